using System.Net;

namespace Orvex;

/// <summary>Places the telemetry panel in the application's scene.</summary>
public static class TelemetryScene
{
    public const string PAGE = nameof(TelemetryManager);

    /// <summary>
    /// Adds the telemetry page (inactive until opened) under the scene's pages, with its row template and plot
    /// panel, makes it the session's receiver of telemetry lists, and opens it when the user asks to after a
    /// manual save.
    /// </summary>
    public static TelemetryManager AddTo(AppScene scene)
    {
        var page = scene.Pages.CreateChild(PAGE, active: false);
        var list = page.CreateChild("TelemetryList");
        var template = list.CreateChild("TelemetryRowTemplate", active: false);
        var viewer = page.CreateChild("TelemetryViewer", active: false);
        var manager = page.AddComponent(new TelemetryManager { rowTemplate = template, telemetryViewer = viewer });
        scene.Session.telemetryMgr = manager;
        scene.Session.openTelemetryManager += () => scene.Navigation.OpenPage(PAGE);
        return manager;
    }
}
