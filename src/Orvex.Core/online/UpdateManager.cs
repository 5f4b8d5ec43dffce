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

    private int running;

    /// <summary>True while a check waits for its document.</summary>
    public bool Checking => running > 0;

    public string UpdateServer => updateServer ?? AppSettings.Of(Host).UpdateServer;

    public string UPDATE_URL_ORV1 => ServerAddress.Http(UpdateServer, ORV1_PATH);
    public string UPDATE_URL_ORV2 => ServerAddress.Http(UpdateServer, ORV2_PATH);
    public string UPDATE_URL_UNIBOARD => ServerAddress.Http(UpdateServer, UNIBOARD_PATH);

    public void SetVersion(int v, DeviceType type)
    {
        currentRPiVersion = v;
        StartSequence(Counted(CheckForRPiUpdate(type)));
    }

    /// <summary>Keeps <paramref name="uni_ver"/> itself (not a copy); 0 entries mean unknown.</summary>
    public void SetUniBoardVersion(int[] uni_ver)
    {
        currentUniboardVersion = uni_ver ?? [];
        StartSequence(Counted(CheckForUniUpdate()));
    }

    private IEnumerable<Wait?> Counted(IEnumerable<Wait?> check)
    {
        running++;
        try
        {
            foreach (var step in check) yield return step;
        }
        finally
        {
            running--;
        }
    }

    public IEnumerable<Wait?> CheckForRPiUpdate(DeviceType type)
    {
        var url = type switch
        {
            DeviceType.ORV1 => UPDATE_URL_ORV1,
            DeviceType.ORV2 => UPDATE_URL_ORV2,
            _ => "",
        };
        var fetch = HttpFetch.GetBytesAsync(url, maxDocumentBytes, timeout);
        yield return Wait.ForTask(fetch);
        if (ReadVersion(url, fetch.Result) is not { } latest) yield break;
        if (currentRPiVersion < latest) AskToUpdate();
    }

    public IEnumerable<Wait?> CheckForUniUpdate()
    {
        var url = UPDATE_URL_UNIBOARD;
        var fetch = HttpFetch.GetBytesAsync(url, maxDocumentBytes, timeout);
        yield return Wait.ForTask(fetch);
        if (ReadVersion(url, fetch.Result) is not { } latest) yield break;
        foreach (var v in currentUniboardVersion)
            if (v != 0 && v < latest) AskToUpdate();
    }

    /// <summary>The published version, or null (logged) when the download failed or held no whole number.</summary>
    private static int? ReadVersion(string url, FetchResult result)
    {
        if (!result.Ok)
        {
            // An error page is no version document, even when its body happens to be a number.
            Log.Error("Update check of \"" + url + "\" failed: " + result.Error);
            return null;
        }
        var text = result.Text;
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
