using Microsoft.Xna.Framework;
using Orvex.Desktop.Layout;

namespace Orvex.Desktop.Tests.layout;

public sealed class LayoutChoiceTests
{
    [Theory]
    [InlineData(null, Arrangement.Landscape)]
    [InlineData("", Arrangement.Landscape)]
    [InlineData("windows", Arrangement.Landscape)]
    [InlineData("android", Arrangement.Portrait)]
    [InlineData("Android", Arrangement.Portrait)]
    [InlineData("somewhere", Arrangement.Landscape)]
    public void The_layout_preference_picks_the_arrangement(string? stored, Arrangement expected)
    {
        var prefs = Prefs.InMemory();
        if (stored != null) prefs.SetString(LayoutChoice.PrefKey, stored);
        Assert.Equal(expected, LayoutChoice.FromPrefs(prefs));
    }

    [Theory]
    [InlineData(Arrangement.Landscape, 1920, 1080, 1280, 720)]
    [InlineData(Arrangement.Portrait, 1920, 1080, 546, 972)]
    [InlineData(Arrangement.Landscape, 1366, 768, 1228, 691)]
    [InlineData(Arrangement.Portrait, 1080, 1920, 720, 1280)]
    [InlineData(Arrangement.Landscape, 3840, 2160, 1280, 720)]
    [InlineData(Arrangement.Portrait, 0, 0, 720, 1280)]
    public void The_window_takes_the_design_size_scaled_down_to_fit_the_screen(
        Arrangement arrangement, int screenWidth, int screenHeight, int width, int height)
    {
        Assert.Equal(new Point(width, height), LayoutChoice.WindowSize(arrangement, new Point(screenWidth, screenHeight)));
    }
}
