using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Orvex.Simulator;

public static class Program
{
    /// <summary>0 after Ctrl+C or "quit", 1 when an endpoint cannot be bound, 2 for a bad command line.</summary>
    public static int Main(string[] args)
    {
        ProcessCulture.UseInvariant();
        var cl = SimulatorCommandLine.Parse(args);
        if (cl.Help)
        {
            Console.WriteLine(SimulatorCommandLine.Usage);
            return 0;
        }
        if (cl.Error != null)
        {
            Console.Error.WriteLine("Orvex.Simulator: " + cl.Error);
            Console.Error.WriteLine();
            Console.Error.WriteLine(SimulatorCommandLine.Usage);
            return 2;
        }

        using var device = new SimulatorDevice(cl.Options);
        try
        {
            device.Start();
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine("Orvex.Simulator: cannot listen: " + e.Message + " (another simulator running? try other ports or 0)");
            return 1;
        }
        Console.WriteLine("Listening: " + device.Describe());
        // From here on the device's log goes to the console; its start line is the one above.
        Log.AddSink(new ConsoleLogSink());
        cl.ApplyFaults(device);
        Console.WriteLine("Ctrl+C stops the simulator" + (cl.ConsoleCommands ? "; type help for fault commands." : "."));

        using var done = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            done.Set();
        };
        // A service manager stops it with SIGTERM; that is an orderly stop too.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            done.Set();
        });
        if (cl.ConsoleCommands)
        {
            var reader = new Thread(() =>
            {
                // End of input (a pipe, /dev/null) leaves the simulator running until Ctrl+C.
                while (Console.In.ReadLine() is { } line)
                {
                    var reply = SimulatorConsole.Execute(device, line, out var quit);
                    if (reply.Length > 0) Console.WriteLine(reply);
                    if (quit)
                    {
                        done.Set();
                        return;
                    }
                }
            }) { IsBackground = true, Name = "console" };
            reader.Start();
        }
        done.Wait();
        device.Stop();
        return 0;
    }
}
