namespace Orvex;

/// <summary>Remembers the request only; desktops do not put the display to sleep under a running window.</summary>
public sealed class FakeKeepAwake : IKeepAwake
{
    public bool ScreenKeptOn { get; private set; }

    public void KeepScreenOn(bool on) => ScreenKeptOn = on;
}
