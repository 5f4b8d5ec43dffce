using System.Globalization;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views.SetupScreens;

/// <summary>
/// The rename window: the simulator's new name, OK and cancel, on a card in the middle of a dimmed backdrop that
/// covers whatever is under it (the main screen), so nothing else is tapped while it is open.
/// </summary>
public sealed class RenameWindowView : View
{
    public const int CardWidth = 440;

    private readonly Panel root;

    public RenameWindowView(RenameDevice rename, ViewContext context) : base(context)
    {
        var host = context.Host;
        NameField = Bindings.Input(rename.name, SetupStyle.Field());
        OkButton = SetupStyle.Padded(Bindings.Button(rename.okButton, SetupStyle.Primary()));
        CancelButton = SetupStyle.Padded(Bindings.Button(rename.cancelButton, new MyraButton { HorizontalAlignment = HorizontalAlignment.Stretch }));
        var limit = string.Format(CultureInfo.InvariantCulture,
            ViewText.Get(host, "renamelimit", "The name the list shows, up to {0} characters."), RenameDevice.NAME_LENGTH);

        var card = SetupStyle.CardOf(SetupStyle.Rows(
        [
            SetupStyle.Title(context, ViewText.Get(host, "rename", "Rename")),
            SetupStyle.Caption(context, limit, wrap: true),
            NameField,
            SetupStyle.Side([CancelButton, OkButton], SetupStyle.Spacing, 0, 1),
        ]));
        card.Width = context.Portrait ? null : CardWidth;
        card.HorizontalAlignment = context.Portrait ? HorizontalAlignment.Stretch : HorizontalAlignment.Center;
        card.VerticalAlignment = VerticalAlignment.Center;
        card.Margin = new Myra.Graphics2D.Thickness(SetupStyle.ScreenPadding);

        root = new Panel
        {
            Background = new SolidBrush(SetupStyle.Backdrop),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
        };
        root.Widgets.Add(card);
    }

    public override Widget Root => root;

    public TextBox NameField { get; }
    public MyraButton OkButton { get; }
    public MyraButton CancelButton { get; }
}
