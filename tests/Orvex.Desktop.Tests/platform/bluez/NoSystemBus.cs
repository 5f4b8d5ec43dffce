using System.Runtime.CompilerServices;

namespace Orvex.Desktop.Tests.platform.bluez;

/// <summary>
/// Points the system bus of this test process, and of every app it starts, at a socket that does not exist: a
/// test that builds the desktop's set-up never asks the machine's real BlueZ. Tests of the BlueZ radio name their
/// private bus explicitly.
/// </summary>
internal static class NoSystemBus
{
    public const string Address = "unix:path=/nonexistent/orvex-tests/system_bus_socket";

    [ModuleInitializer]
    internal static void Set() => Environment.SetEnvironmentVariable("DBUS_SYSTEM_BUS_ADDRESS", Address);
}
