using System.Globalization;

namespace Orvex;

/// <summary>
/// Compares the simulator's software versions with the latest ones on the maker's update server and, when the
/// simulator is behind, offers to restart it (it then updates itself). The checks are timed sequences on the
/// main thread that wait for the download; nothing in the session starts them by itself.
/// </summary>
public sealed class UpdateManager : Component
{
    public const string ORV1_PATH = "/update/latest";
    public const string ORV2_PATH = "/update_o2/raspberry/latest";
    public const string UNIBOARD_PATH = "/update_o2/uniboard/latest";

    /// <summary>The update server (a base address, or a host for plain HTTP); null takes the settings' UpdateServer.</summary>
    public string? updateServer;

    public int currentRPiVersion;
    public int[] currentUniboardVersion = new int[2];

    /// <summary>Largest version document accepted: a number and some white space.</summary>
    public int maxDocumentBytes = 1024;

    public TimeSpan timeout = TimeSpan.FromSeconds(15);

    /// <summary>Shown when a check could not reach the update server; its Retry runs the failed checks again.</summary>
    public readonly FetchFailure failure = new("update", "updatefailed");

    /// <summary>Puts the failure away without asking again; the next connection checks anew.</summary>
    public readonly Button laterButton = new("updateLater", "Later");

    private int running;
    private readonly List<Func<IEnumerable<Wait?>>> failed = [];
    private IDisposable? captions;

    /// <summary>True while a check waits for its document.</summary>
    public bool Checking => running > 0;

    public string UpdateServer => updateServer ?? AppSettings.Of(Host).UpdateServer;

    public string UPDATE_URL_ORV1 => ServerAddress.Http(UpdateServer, ORV1_PATH);
    public string UPDATE_URL_ORV2 => ServerAddress.Http(UpdateServer, ORV2_PATH);
    public string UPDATE_URL_UNIBOARD => ServerAddress.Http(UpdateServer, UNIBOARD_PATH);

    protected internal override void Awake()
    {
        failure.retryButton.Click += Retry;
        laterButton.Click += Dismiss;
    }

    protected internal override void OnEnable()
    {
        failure.Attach(Host);
        captions = Captions.Follow(Host, () => laterButton.Label = Captions.Of("updatelater", "Later"));
    }

    protected internal override void OnDisable()
    {
        failure.Detach();
        captions?.Dispose();
        captions = null;
    }

    public void SetVersion(int v, DeviceType type)
    {
        currentRPiVersion = v;
        StartSequence(CheckForRPiUpdate(type));
    }

    /// <summary>Keeps <paramref name="uni_ver"/> itself (not a copy); 0 entries mean unknown.</summary>
    public void SetUniBoardVersion(int[] uni_ver)
    {
        currentUniboardVersion = uni_ver ?? [];
        StartSequence(CheckForUniUpdate());
    }

    /// <summary>Runs the checks that could not reach the server again.</summary>
    public void Retry()
    {
        var again = failed.ToArray();
        failed.Clear();
        failure.Hide();
        foreach (var check in again) StartSequence(check());
    }

    /// <summary>Hides the failure and forgets the checks that failed.</summary>
    public void Dismiss()
    {
        failed.Clear();
        failure.Hide();
    }

    public IEnumerable<Wait?> CheckForRPiUpdate(DeviceType type) => Check(() => type switch
    {
        DeviceType.ORV1 => UPDATE_URL_ORV1,
        DeviceType.ORV2 => UPDATE_URL_ORV2,
        _ => "",
    }, latest =>
    {
        if (currentRPiVersion < latest) AskToUpdate();
    });

    public IEnumerable<Wait?> CheckForUniUpdate() => Check(() => UPDATE_URL_UNIBOARD, latest =>
    {
        foreach (var v in currentUniboardVersion)
            if (v != 0 && v < latest) AskToUpdate();
    });

    /// <summary>
    /// Fetches the version document and hands its number to <paramref name="compare"/>; the address is read as the
    /// check starts, so a retry asks the server as it is set then.
    /// </summary>
    private IEnumerable<Wait?> Check(Func<string> address, Action<int> compare)
    {
        running++;
        try
        {
            var url = address();
            var fetch = new TimedFetch(Clock, url, maxDocumentBytes, timeout);
            yield return fetch.Wait;
            var result = fetch.Result;
            if (!result.Ok)
            {
                // An error page is no version document, even when its body happens to be a number.
                Log.Error("Update check of \"" + url + "\" failed: " + result.Error);
                // An unknown model has no document to ask for again.
                if (url.Length == 0) yield break;
                failed.Add(() => Check(address, compare));
                failure.Show(result.Error);
                yield break;
            }
            if (ReadVersion(url, result.Text) is { } latest) compare(latest);
        }
        finally
        {
            running--;
        }
    }

    /// <summary>The published version, or null (logged) when the document held no whole number.</summary>
    private static int? ReadVersion(string url, string text)
    {
        if (!int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var version))
        {
            Log.Error("Update check of \"" + url + "\" failed: the answer is not a whole number");
            return null;
        }
        Log.Info("version from web: " + version.ToString(CultureInfo.InvariantCulture));
        return version;
    }

    private void AskToUpdate() =>
        DialogScript.Instance?.Show(LocaleDropdown.GetString("updateavailable"),
            _ => Host.Single<ConfigManager>()?.RestartSimulator(), null, false);
}
