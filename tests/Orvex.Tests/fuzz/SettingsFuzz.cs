using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using FsCheck;
using FsCheck.Fluent;

namespace Orvex.Tests.fuzz;

/// <summary>One member of a settings file: its JSON text and whether it is a value the setting takes.</summary>
public sealed record SettingValue(string Key, string Json, bool Valid);

/// <summary>A settings file made of members, some valid, some not, some missing, with comments and trailing commas.</summary>
public sealed record SettingsFile(SettingValue[] Members, string Text)
{
    public override string ToString() => Text;
}

/// <summary>What a preference store holds, by kind.</summary>
public sealed record Store(Dictionary<string, int> Ints, Dictionary<string, float> Floats, Dictionary<string, string> Strings)
{
    public override string ToString() => JsonSerializer.Serialize(new { Ints, Floats, Strings });
}

/// <summary>Any bytes in the settings or preference file.</summary>
public sealed record FileBytes(byte[] Bytes)
{
    public override string ToString() => Encoding.UTF8.GetString(Bytes);
}

public static class SettingsGen
{
    private static string Json(string s) => JsonSerializer.Serialize(s);

    private static Gen<SettingValue> Text(string key, string[] valid, string[] invalid) => Gen.OneOf(
        Gen.Elements(valid).Select(v => new SettingValue(key, Json(v), true)),
        Gen.Elements(invalid).Select(v => new SettingValue(key, Json(v), false)),
        // Null stands for "not set", which only a setting without a default may be.
        Gen.Elements("12", "null", "true", "[]", "{}").Select(v => new SettingValue(key, v, v == "null" && key == nameof(AppSettings.PlugSubnet))));

    private static Gen<SettingValue> Number(string key, int min, int max) => Gen.OneOf(
        Gen.Choose(min, max).Select(n => new SettingValue(key, n.ToString(CultureInfo.InvariantCulture), true)),
        Gen.Elements(min - 1L, max + 1L, -1L, 0L, 4294967296L).Where(n => n < min || n > max)
            .Select(n => new SettingValue(key, n.ToString(CultureInfo.InvariantCulture), false)),
        Gen.Elements("1.5", "\"80\"", "null", "true", "1e3", "[1]").Select(v => new SettingValue(key, v, false)));

    private static readonly string[] Web = ["http://127.0.0.1:5000", "https://orvex.example/", "http://host"];
    private static readonly string[] NotWeb = ["", "ftp://x", "orvex.example", "http//x", "javascript:alert(1)", "file:///etc/passwd"];

    private static readonly Gen<SettingValue>[] Members =
    [
        Text(nameof(AppSettings.DiscoveryBroadcastAddress), ["127.255.255.255", "192.168.1.255", "10.0.0.1"], ["", "1.2.3", "::1", "256.1.1.1", "localhost", "1.2.3.4.5"]),
        Number(nameof(AppSettings.DiscoveryPort), 1, 65535),
        Text(nameof(AppSettings.PlugSubnet), ["192.168.1.", "127.0.0.", "10.0.255."], ["192.168.1", "1.2.3.4.", "256.0.0.", "a.b.c.", "", "1..2."]),
        Number(nameof(AppSettings.PlugProbePort), 1, 65535),
        Number(nameof(AppSettings.PlugProbeTimeoutMs), 1, 60000),
        Number(nameof(AppSettings.PlugPageTimeoutMs), 1, 60000),
        Number(nameof(AppSettings.SimulatorTcpPort), 1, 65535),
        Number(nameof(AppSettings.SimulatorUdpPort), 1, 65535),
        Number(nameof(AppSettings.GameBridgePort), 1, 65535),
        Text(nameof(AppSettings.HelpHost), Web, NotWeb),
        Text(nameof(AppSettings.ParameterServer), Web, NotWeb),
        Text(nameof(AppSettings.UpdateServer), Web, NotWeb),
        Text(nameof(AppSettings.NewsServer), Web, NotWeb),
    ];

