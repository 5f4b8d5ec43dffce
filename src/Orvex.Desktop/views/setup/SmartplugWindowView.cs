using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views.SetupScreens;

/// <summary>
/// The smart-plug window: the kind of plug, its address, the plug the simulator is paired with, the plugs the scan
/// found (a tap takes the address) with the scan's progress and the refresh button, OK and close. A page of the
/// main screen; one column in both layouts, as the page is narrow in landscape too.
/// </summary>
public sealed class SmartplugWindowView : View
{
    private readonly Widget root;

    public SmartplugWindowView(SmartplugDiscovery plugs, ViewContext context) : base(context)
    {
        var host = context.Host;
        CloseButton = Bindings.Button(plugs.closeButton, new MyraButton { Width = 48 });
        var header = Parts.Side(Theme.Gap, [Localize(Parts.Title(context.Fonts, "", Theme.ScreenTitleSize), "smartplugtitle", "Smart plug"), CloseButton], 0);

        Kind = Bindings.Dropdown(plugs.state, new ComboView { HorizontalAlignment = HorizontalAlignment.Stretch });
        AddressField = Bindings.Input(plugs.ipField, Parts.Field());
        var paired = Bindings.Label(plugs.pairedIP, new Label());
        var choice = Parts.Card(Form(
            ("smartplugkind", "Kind", Kind),
            ("smartplugaddress", "Address", AddressField),
            ("smartplugpaired", "Paired with", paired)), fillHeight: false);

        Plugs = Bindings.Add(EntryList.OfTemplate(plugs.plugTemplate, e => ListEntryRow.For(e, context)));
        RefreshButton = Parts.Padded(Bindings.Button(plugs.refreshBtn), 16);
        var progress = Bindings.Label(plugs.scanningObj, Parts.Caption(context.Fonts, ""));
        var found = Parts.Side(Theme.Gap, [Localize(Parts.Caption(context.Fonts, ""), "smartplugfound", "Plugs on your network"), progress, RefreshButton], 0);
        OkButton = Bindings.Button(plugs.okButton, Parts.Primary());

        root = Parts.Screen([header, choice, found, Parts.Scroll(Plugs.Panel), OkButton], 3);
    }

    public override Widget Root => root;

    public ComboView Kind { get; }
    public TextBox AddressField { get; }
    public EntryList<SceneObject> Plugs { get; }
    public MyraButton RefreshButton { get; }
    public MyraButton OkButton { get; }
    public MyraButton CloseButton { get; }

    /// <summary>Captions in one column, their controls in the other.</summary>
    private Grid Form(params (string Key, string English, Widget Control)[] rows)
    {
        var grid = new Grid { ColumnSpacing = Theme.Gap, RowSpacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        for (var i = 0; i < rows.Length; i++)
        {
            grid.RowsProportions.Add(new Proportion(ProportionType.Auto));
            var caption = Localize(Parts.Caption(Context.Fonts, ""), rows[i].Key, rows[i].English);
            Grid.SetRow(caption, i);
            Grid.SetRow(rows[i].Control, i);
            Grid.SetColumn(rows[i].Control, 1);
            rows[i].Control.VerticalAlignment = VerticalAlignment.Center;
            grid.Widgets.Add(caption);
            grid.Widgets.Add(rows[i].Control);
        }
        return grid;
    }
}
