using System.Globalization;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;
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
        NameField = Bindings.Input(rename.name, Parts.Field());
        OkButton = Parts.Padded(Bindings.Button(rename.okButton, Parts.Primary()), 16);
        CancelButton = Parts.Padded(Bindings.Button(rename.cancelButton, new MyraButton { HorizontalAlignment = HorizontalAlignment.Stretch }), 16);
        var limit = Parts.Caption(context.Fonts, "", wrap: true);
        Localize(() => string.Format(CultureInfo.InvariantCulture,
            ViewText.Get(host, "renamelimit", "The name the list shows, up to {0} characters."), RenameDevice.NAME_LENGTH), t => limit.Text = t);

        var card = Parts.Card(Parts.Rows(Theme.Gap, [
            Bindings.Label(rename.title, Parts.Title(context.Fonts, "", Theme.ScreenTitleSize)),
            limit,
            NameField,
            Parts.Side(Theme.Gap, [CancelButton, OkButton], 0, 1),
        ]), fillHeight: false);
        card.Width = context.Portrait ? null : CardWidth;
        card.HorizontalAlignment = context.Portrait ? HorizontalAlignment.Stretch : HorizontalAlignment.Center;
        card.VerticalAlignment = VerticalAlignment.Center;
        card.Margin = new Myra.Graphics2D.Thickness(Theme.ScreenPadding);

        root = new Panel
        {
            Background = new SolidBrush(Theme.WindowBackdrop),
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
