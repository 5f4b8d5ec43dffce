namespace Orvex;

/// <summary>Keeps the display from sleeping while the application runs. Main thread only.</summary>
public interface IKeepAwake
{
    void KeepScreenOn(bool on);
}
