namespace Orvex.Simulator;

/// <summary>One stored set of PID gains. Ids are chosen by the device, from 1; 0 is the app's "being created".</summary>
public sealed class SimulatorControlMode
{
    public byte Id { get; set; }
    public string Name { get; set; } = "";
    public float YawP { get; set; }
    public float YawI { get; set; }
    public float YawD { get; set; }
    public float PitchP { get; set; }
    public float PitchI { get; set; }
    public float PitchD { get; set; }
    public float RollP { get; set; }
    public float RollI { get; set; }
    public float RollD { get; set; }

    /// <summary>Travels as a four-byte integer but only ever carries 0…255.</summary>
    public int DOffset { get; set; }

    public SimulatorControlMode Copy() => (SimulatorControlMode)MemberwiseClone();

    public float[] Gains => [YawP, YawI, YawD, PitchP, PitchI, PitchD, RollP, RollI, RollD];

    internal void SetGains(ReadOnlySpan<float> g)
    {
        YawP = g[0]; YawI = g[1]; YawD = g[2];
        PitchP = g[3]; PitchI = g[4]; PitchD = g[5];
        RollP = g[6]; RollI = g[7]; RollD = g[8];
    }
}
