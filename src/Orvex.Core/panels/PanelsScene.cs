namespace Orvex;

/// <summary>
/// Puts the feature panels of <see cref="PanelRegistry"/> into an application scene: each on its own page under
/// <see cref="AppScene.Pages"/> (named after its class, inactive until opened), with the session's receivers
/// pointing at them and model gating on the pages and control groups a model lacks. The two hold behaviours sit
/// on the main screen's buttons. Main thread only.
/// </summary>
public static class PanelsScene
{
    public static Panels AddTo(AppScene scene, PanelOptions? options = null)
    {
        var made = new List<Component>();
        var build = new PanelBuild(scene, options ?? new PanelOptions(), made);
        foreach (var entry in PanelRegistry.All)
        {
            var page = scene.Pages.CreateChild(entry.Type.Name, active: false);
            page.AddComponent(new PanelPage(entry.Title, entry.MenuPlace != null));
            if (entry.Gate != null) page.AddComponent(entry.Gate.Component());
            var panel = page.AddComponent(entry.Create(build));
            entry.Wire(panel, build);
            made.Add(panel);
        }
        var (startStop, calibrate) = StartStopHold.AddTo(scene);
        return new Panels(made, startStop, calibrate);
    }
}
