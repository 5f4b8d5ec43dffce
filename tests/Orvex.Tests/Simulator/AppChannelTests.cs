/*
 * Drives the app's own TCP and UDP clients against a simulated device on loopback and checks that
 * reads split into whole messages. The nested App receives both channels: TCP reads go through its
 * splitter, which calls back with one message at a time, and feedback text is collected
 * separately. The check-in matters first, because its answer tells App which model to split by and
 * its request carries the UDP port for the feedback. Only then does the test send a burst of
 * requests and compare the collected identifiers, lengths and counters.
 */
using System.Net;
using System.Text;
using static Orvex.DeviceType;

namespace Orvex.Tests.Simulator;

/// <summary>
/// A session through the app's own channels, reads as they come: every read must split into whole messages with
/// the model the app knows at that moment, and the feedback must reach the app's UDP channel.
/// </summary>
public sealed class AppChannelTests
{
    /// <summary>
    /// Stands in for the app's session. Model starts as ORV1, so the first check-in answer is split
    /// with that model whatever the device is.
    /// </summary>
    private sealed class App : OrvTCPClientDelegate, ITcpMessageHandler, OrvUDPClientDelegate
    {
        public DeviceType Model = ORV1;
        public readonly List<byte[]> Messages = [];
        public readonly List<string> Feedback = [];
        public int Lost;
        public int EndedMidMessage;
        private readonly TcpMessageSplitter splitter = new();

        public void DidRecieveTCPMessage(byte[] data)
        {
            // Model is passed by value, so a change made by the callback during this call counts
            // from the next read on.
            splitter.Split(data, Model, this);
            // Bytes left pending mean that the read stopped inside a message; the test expects
            // this never to happen.
            if (!splitter.Pending.IsEmpty) EndedMidMessage++;
        }

        public void HandleReceivedTCPCommand(byte[] message)
        {
            // The model comes from the first check-in answer, as the session reads it.
            if (message[0] == CommandIds.CHECK_IN_ANS_APP && Messages.All(m => m[0] != CommandIds.CHECK_IN_ANS_APP))
            {
                // Field 5 names the model. "AVAILABLE;45;;disabled;" gives five fields and so
                // ORV1, while a sixth field "ZAVOVUDAD2" gives ORV2.
                var fields = Encoding.ASCII.GetString(message, 1, message.Length - 1).Split(';');
                Model = fields.Length > 5 && fields[5] == "ZAVOVUDAD2" ? ORV2 : fields.Length > 5 && fields[5] == "ZAVOVUDAD_EMU" ? EMU : ORV1;
            }
            Messages.Add(message);
        }

        public void DidLostServerConnection() => Lost++;

        public void DidRecieveUDPMessage(string message, IPEndPoint remoteEndPoint)
        {
            // The test locks the same list when it counts and reads, so feedback can't be added in
            // the middle of either.
            lock (Feedback) Feedback.Add(message);
        }
    }

    [Theory]
    [InlineData(ORV1)]
    [InlineData(ORV2)]
    public void A_session_through_the_apps_channels_splits_cleanly(DeviceType model)
    {
        using var sim = new SimHarness(model);
        using var scene = new TestScene();
        var app = new App();
        // Port 0 lets the system choose a free port; the check-ins pass on the chosen LocalPort.
        var udp = new OrvUDPClient(0, IPAddress.Loopback) { udpDelegate = app };
        udp.StartListening();
        var tcp = new OrvTCPClient(scene.Bus) { tcpDelegate = app };
        using var appLog = Log.Capture();
        try
        {
            var connected = false;
            tcp.Initialize("127.0.0.1", sim.Device.TcpPort, () => connected = true, e => Assert.Fail(e));
            Assert.True(Pump.Until(scene.Host, () => connected));
            tcp.BeginRead();
            tcp.BeginSend(Commands.CHECK_IN_APP(udp.LocalPort));
            // Waiting for this one answer makes sure the model is known before longer,
            // model-dependent messages arrive.
            Assert.True(Pump.Until(scene.Host, () => app.Messages.Count == 1));
            Assert.Equal(model, app.Model);

            // What the session sends once connected, written back to back.
            byte[][] requests =
            [
                Commands.CHECK_IN_APP(udp.LocalPort), Commands.GET_ALL_APP_PARAMS, Commands.GET_SYSTEM_INFO(),
                Commands.GET_SIMULATOR_STATE(), Commands.GET_TEMPS(), Commands.GET_MODES, Commands.TELEMETRY_REQUEST(0),
                Commands.DRIFTCORRECTION_SETTING(false, 0, 0, 0), Commands.CHECK_IN_APP(udp.LocalPort),
            ];
            foreach (var r in requests) tcp.BeginSend(r);
            // The count includes the first check-in: three 0x34, six answers to
            // GET_ALL_APP_PARAMS, six single answers and the LED state 0xD2, which nobody asked
            // for, make 16.
            byte[] expected =
            [
                0x34, 0x34, 0xD2, 0x32, 0x40, 0x70, 0x64, 0x61, 0x62, 0xD4, 0xE5, 0xE4, 0xF3, 0xD8, 0xD9, 0x34,
            ];
            Assert.True(Pump.Until(scene.Host, () => app.Messages.Count == expected.Length), "got " + string.Join(" ", app.Messages.Select(m => m[0].ToString("X2"))));
            // Both sides are sorted, so this checks which messages came and how often, not their
            // order.
            Assert.Equal(expected.Order(), app.Messages.Select(m => m[0]).Order());
            Assert.Equal(SimulatorSettingsLength(model), app.Messages.Single(m => m[0] == CommandIds.SET_LED_EFFECTS).Length);

            // A message the app takes to the end of its read arrives alone.
            tcp.BeginSend(Commands.GET_WIFI_STRENGTH());
            tcp.BeginSend(Commands.CHECK_IN_APP(udp.LocalPort));
            Assert.True(Pump.Until(scene.Host, () => app.Messages.Count == expected.Length + 2));
            // Skips the identifier and the strength byte. The exact text shows that the following
            // check-in answer was not swallowed.
            Assert.Equal(Encoding.ASCII.GetBytes(";127.0.0.1;OrvexLab"), app.Messages.Single(m => m[0] == CommandIds.GET_WIFI_STRENGTH)[2..]);

            sim.Advance(0.2);
            // Ten messages in 0.2 simulated seconds is a rate of 50 per second.
            Assert.True(Pump.Until(scene.Host, () => { lock (app.Feedback) return app.Feedback.Count == 10; }));
            lock (app.Feedback) Assert.All(app.Feedback, f => FeedbackLayout.Read(f, model));
            Assert.DoesNotContain(appLog.Errors, e => e.Contains("TCP", StringComparison.Ordinal));
            Assert.Equal(0, app.EndedMidMessage);
            Assert.Equal(0, app.Lost);
        }
        finally
        {
            // Closed after the assertions, so the test's own disconnect can't count as a lost
            // connection.
            tcp.CloseConnection();
            udp.StopListening();
        }
    }

    /// <summary>
    /// One byte for the identifier plus the model's LED body, which differs in length between ORV1
    /// and ORV2.
    /// </summary>
    private static int SimulatorSettingsLength(DeviceType model) => 1 + Orvex.Simulator.SimulatorSettings.LedBodyLength(model);
}
