using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views.SetupScreens;

/// <summary>
/// The Wi-Fi screen of first-time setup: the network name the simulator is to join (with the list of networks in
/// range to pick from), its password, masked unless the user switches it to show, the connect button, the network
/// the simulator uses now, the notice that it already has an address with the button that connects without new
/// credentials, and the way back. Landscape puts the form beside the list and the notice, portrait above them.
/// </summary>
public sealed class WifiScreenView : View
{
    private readonly Widget root;

    public WifiScreenView(WifiscreenManager wifi, Setup setup, ViewContext context) : base(context)
    {
        var host = context.Host;
        var showPassword = PasswordSwitchOf(wifi);

        Ssid = Bindings.Input(wifi.ssid, Parts.Field());
        ShowAvailableButton = Parts.Padded(Bindings.Button(wifi.showAvailableButton), 16);
        Password = Bindings.Input(wifi.pw, Parts.Field());
        ShowPassword = Bindings.Toggle(showPassword.show, new CheckButton
        {
            Content = Localize(Parts.Caption(context.Fonts, ""), "showpassword", "Show password"),
        });
        var password = Password;
        Action<InputField> focus = _ =>
        {
            // The switch took the focus; typing goes on in the field.
            if (password.Desktop != null) password.Desktop.FocusedKeyboardWidget = password;
        };
        showPassword.FocusRequested += focus;
        Bindings.Add(new Unhook(() => showPassword.FocusRequested -= focus));
        ConnectButton = Bindings.Button(wifi.connectButton, Parts.Primary());

        var form = Parts.Card(Parts.Rows(Theme.Gap, [
            Localize(Parts.Caption(context.Fonts, ""), "wifissid", "Network name"),
            Parts.Side(Theme.Gap, [Ssid, ShowAvailableButton], 0),
            Localize(Parts.Caption(context.Fonts, ""), "wifipassword", "Password"),
            Password,
            ShowPassword,
            ConnectButton,
        ]), fillHeight: false);
        var current = Parts.Side(Theme.Gap, [
            Localize(Parts.Caption(context.Fonts, ""), "simulatorwifi", "Simulator's network now:"),
            Bindings.Label(setup.simulatorTargetWifi, new Label()),
        ], 1);

        ConnectWithoutSendButton = Parts.Padded(Bindings.Button(wifi.connectWithoutSendButton), 16);
        var noticeText = new Label { Wrap = true };
        Localize(() => Text.LabelMarkup.ToMyra(ViewText.Get(host, "wifialready", "This simulator is already on a network. Connect to it there?"), Text.UiFonts.DefaultSize),
            t => noticeText.Text = t);
        Already = Bindings.Active(wifi.already, Parts.Card(Parts.Rows(Theme.Gap, [noticeText, ConnectWithoutSendButton]), color: Theme.Notice, fillHeight: false));

        Networks = Bindings.Add(EntryList.OfTemplate(wifi.sampleBtn, e => ListEntryRow.For(e, context)));
        NetworkList = Bindings.Active(wifi.scrollView, Parts.Rows(Theme.Gap, [
            Localize(Parts.Caption(context.Fonts, ""), "wifinetworks", "Networks in range"),
            context.Portrait ? Networks.Panel : Parts.Scroll(Networks.Panel),
        ], 1));
        CancelButton = Parts.Padded(Bindings.Button(wifi.cancelButton, new MyraButton { HorizontalAlignment = HorizontalAlignment.Stretch }), 16);

        var title = Localize(Wrapping.Title(context), "wifititle", "Wi-Fi for the simulator");
        var hint = Localize(Parts.Caption(context.Fonts, "", wrap: true), "wifihint", "The simulator joins this network; then the app finds it there.");
        if (context.Portrait)
        {
            // One scrolling page: on a short window the list keeps its entries' height instead of being squeezed under the way back.
            root = Parts.VerticalScroll(Parts.Screen([title, hint, form, current, Already, NetworkList, CancelButton]));
        }
        else
        {
            var left = Parts.Rows(Theme.Gap, [title, hint, form, current, CancelButton]);
            left.VerticalAlignment = VerticalAlignment.Top;
            var right = Parts.Rows(Theme.Gap, [Already, NetworkList], 1);
            root = Parts.Split(left, right, 0.55f);
        }
    }

    public override Widget Root => root;

    public TextBox Ssid { get; }
    public MyraButton ShowAvailableButton { get; }
    public TextBox Password { get; }
    public CheckButton ShowPassword { get; }
    public MyraButton ConnectButton { get; }
    public MyraButton ConnectWithoutSendButton { get; }
    public MyraButton CancelButton { get; }

    /// <summary>The notice that the simulator already has an address.</summary>
    public Widget Already { get; }

    /// <summary>The networks in range, shown once asked for.</summary>
    public Widget NetworkList { get; }

    public EntryList<SceneObject> Networks { get; }

    /// <summary>
    /// The show-password switch of the screen's password field, added to the screen's object the first time: the
    /// screen's component has the field but no switch, and the switch is behaviour, so it is a component too.
    /// </summary>
    public static PasswordInput PasswordSwitchOf(WifiscreenManager wifi) =>
        wifi.SceneObject.Components.OfType<PasswordInput>().FirstOrDefault(p => ReferenceEquals(p.field, wifi.pw))
        ?? wifi.SceneObject.AddComponent(new PasswordInput { field = wifi.pw });

    private sealed class Unhook(Action undo) : IDisposable
    {
        private Action? undo = undo;

        public void Dispose() => Interlocked.Exchange(ref undo, null)?.Invoke();
    }
}
