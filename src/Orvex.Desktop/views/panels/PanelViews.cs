namespace Orvex.Desktop.Views.Panels;

/// <summary>One page the main screen's menu lists: its scene object (opened by activating it) and its title.</summary>
public sealed record PanelMenuEntry(SceneObject Page, PanelPage Panel, string Title)
{
    /// <summary>Opens the page (only while it is available).</summary>
    public void Open() => Panel.Open();
}

/// <summary>The views of the feature panels and how they join the application's shell.</summary>
public static class PanelViews
{
    /// <summary>Menu order: what is changed most often first, the diagnosis last.</summary>
    private static readonly Type[] MenuOrder =
    [
        typeof(ControlSettingsManager), typeof(LimitsScreen), typeof(LEDScript), typeof(ParkWindow), typeof(RockingWindow),
        typeof(DriftWindow), typeof(TractionControl), typeof(IntervalControl), typeof(LagCompensation), typeof(ArcadeButtons),
        typeof(CalibPage), typeof(SelfTest),
    ];

    /// <summary>The view of one panel (null for a component that has none).</summary>
    public static PanelView? For(Component panel, ViewContext context) => panel switch
    {
        ControlSettingsManager p => new ControlSettingsView(p, context),
        LEDScript p => new LEDView(p, context),
        TractionControl p => new TractionControlView(p, context),
        ParkWindow p => new ParkWindowView(p, context),
        DriftWindow p => new DriftWindowView(p, context),
        IntervalControl p => new IntervalControlView(p, context),
        RockingWindow p => new RockingWindowView(p, context),
        LagCompensation p => new LagCompensationView(p, context),
        LimitsScreen p => new LimitsScreenView(p, context),
        SelfTest p => new SelfTestView(p, context),
        TempManager p => new TempView(p, context),
        SensorErrorScreen p => new SensorErrorView(p, context),
        EmergencyScreen p => new EmergencyView(p, context),
        CalibPage p => new CalibPageView(p, context),
        ArcadeButtons p => new ArcadeButtonsView(p, context),
        _ => null,
    };

    /// <summary>
    /// Adds the page of every panel of <paramref name="scene"/> to <paramref name="shell"/>, each shown while its
    /// page object is active; the LED-count window is part of the LED page. Returns the views, which the caller
    /// disposes with the shell. A scene built without panels adds nothing.
    /// </summary>
    public static IReadOnlyList<View> AddTo(Shell shell, AppScene scene, ViewContext context)
    {
        var views = new List<View>();
        if (scene.Panels is not { } panels) return views;
        foreach (var panel in panels.WithPages)
        {
            var view = For(panel, context);
            if (view == null) continue;
            shell.AddPage(panel.SceneObject, view.Root);
            views.Add(view);
        }
        return views;
    }

    /// <summary>
    /// The temperature bar alone, for the main screen to host (it is shown wherever it is placed, whatever the
    /// temperature page does). The caller disposes it.
    /// </summary>
    public static TempView TemperatureStrip(AppScene scene, ViewContext context) =>
        new(scene.Panels?.Temperatures ?? throw new ArgumentException("The scene has no feature panels", nameof(scene)), context, stripOnly: true);

    /// <summary>
    /// The pages the main screen's menu lists now: those meant for the menu that the connected model has, in menu
    /// order, with their titles. Model gating changes after each check-in; <see cref="PanelPage.AvailabilityChanged"/>
    /// tells when to ask again.
    /// </summary>
    public static IReadOnlyList<PanelMenuEntry> MenuEntries(AppScene scene)
    {
        if (scene.Panels is not { } panels) return [];
        return panels.WithPages
            .Select(p => (Panel: p, Page: p.SceneObject.GetComponent<PanelPage>()))
            .Where(p => p.Page is { InMenu: true, Available: true })
            .OrderBy(p => Rank(p.Panel.GetType()))
            .Select(p => new PanelMenuEntry(p.Panel.SceneObject, p.Page!, p.Page!.Title))
            .ToArray();
    }

    private static int Rank(Type type)
    {
        var i = Array.IndexOf(MenuOrder, type);
        return i < 0 ? MenuOrder.Length : i;
    }
}
