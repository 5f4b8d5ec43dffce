using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvex;

/// <summary>The settings of one simulator as read at one moment: by field key, the control modes, and the groups that went unanswered.</summary>
public sealed class SettingsState
{
    public Dictionary<string, SettingValue> Values { get; } = new(StringComparer.Ordinal);
    public List<SnapshotMode> Modes { get; } = [];
    public SortedSet<string> NotAnswered { get; } = new(StringComparer.Ordinal);
    public string SimulatorName { get; init; } = "";
    public string Address { get; init; } = "";
    public DeviceType Model { get; init; }
    public int Firmware { get; init; }

    public SettingValue? this[string key] => Values.GetValueOrDefault(key);
}

/// <summary>What reading a snapshot file gave: the document, or why there is none.</summary>
public sealed record SnapshotParse(SnapshotDocument? Document, string? Error)
{
    /// <summary>Why the file cannot be used, in the language shown; <see cref="Error"/> is the English one, for the log.</summary>
    public string? Shown { get; init; }

    /// <summary>A failure whose reason the tables have, under <paramref name="key"/>, with <paramref name="args"/> filled in.</summary>
    public static SnapshotParse Failed(string key, string english, params object?[] args) =>
        new(null, string.Format(CultureInfo.InvariantCulture, english, args)) { Shown = Captions.Of(key, english, args) };
}

/// <summary>
/// A settings snapshot as a JSON document. The file carries a <c>version</c>; this version writes
/// <see cref="VERSION"/> and reads any version from 1 on. The document keeps the whole JSON tree it was read from,
/// so fields this version does not know — at the top, among the settings, inside a control mode — are written
/// back unchanged by <see cref="ToJson"/>; a file of a later version thus loads, and what it adds survives. A
/// known field whose value is not one this version takes is left out and named in <see cref="Problems"/>; the
/// rest still loads. Reading never throws on the file's content.
/// </summary>
public sealed class SnapshotDocument
{
    public const int VERSION = 1;
    public const string APP = "Orvex Companion";

    private SnapshotDocument(JsonObject root) => Root = root;

    /// <summary>The whole tree, unknown fields included.</summary>
    public JsonObject Root { get; }

    public int Version { get; private init; }
    public string SimulatorName { get; private init; } = "";
    public string Address { get; private init; } = "";
    public string Model { get; private init; } = "";
    public DateTimeOffset? SavedAt { get; private init; }
    public Dictionary<string, SettingValue> Settings { get; } = new(StringComparer.Ordinal);
    public List<SnapshotMode> Modes { get; } = [];
    public List<string> Problems { get; } = [];

    /// <summary>A new document of <paramref name="state"/>, taken at <paramref name="at"/>.</summary>
    public static SnapshotDocument Create(SettingsState state, DateTimeOffset at)
    {
        var settings = new JsonObject();
        foreach (var field in SnapshotCatalog.Fields)
            if (state.Values.TryGetValue(field.Key, out var v)) settings[field.Key] = v.ToJson();
        var modes = new JsonArray();
        foreach (var m in state.Modes) modes.Add(ModeJson(m));
        var root = new JsonObject
        {
            ["version"] = VERSION,
            ["app"] = APP,
            ["savedAt"] = at.ToString("o", CultureInfo.InvariantCulture),
            ["simulator"] = new JsonObject
            {
                ["name"] = state.SimulatorName,
                ["address"] = state.Address,
                ["model"] = state.Model.ToString(),
                ["firmware"] = state.Firmware,
            },
            ["settings"] = settings,
            ["controlModes"] = modes,
            ["notAnswered"] = new JsonArray(state.NotAnswered.Select(g => (JsonNode?)JsonValue.Create(g)).ToArray()),
        };
        // Read back from its text, as a file would be: the document then holds exactly what the file will.
        return Parse(root.ToJsonString()).Document!;
    }

