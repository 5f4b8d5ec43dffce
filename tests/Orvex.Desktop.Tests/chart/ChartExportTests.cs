using Orvex.Desktop.Chart;

namespace Orvex.Desktop.Tests.chart;

public sealed class ChartExportTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvex-export-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<string?, string?, string[]> FolderCases() => new()
    {
        { "/pics", "/home/u", ["/pics/Orvex", "/home/u/Pictures/Orvex", "/cfg"] },
        { null, "/home/u", ["/home/u/Pictures/Orvex", "/cfg"] },
        // A relative or empty value is no folder, as for the other XDG variables.
        { "pics", "/home/u", ["/home/u/Pictures/Orvex", "/cfg"] },
        { "", "/home/u", ["/home/u/Pictures/Orvex", "/cfg"] },
    };

    [Theory]
    [MemberData(nameof(FolderCases))]
    public void Exports_go_to_the_pictures_folder_first_and_the_configuration_folder_last(string? pictures, string? home, string[] expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = pictures, ["HOME"] = home };
        Assert.Equal(expected, ChartExport.Folders(k => env.GetValueOrDefault(k), "/cfg"));
    }

    [Theory]
    [InlineData("telemetry_telem_20240131_180500_temps.png", "telemetry_telem_20240131_180500_temps.png")]
    [InlineData("../../etc/passwd", "passwd.png")]
    [InlineData("ride one: fast!.PNG", "ride_one__fast.png")]
    [InlineData("", "chart.png")]
    [InlineData("...", "chart.png")]
    public void A_suggested_name_becomes_a_plain_png_file_name(string suggested, string expected) =>
        Assert.Equal(expected, ChartExport.FileName(suggested));

    [Fact]
    public void An_export_is_a_png_at_full_size_that_never_replaces_an_earlier_one()
    {
        var frame = ChartExport.Frame(Model());
        var first = ChartExport.Write(frame, [dir], "ride.png");
        var second = ChartExport.Write(frame, [dir], "ride.png");

        Assert.Equal(Path.Combine(dir, "ride.png"), first);
        Assert.Equal(Path.Combine(dir, "ride-2.png"), second);
        var png = File.ReadAllBytes(first);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // The IHDR chunk: width and height, big-endian, right after the signature and the chunk header.
        Assert.Equal((ChartExport.Width, ChartExport.Height),
            (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        Assert.Empty(Directory.GetFiles(dir, "*.partial"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_passes_the_export_to_the_next()
    {
        // A file where the pictures folder would be.
        var blocked = Path.Combine(dir, "Pictures");
        File.WriteAllText(blocked, "");
        var fallback = Path.Combine(dir, "config");
        var path = ChartExport.Write(ChartExport.Frame(Model()), [Path.Combine(blocked, "Orvex"), fallback], "ride.png");
        Assert.Equal(Path.Combine(fallback, "ride.png"), path);
    }

    [Fact]
    public void With_no_folder_to_take_it_the_export_fails_with_the_reason()
    {
        var blocked = Path.Combine(dir, "Pictures");
        File.WriteAllText(blocked, "");
        var e = Assert.Throws<IOException>(() => ChartExport.Write(ChartExport.Frame(Model()), [Path.Combine(blocked, "Orvex")], "ride.png"));
        Assert.Contains("No folder", e.Message);
    }

    private static ChartModel Model()
    {
        var model = new ChartModel();
        model.SetSeries([new ChartSeries("pitch", 2, [0, 1, 2, 3], [1, 4, 2, 5], Rgba.FromBytes(239, 83, 80), 8, true)]);
        model.SetLimits(0, 3, 0, 10);
        return model;
    }
}
