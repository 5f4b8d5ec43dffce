namespace Orvex.Tests.bridge;

public sealed class DatagramRecordingTests
{
    [Fact]
    public void A_recording_reads_back_its_datagrams_and_timing_and_a_file_cut_short_ends_at_the_last_whole_one()
    {
        var lap = DatagramRecording.Lap(TelemetryGame.F1_2023, seconds: 0.5).ToArray();
        using var file = new MemoryStream();
        DatagramRecording.WriteHeader(file);
        foreach (var e in lap) DatagramRecording.Write(file, e.Microseconds, e.Bytes);

        var back = DatagramRecording.Read(new MemoryStream(file.ToArray())).ToArray();
        Assert.Equal(lap.Select(e => e.Microseconds), back.Select(e => e.Microseconds));
        Assert.All(back.Zip(lap), p => Assert.Equal(p.Second.Bytes, p.First.Bytes));
        Assert.Equal(30, back.Length);
        Assert.Equal(16_666, back[1].Microseconds);

        var cut = file.ToArray()[..^5];
        Assert.Equal(29, DatagramRecording.Read(new MemoryStream(cut)).Count());
        Assert.Throws<InvalidDataException>(() => DatagramRecording.Read(new MemoryStream("not a recording"u8.ToArray())).ToArray());
    }
}
