namespace Orvex.Desktop.Views.ExtraFeatures;

/// <summary>The extra features in the application's window: the live plot and settings-snapshot pages and the reconnect offer.</summary>
public static class ExtrasViews
{
    /// <summary>
    /// Adds the two pages to <paramref name="shell"/> (each shown while its object under <see cref="AppScene.Pages"/>
    /// is active) and the reconnect banner as an overlay. The keyboard stop is the window's (see
    /// <see cref="StopKeyInput"/>); its hint and the link health are drawn by the main screen and the status bar.
    /// Nothing is added to a scene without the extras. The caller disposes what is returned.
    /// </summary>
    public static IDisposable AddTo(Shell shell, AppScene scene, ViewContext context)
    {
        var views = new Views();
        if (scene.Extras is not { } extras) return views;
        var plot = views.Add(new LivePlotView(extras.Plot, context));
        shell.AddPage(extras.Plot.SceneObject, plot.Root);
        var snapshot = views.Add(new SettingsSnapshotView(extras.Snapshot, context));
        shell.AddPage(extras.Snapshot.SceneObject, snapshot.Root);
        shell.AddOverlay(views.Add(new ReconnectBannerView(extras.Reconnect, context)).Root);
        return views;
    }

    private sealed class Views : IDisposable
    {
        private readonly List<View> views = [];

        public T Add<T>(T view) where T : View
        {
            views.Add(view);
            return view;
        }

        public void Dispose()
        {
            for (var i = views.Count - 1; i >= 0; i--) views[i].Dispose();
            views.Clear();
        }
    }
}