    private static JsonObject ModeJson(SnapshotMode m) => new()
    {
        ["id"] = m.Id,
        ["name"] = m.Name,
        ["yaw"] = Gains(m, 0),
        ["pitch"] = Gains(m, 3),
        ["roll"] = Gains(m, 6),
        ["dOffset"] = m.DOffset,
    };

    private static JsonArray Gains(SnapshotMode m, int first) =>
        new(JsonValue.Create(m.Gains[first]), JsonValue.Create(m.Gains[first + 1]), JsonValue.Create(m.Gains[first + 2]));

    public string ToJson() => Root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    /// <summary>Reads a snapshot text.</summary>
    public static SnapshotParse Parse(string json)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32 });
        }
        catch (JsonException e)
        {
            return SnapshotParse.Failed("snapshotnotjson", "it is not JSON ({0})", e.Message);
        }
        if (node is not JsonObject root) return SnapshotParse.Failed("snapshotnotobject", "it is not a JSON object");
        if (root["version"] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue<double>(out var version)
            || version < 1 || version != Math.Floor(version) || version > int.MaxValue)
            return SnapshotParse.Failed("snapshotnoversion", "it has no version number, so it is no settings snapshot");
        return new SnapshotParse(Parse(root, (int)version), null);
    }

    private static SnapshotDocument Parse(JsonObject root, int version)
    {
        var simulator = root["simulator"] as JsonObject;
        var doc = new SnapshotDocument(root)
        {
            Version = version,
            SimulatorName = Text(simulator?["name"]),
            Address = Text(simulator?["address"]),
            Model = Text(simulator?["model"]),
            SavedAt = DateTimeOffset.TryParse(Text(root["savedAt"]), CultureInfo.InvariantCulture, DateTimeStyles.None, out var at) ? at : null,
        };
        if (root["settings"] is JsonObject settings)
        {
            foreach (var (key, value) in settings)
            {
                var field = SnapshotCatalog.Find(key);
                if (field == null) continue; // a later version's setting: kept in the tree, not compared
                var read = SnapshotCatalog.Read(field, value, out var problem);
                if (read != null) doc.Settings[key] = read;
                else doc.Problems.Add(problem!);
            }
        }
        else if (root["settings"] != null)
        {
            doc.Problems.Add("settings is not an object");
        }
        if (root["controlModes"] is JsonArray modes)
        {
            var index = 0;
            foreach (var m in modes)
            {
                var mode = ReadMode(m);
                if (mode != null) doc.Modes.Add(mode);
                else doc.Problems.Add("controlModes[" + index + "]");
                index++;
            }
        }
        return doc;
    }

    private static SnapshotMode? ReadMode(JsonNode? node)
    {
        if (node is not JsonObject m) return null;
        if (!Whole(m["id"], 0, 255, out var id) || !Whole(m["dOffset"], 0, ControlSettingsManager.MAX_D_OFFSET, out var offset)) return null;
        var name = m["name"] is JsonValue n && n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : null;
        if (string.IsNullOrWhiteSpace(name) || name.Length > Commands.NAME_FIELD_LENGTH || name.Any(c => c < ' ' || c > '~')) return null;
        var gains = new float[9];
        string[] axes = ["yaw", "pitch", "roll"];
        for (var a = 0; a < 3; a++)
        {
            if (m[axes[a]] is not JsonArray pid || pid.Count != 3) return null;
            for (var k = 0; k < 3; k++)
            {
                // The editor takes gains of zero or more only; the file is held to the same rule.
                if (pid[k] is not JsonValue g || g.GetValueKind() != JsonValueKind.Number || !g.TryGetValue<double>(out var d)
                    || !float.IsFinite((float)d) || d < 0) return null;
                gains[3 * a + k] = (float)d;
            }
        }
        return new SnapshotMode((byte)id, name, gains, (int)offset);
    }

    private static bool Whole(JsonNode? node, double min, double max, out double n)
    {
        n = 0;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out n) && n == Math.Floor(n) && n >= min && n <= max;
    }

    private static string Text(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";
}
