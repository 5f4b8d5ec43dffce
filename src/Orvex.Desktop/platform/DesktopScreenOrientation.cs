using Orvex.Desktop.Layout;

namespace Orvex.Desktop.Platform;

/// <summary>
/// The layout choice on a desktop: "windows" arranges the window in landscape, "android" in portrait. The window
/// changes after the frame in which the choice was made, never in the middle of one.
/// </summary>
public sealed class DesktopScreenOrientation(WindowRequests requests) : IScreenOrientation
{
    public void AllowLandscapeOnly() => requests.RequestArrangement(Arrangement.Landscape);

    public void AllowPortraitOnly() => requests.RequestArrangement(Arrangement.Portrait);
}
