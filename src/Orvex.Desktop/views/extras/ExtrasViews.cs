namespace Orvex.Desktop.Views.ExtraFeatures;

/// <summary>The extra features in the application's window: the live plot and settings-snapshot pages, the reconnect offer and the stop notice.</summary>
public static class ExtrasViews
{
    /// <summary>
    /// Adds the two pages to <paramref name="shell"/> (each shown while its object under <see cref="AppScene.Pages"/>
    /// is active), the reconnect banner and the keyboard stop's notice as overlays. The keyboard stop is the
    /// window's (see <see cref="StopKeyInput"/>); its hint and the link health are drawn by the main screen and the
    /// status bar.
    /// Nothing is added to a scene without the extras. The pages' views are made when they first open and owned by
    /// the shell; the caller disposes the overlays returned.
    /// </summary>
    public static IReadOnlyList<View> AddTo(Shell shell, AppScene scene, ViewContext context)
    {
        if (scene.Extras is not { } extras) return [];
        shell.AddPage(extras.Plot.SceneObject, () => new LivePlotView(extras.Plot, context));
        shell.AddPage(extras.Snapshot.SceneObject, () => new SettingsSnapshotView(extras.Snapshot, context));
        var banner = new ReconnectBannerView(extras.Reconnect, context);
        shell.AddOverlay(banner.Root);
        var notice = new StopNoticeView(extras.StopKey, context);
        shell.AddOverlay(notice.Root);
        return [banner, notice];
    }
}
