namespace Orvex;

/// <summary>
/// Tells the builders and the length table which model is connected. The session registers itself as this
/// service of its host; without one, messages are built for <see cref="DeviceType.ORV1"/>.
/// </summary>
public interface IDeviceModelSource
{
    DeviceType CurrentDeviceType { get; }
}