    public static Arbitrary<SettingsFile> Files() =>
        (from present in Gen.Elements(true, false).ArrayOf(Members.Length)
         from values in Gen.CollectToArray(Members)
         from extra in Gen.Elements("", "\"Unknown\": [1, {\"a\": null}],", "// a comment\n", "/* block */")
         from comma in Gen.Elements("", ",")
         let members = values.Where((_, i) => present[i]).ToArray()
         select new SettingsFile(members,
             "{" + extra + string.Join(",\n", members.Select(m => Json(m.Key) + ": " + m.Json)) + (members.Length > 0 ? comma : "") + "}")).ToArbitrary();

    public static Arbitrary<FileBytes> AnyFiles() =>
        Gen.OneOf(
            from f in Files().Generator
            from edits in Gens.Edits(Gen.Elements("{", "}", "[", "\"", ",", ":", "\\", "\\u", "/*", "\0", "\u00FF"), 4)
            select new FileBytes(Encoding.UTF8.GetBytes(Gens.Apply(f.Text, edits))),
            Gens.Bytes(200).Select(b => new FileBytes(b)),
            Gen.Elements(
                new string('[', 5000), "{\"DiscoveryPort\": " + new string('9', 400) + "}", "\"just a string\"", "[]", "null",
                "{\"UpdateServer\": \"http://a\", \"UpdateServer\": \"bad\"}", "{\"TIMEOUT\": 1, \"TIMEOUT\": 2}")
                .Select(s => new FileBytes(Encoding.UTF8.GetBytes(s)))).ToArbitrary();

    private static bool IsWhole(string s) => !s.Any(char.IsSurrogate);

    private static readonly Gen<string> Keys = Gen.OneOf(
        Gen.Elements("TIMEOUT", "IP_ADDRESS", "locale", "layout", "UDP_LISTENING_PORT", ""),
        Gens.StringOf(Gens.AnyChar, 12).Where(IsWhole));

    public static Arbitrary<Store> Stores() =>
        (from ints in Gen.Choose(0, 6).SelectMany(n => (from k in Keys from v in Gen.Choose(int.MinValue, int.MaxValue) select (k, v)).ArrayOf(n))
         from floats in Gen.Choose(0, 6).SelectMany(n => (from k in Keys
                 from v in Gen.Frequency((3, Gen.Choose(-1000000, 1000000).Select(i => i / 1000f)),
                     (1, Gen.Elements(float.MaxValue, float.MinValue, float.Epsilon, 0.1f, 1e-30f, -0f)))
                 select (k, v)).ArrayOf(n))
         // Text as UTF-16 that UTF-8 can carry: a lone surrogate is written as U+FFFD.
         from strings in Gen.Choose(0, 6).SelectMany(n => (from k in Keys from v in Gens.StringOf(Gens.AnyChar, 30).Where(IsWhole) select (k, v)).ArrayOf(n))
         // One key holds one value: later kinds take the key from earlier ones.
         let s = strings.DistinctBy(e => e.k).ToDictionary(e => e.k, e => e.v)
         let f = floats.Where(e => !s.ContainsKey(e.k)).DistinctBy(e => e.k).ToDictionary(e => e.k, e => e.v)
         let i = ints.Where(e => !s.ContainsKey(e.k) && !f.ContainsKey(e.k)).DistinctBy(e => e.k).ToDictionary(e => e.k, e => e.v)
         select new Store(i, f, s)).ToArbitrary();
}

