using System.Net;
using System.Numerics;

namespace Orvex;

public sealed partial class OrvController
{
    public const string REMEMBER_DEVICE = "REMEMBER_DEVICE";
    public const string LAST_USED_UDP_PORT = "LAST_USED_UDP_PORT";
    public const string LAST_USED_TCP_PORT = "LAST_USED_TCP_PORT";
    public const string LAST_USED_DEVICE_ID = "LAST_USED_DEVICE_ID";
    public const string LAST_USED_DEVICE_NAME = "LAST_USED_DEVICE_NAME";
    public const string LAST_USED_IP = "LAST_USED_IP";
    public const string MOTION_TYPE = "MOTION_TYPE";
    public const string YAW_ROTATION_MULTIPLIER = "YAW_ROTATION_MULTIPLIER";

    /// <summary>Spelt as the stores of earlier versions have it.</summary>
    public const string PICTH_ROTATION_MULTIPLIER = "PICTH_ROTATION_MULTIPLIER";

    public const string ROLL_ROTATION_MULTIPLIER = "ROLL_ROTATION_MULTIPLIER";
    public const string PITCH_ACCELERATION_MULTIPLIER = "PITCH_ACCELERATION_MULTIPLIER";
    public const string ROLL_ACCELERATION_MULTIPLIER = "ROLL_ACCELERATION_MULTIPLIER";
    public const string LATERAL_FORCE_MULTIPLIER = "LATERAL_FORCE_MULTIPLIER";

    /// <summary>The preference store the controller keeps its settings in.</summary>
    public Prefs Prefs => host.Prefs;

    private void LoadMotionSettings()
    {
        var p = host.Prefs;
        referenceMotion = p.GetString(MOTION_TYPE, "ROTATION") switch
        {
            "ACCELERATION" => ReferenceMotionType.Acceleration,
            "MIXED" => ReferenceMotionType.Mixed,
            _ => ReferenceMotionType.Rotation,
        };
        rotationMultiplier = new Vector3(
            p.GetFloat(PICTH_ROTATION_MULTIPLIER, 1), p.GetFloat(YAW_ROTATION_MULTIPLIER, 1), p.GetFloat(ROLL_ROTATION_MULTIPLIER, 1));
        accelerationMultiplier = new Vector2(
            p.GetFloat(PITCH_ACCELERATION_MULTIPLIER, 1), p.GetFloat(ROLL_ACCELERATION_MULTIPLIER, 1));
        lateralForceMultiplier = p.GetFloat(LATERAL_FORCE_MULTIPLIER, 1);
    }

    private void LoadRememberedDevice()
    {
        var p = host.Prefs;
        var remember = p.GetString(REMEMBER_DEVICE);
        if (remember.Length > 0) shouldRememberDevice = remember == "TRUE";
        if (!shouldRememberDevice) return;

        var id = p.GetString(LAST_USED_DEVICE_ID);
        var name = p.GetString(LAST_USED_DEVICE_NAME);
        var ip = p.GetString(LAST_USED_IP);
        var tcp = p.GetInt(LAST_USED_TCP_PORT);
        var udp = p.GetInt(LAST_USED_UDP_PORT);
        if (id.Length == 0 || name.Length == 0 || ip.Length == 0 || tcp == 0 || udp == 0 || !IPAddress.TryParse(ip, out var address))
            return;
        ConnectToDevice(new ZavOvudad(address, tcp, udp, id, name, DeviceStatus.Available), () => { }, _ => { });
    }

    private void SaveDevice(ZavOvudad d)
    {
        var p = host.Prefs;
        if (shouldRememberDevice)
        {
            p.SetInt(LAST_USED_UDP_PORT, d.UDPPort);
            p.SetInt(LAST_USED_TCP_PORT, d.TCPPort);
            p.SetString(LAST_USED_DEVICE_ID, d.Id);
            p.SetString(LAST_USED_DEVICE_NAME, d.Name);
            p.SetString(LAST_USED_IP, d.IPAddress.ToString());
        }
        else
        {
            p.DeleteKey(LAST_USED_UDP_PORT);
            p.DeleteKey(LAST_USED_TCP_PORT);
            p.DeleteKey(LAST_USED_DEVICE_ID);
            p.DeleteKey(LAST_USED_DEVICE_NAME);
            p.DeleteKey(LAST_USED_IP);
        }
        p.Save();
    }

    private void SetString(string key, string value)
    {
        host.Prefs.SetString(key, value);
        host.Prefs.Save();
    }

    private void SetFloat(string key, float value)
    {
        host.Prefs.SetFloat(key, value);
        host.Prefs.Save();
    }
}
