using Myra;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Render3D;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.Motion;

/// <summary>
/// The 3D preview of <see cref="ORVEX"/>: the simulator that the session reported, standing as its joints stand,
/// with the model's name and axes in a corner. It fills whatever room it is given; drag to look round it. The
/// picture is drawn by the game's <see cref="OffscreenPass"/>.
/// </summary>
public sealed class PreviewView : View
{
    private readonly Panel root;
    private readonly OffscreenPass pass;

    public PreviewView(ORVEX orvex, ViewContext context, OffscreenPass? pass = null) : base(context)
    {
        var host = context.Host;
        Image = new PreviewImage(() => PreviewPose.Of(orvex, host.Clock.Time)) { MinHeight = 160, MinWidth = 200 };
        this.pass = pass ?? OffscreenPass.For(MyraEnvironment.Game
            ?? throw new InvalidOperationException("The 3D preview needs the game: install the UI environment first"));
        this.pass.Add(Image);

        var caption = Parts.Text(context.Fonts, "", 14, Theme.Muted, bold: true);
        caption.HorizontalAlignment = HorizontalAlignment.Left;
        caption.VerticalAlignment = VerticalAlignment.Top;
        caption.Margin = new Thickness(12, 10);
        // A narrow preview puts the axes on a second line rather than cutting them off.
        caption.Wrap = true;
        // Made on a change of language, so a frame only picks one.
        var corner = new CornerText();
        Bindings.Add(Captions.Follow(host, () => corner = CornerText.Of(host)));
        Bindings.EachFrame(host, () => caption.Text = corner.For(orvex));

        root = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        root.Widgets.Add(Image);
        root.Widgets.Add(caption);
    }

    public override Widget Root => root;

    /// <summary>The widget that shows the picture.</summary>
    public PreviewImage Image { get; }

    /// <summary>
    /// What the corner says: the model shown (its name is the device's, not a word) and, for the second model, its
    /// axes in the language shown.
    /// </summary>
    private sealed record CornerText(string ThreeAxes = "", string TwoAxes = "")
    {
        public static CornerText Of(Host host)
        {
            string Axis(string key, string english) => ViewText.Get(host, key, english).ToUpperInvariant();
            var (yaw, pitch, roll) = (Axis("axisyaw", "Yaw"), Axis("axispitch", "Pitch"), Axis("axisroll", "Roll"));
            return new CornerText(nameof(DeviceType.ORV2) + " · " + yaw + " " + pitch + " " + roll, nameof(DeviceType.ORV2) + " · " + pitch + " " + roll);
        }

        public string For(ORVEX orvex)
        {
            if (orvex.orv2 is { ActiveSelf: true }) return orvex.dofs == DOFs.DOF_3 ? ThreeAxes : TwoAxes;
            if (orvex.orv1 is { ActiveSelf: true }) return nameof(DeviceType.ORV1);
            return "";
        }
    }

    protected override void Release()
    {
        pass.Remove(Image);
        Image.Dispose();
    }
}