/// <summary>The settings file and the preference file: what they hold is read back, anything else never stops the start.</summary>
public sealed class SettingsFuzz : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("orvex-fuzz-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string SettingsPath => Path.Combine(dir, AppSettings.FILE_NAME);

    private string PrefsPath => Path.Combine(dir, "prefs.json");

    private static object? Member(AppSettings s, string key) => typeof(AppSettings).GetProperty(key)!.GetValue(s);

    [Fuzz(2000, Arbitrary = [typeof(SettingsGen)])]
    public void Each_valid_setting_is_taken_and_each_other_keeps_its_default(SettingsFile file)
    {
        File.WriteAllText(SettingsPath, file.Text);
        using var log = Log.Capture();
        var settings = AppSettings.Load(dir);
        foreach (var key in typeof(AppSettings).GetProperties().Where(p => p.CanWrite).Select(p => p.Name))
        {
            var member = file.Members.SingleOrDefault(m => m.Key == key);
            var expected = member is { Valid: true }
                ? JsonSerializer.Deserialize(member.Json, typeof(AppSettings).GetProperty(key)!.PropertyType)
                : Member(AppSettings.Default, key);
            Assert.Equal(expected, Member(settings, key));
        }
        Assert.Equal(file.Members.Count(m => !m.Valid), log.Errors.Count);
    }

    [Fuzz(3000, Arbitrary = [typeof(SettingsGen)])]
    public void Any_settings_file_gives_usable_settings(FileBytes file)
    {
        File.WriteAllBytes(SettingsPath, file.Bytes);
        var settings = AppSettings.Load(dir);
        Assert.True(AppSettings.IsIPv4(settings.DiscoveryBroadcastAddress));
        Assert.InRange(settings.DiscoveryEndPoint.Port, 1, 65535);
        Assert.True(settings.PlugSubnet == null || AppSettings.IsSubnetPrefix(settings.PlugSubnet));
        foreach (var server in new[] { settings.HelpHost, settings.ParameterServer, settings.UpdateServer, settings.NewsServer })
            Assert.True(Uri.TryCreate(server, UriKind.Absolute, out var u) && u.Scheme is "http" or "https", server);
    }

    [Fuzz(2000, Arbitrary = [typeof(SettingsGen)])]
    public void A_saved_store_loads_with_every_value(Store store)
    {
        File.Delete(PrefsPath);
        var prefs = Prefs.Load(PrefsPath);
        foreach (var (k, v) in store.Ints) prefs.SetInt(k, v);
        foreach (var (k, v) in store.Floats) prefs.SetFloat(k, v);
        foreach (var (k, v) in store.Strings) prefs.SetString(k, v);
        using var log = Log.Capture();
        prefs.Save();
        Assert.Empty(log.Errors);

        var read = Prefs.Load(PrefsPath);
        foreach (var (k, v) in store.Ints) Assert.Equal(v, read.GetInt(k, v ^ 1));
        foreach (var (k, v) in store.Floats) Assert.Equal(v, read.GetFloat(k, float.NaN));
        foreach (var (k, v) in store.Strings) Assert.Equal(v, read.GetString(k, v + "?"));
    }

    [Fuzz(3000, Arbitrary = [typeof(SettingsGen)])]
    public void Any_preference_file_loads_or_is_kept_aside_whole(FileBytes file)
    {
        foreach (var old in Directory.GetFiles(dir)) File.Delete(old);
        File.WriteAllBytes(PrefsPath, file.Bytes);
        var prefs = Prefs.Load(PrefsPath);

        var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        if (aside.Length == 0)
        {
            // Read in place: every plain value of the object is there.
            var obj = JsonNode.Parse(file.Bytes)!.AsObject();
            foreach (var (k, v) in obj)
                if (v is JsonValue value && value.TryGetValue(out int n)) Assert.Equal(n, prefs.GetInt(k, n ^ 1));
            return;
        }
        // Moved aside, byte for byte, and the store starts empty.
        Assert.Equal(file.Bytes, File.ReadAllBytes(Assert.Single(aside)));
        Assert.False(File.Exists(PrefsPath));
        Assert.False(prefs.HasKey("TIMEOUT"));
    }

    [Fact]
    public void A_preference_file_saved_with_a_byte_order_mark_keeps_its_values()
    {
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. "{\"TIMEOUT\": 20, \"IP_ADDRESS\": \"10.0.0.7\"}"u8]);
        var prefs = Prefs.Load(PrefsPath);
        Assert.Equal((20, "10.0.0.7"), (prefs.GetInt(HeartbeatManager.TIMEOUT_KEY), prefs.GetString(Setup.IP_ADDRESS_KEY)));
    }

    [Fact]
    public void A_float_that_is_no_number_does_not_stop_the_other_values_from_being_saved()
    {
        var prefs = Prefs.Load(PrefsPath);
        prefs.SetString(Setup.IP_ADDRESS_KEY, "10.0.0.7");
        prefs.SetFloat("speed", float.NaN);
        prefs.Save();
        Assert.Equal("10.0.0.7", Prefs.Load(PrefsPath).GetString(Setup.IP_ADDRESS_KEY));
    }
}
