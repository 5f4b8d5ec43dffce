using System.Text.Json;

namespace Orvex.Simulator;

/// <summary>
/// The settings file of a simulator: JSON, written whole to a temporary file and renamed over the old one, so a
/// crash mid-write never leaves half a file. A file that cannot be read is reported and ignored; the device then
/// starts from its factory settings.
/// </summary>
internal static class StateFile
{
    /// <summary>Files larger than this are not settings; they are refused unread.</summary>
    public const long MaxBytes = 1 << 20;

    public static SimulatorSettings? Load(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxBytes)
            {
                Log.Error("SIM: state file " + path + " is " + info.Length + " bytes; ignored");
                return null;
            }
            return SimulatorSettings.FromJson(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Log.Error("SIM: state file " + path + " cannot be read, starting from defaults: " + e.Message);
            return null;
        }
    }

    public static bool Save(string? path, SimulatorSettings settings)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(temp, settings.ToJson());
            File.Move(temp, path, overwrite: true);
            Log.Info("SIM: settings saved to " + path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("SIM: cannot save settings to " + path + ": " + e.Message);
            try
            {
                File.Delete(temp);
            }
            catch (Exception)
            {
                // Nothing more to do about a temporary file we cannot remove.
            }
            return false;
        }
    }
}
