namespace Orvex;

/// <summary>A panel that can show plausible values without a simulator, for screenshots and test scenes.</summary>
public interface ISamplePanel
{
    /// <summary>Fills the panel's controls as a connected simulator's answers would; sends nothing back.</summary>
    void FillSample();
}
