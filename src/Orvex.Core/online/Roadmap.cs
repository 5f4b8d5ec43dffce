using System.Globalization;
using System.Numerics;

namespace Orvex;

/// <summary>
/// The roadmap panel: each time it is shown it fetches the planned features from the maker's configuration
/// server and lists them as rows that expand (× 5 in height) and shrink (× 0.2) over one second when tapped;
/// hiding it drops them. Main thread only.
/// </summary>
public sealed class Roadmap : Component
{
    public const string ROADMAP_PATH = "/vadevover/roadmap.php";
    public const double ANIMATION_SECONDS = 1;

    public enum ANIM_TYPE
    {
        SHRINK = 0,
        EXPAND = 1,
    }

    /// <summary>The maker's configuration server (a base address, or a host for HTTP); null takes the settings' NewsServer.</summary>
    public string? newsServer;

    public TimeSpan timeout = TimeSpan.FromSeconds(20);

    public readonly ImageView fetching = new("roadmapFetching") { Visible = false };

    /// <summary>Inactive row template; rows go under its parent. Set by the scene.</summary>
    public SceneObject rowTemplate = null!;

    /// <summary>Size of a new row (the template's size).</summary>
    public Vector2 rowSize = new(640, 48);

    /// <summary>Shown instead of the rows when the roadmap could not be fetched.</summary>
    public readonly FetchFailure failure = new("roadmap", "roadmapfailed");

    public readonly List<RoadmapRow> elements = [];
    public readonly List<RoadmapRow> expanded = [];

    public SceneObject elementParent => rowTemplate.Parent ?? SceneObject;

    public string RoadmapUrl => ServerAddress.Http(newsServer ?? AppSettings.Of(Host).NewsServer, ROADMAP_PATH);

    private PageLoading loading = null!;

    protected internal override void Awake()
    {
        loading = new PageLoading(this, fetching, failure);
        failure.retryButton.Click += Load;
    }

    protected internal override void OnEnable()
    {
        failure.Attach(Host);
        Load();
    }

    /// <summary>True while the content is being fetched and laid out.</summary>
    public bool IsLoading => loading.IsLoading;

    /// <summary>Drops what is shown and fetches it again.</summary>
    private void Load()
    {
        RemoveRows();
        loading.Start(RoadmapSteps);
    }

    protected internal override void OnDisable()
    {
        loading.Stop();
        failure.Detach();
        failure.Hide();
        RemoveRows();
    }

    /// <summary>Records of exactly three "|"-separated fields, in order; other records are passed over.</summary>
    public static IReadOnlyList<(string Field0, string Field1, string Field2)> ParseRecords(string text) => ParseRecords(text, int.MaxValue);

    /// <summary>At most <paramref name="max"/> records; the text after them is not even split.</summary>
    public static IReadOnlyList<(string Field0, string Field1, string Field2)> ParseRecords(string text, int max)
    {
        var records = new List<(string, string, string)>();
        var rest = (text ?? "").AsSpan();
        while (records.Count < max && !rest.IsEmpty)
        {
            var end = rest.IndexOf(';');
            var record = end < 0 ? rest : rest[..end];
            rest = end < 0 ? [] : rest[(end + 1)..];
            var fields = record.ToString().Split('|');
            if (fields.Length != 3) continue;
            records.Add((fields[0].Trim(), fields[1].Trim(), fields[2].Trim()));
        }
        return records;
    }

    public void Clicked(RoadmapRow obj)
    {
        if (expanded.Remove(obj))
        {
            Animate(obj, ANIM_TYPE.SHRINK);
        }
        else
        {
            expanded.Add(obj);
            Animate(obj, ANIM_TYPE.EXPAND);
        }
    }

    /// <summary>
    /// Changes the row's height from its present size over one second. A tap during a change starts the new one
    /// from where the row stands and ends the old one, so two animations never fight over a row.
    /// </summary>
    public Sequence Animate(RoadmapRow obj, ANIM_TYPE anim)
    {
        StopSequence(obj.animation);
        obj.animation = StartSequence(AnimateSteps(obj, anim));
        return obj.animation;
    }

    private IEnumerable<Wait?> AnimateSteps(RoadmapRow obj, ANIM_TYPE anim)
    {
        var from = obj.Size;
        var to = new Vector2(from.X, from.Y * (anim == ANIM_TYPE.EXPAND ? 5f : 0.2f));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Roadmap row to {0} x {1}", to.X, to.Y));
        var t = ANIMATION_SECONDS;
        while (true)
        {
            obj.Size = from + (to - from) * (float)Math.Clamp(1 - t, 0, 1);
            t -= Clock.DeltaTime;
            if (t <= 0)
            {
                obj.Size = to;
                yield break;
            }
            yield return Wait.Frame;
        }
    }

    /// <summary>Most rows the roadmap shows.</summary>
    public const int MAX_ROWS = 200;

    private IEnumerable<Wait?> RoadmapSteps(CancellationToken ct)
    {
        var fetch = new TimedFetch(Clock, RoadmapUrl, HttpFetch.MAX_BYTES, timeout, ct);
        yield return fetch.Wait;
        fetching.Visible = false;
        var answer = fetch.Result;
        if (!answer.Ok)
        {
            Log.Error("Roadmap download failed: " + answer.Error);
            failure.Show(answer.Error);
            yield break;
        }
        var count = 0;
        foreach (var (field0, field1, field2) in ParseRecords(answer.Text, MAX_ROWS + 1))
        {
            // A roadmap is a short list; a document of thousands of records would hold frames and memory for nothing.
            if (++count > MAX_ROWS)
            {
                Log.Error("Roadmap holds more than " + MAX_ROWS + " records; the rest are not shown");
                break;
            }
            var row = elementParent.CreateChild("RoadmapRow").AddComponent(new RoadmapRow { roadmap = this });
            row.Size = rowSize;
            row.title.Text = string.Format(CultureInfo.InvariantCulture, "{0} - {1}", field0, field2);
            row.text.Text = field1;
            elements.Add(row);
        }
    }

    private void RemoveRows()
    {
        elements.Clear();
        expanded.Clear();
        foreach (var child in elementParent.Children.ToArray())
            if (child != rowTemplate && child.ActiveSelf) child.Destroy();
    }
}
