using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvex;

/// <summary>
/// The key-value preference store: whole numbers, floats and texts under string keys, kept as one JSON object.
/// <see cref="Save"/> writes a temporary file and renames it over the old one, so a crash mid-write never leaves
/// a half-written store. A file that cannot be read, or holds a value that could not be written back (a text with
/// a lone surrogate), is moved aside (and logged) and the store starts empty: a broken preference file never stops
/// the application. A save that fails is retried later and later (<see cref="FIRST_RETRY"/> doubling up to
/// <see cref="LAST_RETRY"/>), each kind of failure logged once, and the user is told once where settings cannot be
/// saved. Main thread only.
/// </summary>
public sealed class Prefs
{
    public static readonly TimeSpan FIRST_RETRY = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LAST_RETRY = TimeSpan.FromMinutes(1);

    private readonly string? path;
    private readonly SortedDictionary<string, JsonNode> values = new(StringComparer.Ordinal);
    private readonly HashSet<(Type, int)> failureKindsLogged = [];
    private bool dirty;
    private Func<double> seconds = () => Environment.TickCount64 / 1000.0;
    private int failedSaves;
    private TimeSpan retryDelay;
    private double retryAt;
    private bool noticePending;
    private bool noticeGiven;

    private Prefs(string? path) => this.path = path;

    /// <summary>Retries of failed saves run on this clock (the host's, so tests run them on virtual time).</summary>
    internal void UseClock(Clock clock) => seconds = () => clock.Time;

    /// <summary>Saves that failed since the last one that worked.</summary>
    public int FailedSaves => failedSaves;

    /// <summary>The folder settings cannot be saved to, once, the first time a save fails; null otherwise.</summary>
    public string? TakeSaveFailureNotice()
    {
        if (!noticePending || path == null) return null;
        noticePending = false;
        noticeGiven = true;
        return Path.GetDirectoryName(Path.GetFullPath(path));
    }

    /// <summary>A store that lives in memory only (tests, scenes).</summary>
    public static Prefs InMemory() => new(null);

    /// <summary>Loads the store from <paramref name="file"/>; a missing file is an empty store.</summary>
    public static Prefs Load(string file)
    {
        var prefs = new Prefs(file);
        prefs.Read();
        return prefs;
    }

    /// <summary>Where the store is kept; null for an in-memory store.</summary>
    public string? FilePath => path;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (values.TryGetValue(key, out var n) && n is JsonValue v)
        {
            if (v.TryGetValue(out int i)) return i;
            if (v.TryGetValue(out double d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        }
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        if (values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out double d)) return (float)d;
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out string? s)) return s;
        return defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity: storing one would make every later save fail.
        if (!float.IsFinite(value))
        {
            Log.Error("Preference " + key + " not stored: " + value + " is not a finite number");
            return;
        }
        // Stored through its shortest text so 0.1f reads back as 0.1, not 0.10000000149.
        Set(key, JsonValue.Create(double.Parse(value.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)));
    }

    public void SetString(string key, string value)
    {
        // A lone surrogate cannot be written as JSON: storing one would make every later save fail.
        if (!IsWellFormed(value))
        {
            Log.Error("Preference " + key + " not stored: \"" + LogText.Of(value) + "\" is not valid Unicode text");
            return;
        }
        Set(key, JsonValue.Create(value));
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        dirty = true;
    }

    /// <summary>
    /// Writes the store now (atomically) when it has a file; while a failed save waits for its retry, the change
    /// is kept for that retry instead.
    /// </summary>
    public void Save()
    {
        dirty = false;
        if (path == null) return;
        if (failedSaves > 0 && seconds() < retryAt)
        {
            dirty = true;
            return;
        }
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var obj = new JsonObject();
            foreach (var (k, v) in values) obj[k] = v.DeepClone();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                    obj.WriteTo(w);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e)
        {
            SaveFailed(e, tmp);
            return;
        }
        if (failedSaves == 0) return;
        Log.Info("Preferences saved to " + path + " again after " + failedSaves + " failed attempts");
        failedSaves = 0;
        failureKindsLogged.Clear();
    }

    private void SaveFailed(Exception e, string tmp)
    {
        dirty = true;
        try
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
        catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
        {
            // The folder that refused the file may refuse its removal too; the next save overwrites it.
        }
        failedSaves++;
        retryDelay = failedSaves == 1 ? FIRST_RETRY : TimeSpan.FromTicks(Math.Min(retryDelay.Ticks * 2, LAST_RETRY.Ticks));
        retryAt = seconds() + retryDelay.TotalSeconds;
        if (failureKindsLogged.Add((e.GetType(), e.HResult)))
            Log.Error("Could not save preferences to " + path + ": " + e.Message + "; retrying later and later, up to once a minute");
        if (!noticeGiven) noticePending = true;
    }

    /// <summary>Saves when something changed since the last save; the host calls it after every frame.</summary>
    public void SaveIfChanged()
    {
        if (dirty) Save();
    }

    private void Set(string key, JsonNode value)
    {
        if (values.TryGetValue(key, out var old) && JsonNode.DeepEquals(old, value)) return;
        values[key] = value;
        dirty = true;
    }

    private void Read()
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            // Editors may save the file with a UTF-8 byte order mark.
            var json = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes;
            var node = JsonNode.Parse(json);
            if (node is not JsonObject obj) throw new JsonException("the file does not hold a JSON object");
            foreach (var (k, v) in obj)
                if (v is JsonValue value) values[k] = Readable(value);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or FormatException)
        {
            values.Clear();
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, overwrite: true);
                Log.Error("Preferences in " + path + " could not be read (" + e.Message + "); moved to " + aside);
            }
            catch (Exception moveError)
            {
                Log.Error("Preferences in " + path + " could not be read (" + e.Message + ") nor moved aside: " + moveError.Message);
            }
        }
    }

    /// <summary>
    /// The value as the store keeps it; throws for a text that cannot be read (an escaped lone surrogate), so
    /// the file counts as broken instead of failing the first lookup and every later save.
    /// </summary>
    private static JsonNode Readable(JsonValue value)
    {
        if (value.GetValueKind() != JsonValueKind.String) return value.DeepClone();
        var text = value.GetValue<string>();
        if (!IsWellFormed(text)) throw new FormatException("a text holds a lone surrogate");
        return JsonValue.Create(text);
    }

    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (!char.IsHighSurrogate(text[i]) || i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
            i++;
        }
        return true;
    }
}
