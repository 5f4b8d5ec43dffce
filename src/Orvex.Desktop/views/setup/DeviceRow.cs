using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views.SetupScreens;

/// <summary>
/// One simulator of the discovery list: a wide button (model picture, name over address, what it is doing while
/// it cannot be chosen, the in-game sign) that connects, and the rename button beside it. It fades in on the
/// entry's "in" clip and out on its "out" clip, which is why the list keeps drawing an entry for the short time
/// between the two and its removal.
/// </summary>
public sealed class DeviceRow : EntryRow
{
    /// <summary>Length of the fade-in; the fade-out takes the entry's own <see cref="DeviceButton.OUT_SECONDS"/>.</summary>
    public const double FadeInSeconds = 0.25;

    private readonly BindingSet bindings;
    private readonly DeviceButton device;
    private readonly Grid root;
    private readonly Label stateText;
    private readonly Host host;
    private (bool, DeviceButton.DeviceState)? shownState;

    public DeviceRow(DeviceButton device, ViewContext context, SetupIcons icons)
    {
        this.device = device;
        bindings = new BindingSet(context.Pictures);
        host = context.Host;
        // The state line is written on a change of state; a change of language writes it again.
        bindings.Add(ViewText.Live(host, () => "", _ => shownState = null));

        Model = new PictureWidget(context.Pictures.White) { Width = 44, Height = 44 };
        bindings.Add(new IconBinding(device.devIcon, Model, icons));
        InGame = new PictureWidget(context.Pictures.White) { Width = 30, Height = 30 };
        bindings.Add(new IconBinding(device.inGameIcon, InGame, icons, SetupIcons.InGame));
        var name = bindings.Label(device.nameText, new Label { Wrap = false });
        stateText = Parts.Caption(context.Fonts, "");

        var content = Parts.Side(Theme.Gap, [Model, name, stateText, InGame], 1);
        Main = new MyraButton
        {
            Content = content,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            Padding = new Thickness(12, 8),
        };
        bindings.Add(new ContentButtonBinding(device.main, Main));
        Rename = bindings.Button(device.rename, new MyraButton { Width = 56, VerticalAlignment = VerticalAlignment.Stretch });
        root = Parts.Side(Theme.ListGap, [Main, Rename], 0);
        Rename.VerticalAlignment = VerticalAlignment.Stretch;
        Main.VerticalAlignment = VerticalAlignment.Stretch;
        Tick(context.Host.Clock.Time);
    }

    public override Widget Widget => root;

    /// <summary>The model's picture.</summary>
    public PictureWidget Model { get; }

    /// <summary>The sign that a game drives the simulator.</summary>
    public PictureWidget InGame { get; }

    /// <summary>The button that connects.</summary>
    public MyraButton Main { get; }

    /// <summary>The button that connects and renames.</summary>
    public MyraButton Rename { get; }

    public override void Tick(double now)
    {
        var since = now - device.animator.PlayedAt;
        root.Opacity = device.animator.LastClip switch
        {
            ScreenAnimator.IN => (float)Math.Clamp(since / FadeInSeconds, 0, 1),
            ScreenAnimator.OUT => (float)Math.Clamp(1 - since / DeviceButton.OUT_SECONDS, 0, 1),
            _ => 1f,
        };
        // Plain fields of the entry, not control models: read each frame, written to the label only on a change.
        var state = (device.showInfo, device.state);
        if (shownState == state) return;
        shownState = state;
        stateText.Text = !device.showInfo ? ""
            : device.state == DeviceButton.DeviceState.UPDATING ? ViewText.Get(host, "deviceupdating", "updating…")
            : ViewText.Get(host, "devicestarting", "starting up…");
    }

    /// <summary>Whether an entry is still drawn: while active, and while its "out" clip plays.</summary>
    public static bool Shown(SceneObject entry, double now) =>
        entry.ActiveSelf
        || entry.GetComponent<DeviceButton>() is { animator.LastClip: ScreenAnimator.OUT } d && now - d.animator.PlayedAt < DeviceButton.OUT_SECONDS;

    public override void Dispose() => bindings.Dispose();
}
