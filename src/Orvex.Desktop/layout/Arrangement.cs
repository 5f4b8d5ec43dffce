namespace Orvex.Desktop.Layout;

/// <summary>How views arrange their widgets: landscape (the "windows" layout) or portrait (the "android" layout).</summary>
public enum Arrangement
{
    Landscape,
    Portrait,
}
