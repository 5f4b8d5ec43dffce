/*
 * Checks the Bluetooth client's queue of actions: one runs at a time, and the next starts when the
 * current one is answered, fails or times out. The fixture's host supplies clock, frames and log,
 * and a fake radio with one peripheral answers after delays that the tests set. Most tests queue
 * reads or writes, run the host until something happens, then compare times, log lines and the
 * radio's calls. Action ids count from 1 for each client, so the ids in the expected log lines
 * depend on the order of calls. Tests that need a standing link call Link first, which leaves the
 * queue untouched.
 */
using System.Text;

namespace Orvex.Tests.setup;

public sealed class BLEClientTests : IDisposable
{
    private const string A = "AA:BB:CC:00:11:22";
    private const string S = Setup.SERVICE_UUID;
    /// <summary>
    /// Unit of tolerance for the timing checks. The queue moves on only when a frame runs, so an
    /// event is seen up to a frame or two after it is due.
    /// </summary>
    private const double Frame = 1.0 / 30;

    private readonly SessionFixture f = new();
    private readonly FakeBleCentral radio = new();
    private readonly FakeBlePeripheral peripheral;
    private readonly BLEClient client;

    public BLEClientTests()
    {
        f.Host.CreateObject("Radio").AddComponent(radio);
        // The client calls the radio as soon as it is created, so central has to be set in the
        // initializer.
        client = f.Host.CreateObject("Ble").AddComponent(new BLEClient { central = radio });
        peripheral = radio.AddPeripheral(A, "Orvex 7")
            .With(S, Setup.COMMAND_UUID)
            .With(S, Setup.SSID_UUID)
            .With(S, Setup.IP_ADDRESS_UUID, "127.0.0.7");
    }

    public void Dispose() => f.Dispose();

    private Host Host => f.Host;

    /// <summary>Links the radio to the peripheral without going through the client's queue.</summary>
    private void Link()
    {
        // Because the client is bypassed, the first action a test queues still has id 1. The run
        // lasts 0.1 s longer than the connection delay so that the link surely stands.
        radio.Connect(A, _ => { }, (_, _, _) => { }, _ => { });
        Host.RunFor(radio.ConnectDelay + 0.1);
        Assert.True(radio.IsLinked(A));
    }

    [Fact]
    public void Creating_the_client_asks_for_the_radio_to_be_switched_on()
    {
        Assert.Equal(true, radio.BluetoothEnabled);
    }

    /// <summary>
    /// The second write is taken one frame after the first ends, plus its own delay of 0.3 s.
    /// Answered: 0.3 + 0.0333 + 0.3 = 0.6333 s. Unanswered: the 5 s time-out + 0.0333 + 0.3 =
    /// 5.3333 s.
    /// </summary>
    [Theory]
    [InlineData(true, 0.6333)]
    [InlineData(false, 5.3333)]
    public void A_second_write_starts_only_after_the_first_answered_or_timed_out(bool firstAnswers, double secondTakenAfter)
    {
        Link();
        radio.OperationDelay = 0.3;
        // A silenced write still reaches OnWrite and just its answer is withheld, so both texts
        // are expected in either case.
        if (!firstAnswers) peripheral.SilenceWrites(S, Setup.COMMAND_UUID);
        var taken = new List<(string Text, double At)>();
        peripheral.OnWrite = (_, _, data) =>
        {
            taken.Add((Encoding.UTF8.GetString(data), Host.Clock.Time));
            return "Success";
        };
        var start = Host.Clock.Time;

        client.Write(A, S, Setup.COMMAND_UUID, Encoding.UTF8.GetBytes("one"), null);
        client.Write(A, S, Setup.SSID_UUID, Encoding.UTF8.GetBytes("two"), null);
        Assert.True(Host.RunUntil(() => taken.Count == 2, 10));

        Assert.Equal(["one", "two"], taken.Select(t => t.Text));
        Assert.InRange(taken[1].At - start, secondTakenAfter - Frame, secondTakenAfter + 2 * Frame);
        var lines = f.Log.Infos.ToList();
        var secondStarts = lines.FindIndex(l => l.StartsWith("[BLE]: Starting scheduled action 2", StringComparison.Ordinal));
        var firstEnds = lines.FindIndex(l => l.StartsWith(firstAnswers ? "[BLE]: Scheduled action 1 completed" : "[BLE]: Scheduled action 1 timed out", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line. The lower bound of 0 rejects that for the first
        // action's end, and a missing start of the second makes the upper bound -2, which fails
        // too.
        Assert.InRange(firstEnds, 0, secondStarts - 1);
    }

    [Fact]
    public void A_read_never_answered_gives_an_empty_value_after_its_time_out_and_the_next_action_starts_in_that_frame()
    {
        Link();
        peripheral.SilenceReads(S, Setup.IP_ADDRESS_UUID);
        byte[]? value = null;
        var start = Host.Clock.Time;
        client.Read(A, S, Setup.IP_ADDRESS_UUID, v => value = v, 10);
        client.Write(A, S, Setup.COMMAND_UUID, Encoding.UTF8.GetBytes("reset"), null);

        // RunUntil stops once the empty value has arrived, so the write found below as the radio's
        // last call was started no later than that frame.
        Assert.True(Host.RunUntil(() => value != null, 12));

        Assert.Empty(value!);
        Assert.InRange(Host.Clock.Time - start, 10, 10 + 2 * Frame);
        Assert.Equal(2, client.CurrentActionId);
        Assert.StartsWith("write " + A, radio.Calls[^1]);
        Assert.Contains("[BLE]: Scheduled action 1 timed out", f.Log.Infos);
    }

    [Fact]
    public void A_value_that_comes_after_the_time_out_still_reaches_the_caller_after_the_empty_one()
    {
        Link();
        // The answer at 7 s comes after the time-out at 5 s, and the run of 8 s covers both. The
        // callback is called twice, first with an empty array and then with the real value, so a
        // caller must cope with a second call. The late answer does not turn the timed-out action
        // into a completed one.
        radio.OperationDelay = 7;
        var values = new List<string>();
        client.Read(A, S, Setup.IP_ADDRESS_UUID, v => values.Add(Encoding.UTF8.GetString(v)), 5);

        Host.RunFor(8);

        Assert.Equal(["", "127.0.0.7"], values);
        Assert.DoesNotContain("[BLE]: Scheduled action 1 completed", f.Log.Infos);
        Assert.Contains("[BLE]: Read result (" + A + ", " + S.ToUpperInvariant() + ", " + Setup.IP_ADDRESS_UUID.ToUpperInvariant() + "): 127.0.0.7", f.Log.Infos);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Init_twice_initialises_once_and_ignores_the_second_success(bool secondWhileFirstPending)
    {
        var first = 0;
        var second = 0;
        client.Init(() => first++);
        // With this run the first initialisation has finished before the second call; without it,
        // it is still pending. The second callback stays uncalled in both cases, so a later caller
        // has to look at IsInitialized instead of waiting.
        if (!secondWhileFirstPending) Host.RunFor(0.5);
        client.Init(() => second++);
        Host.RunFor(0.5);

        Assert.Equal((1, 0), (first, second));
        Assert.Single(radio.Calls, c => c == "initialize");
        Assert.True(client.IsInitialized);
        Assert.Contains("[BLE]: BLE initialized.", f.Log.Infos);
    }

    [Theory]
    [InlineData("Bluetooth LE Not Enabled", true)]
    [InlineData("Adapter busy", false)]
    public void An_initialisation_error_is_logged_and_a_radio_that_is_off_asks_the_user_to_switch_it_on(string error, bool tellUser)
    {
        radio.InitializeError = error;
        var ready = false;
        client.Init(() => ready = true);
        Host.RunFor(0.5);

        Assert.False(ready || client.IsInitialized);
        Assert.Contains("[BLE]: Error: " + error, f.Log.Errors);
        // Of the two errors, the one for a radio that is switched off also shows the message and
        // deinitialises the radio. The other is just logged.
        Assert.Equal(tellUser, f.Scene.ErrorScreen.IsShown);
        Assert.Equal(tellUser, radio.Calls.Contains("deinitialize"));
        if (tellUser) Assert.Equal(("Bluetooth", "Please turn Bluetooth on."), (f.Scene.ErrorScreen.title.Text, f.Scene.ErrorScreen.message.Text));
    }

    [Fact]
    public void A_connection_that_succeeds_after_one_second_times_out_in_the_queue_at_five_and_reports_at_six()
    {
        // The link stands after 1 s, but the client reports it 5 s later, at 6 s. The queue's own
        // time-out of 5 s counts from the start and so ends first: action 1 times out, and the
        // read runs as action 2 before the connect callback is called.
        radio.ConnectDelay = 1;
        double? reported = null;
        var start = Host.Clock.Time;
        client.Connect(A, () => reported = Host.Clock.Time, null);
        var read = false;
        client.Read(A, S, Setup.IP_ADDRESS_UUID, _ => read = true, 5);

        Assert.True(Host.RunUntil(() => f.Log.Contains("[BLE]: Scheduled action 1 timed out"), 10));
        Assert.InRange(Host.Clock.Time - start, 5, 5 + 2 * Frame);
        Assert.Equal(2, client.CurrentActionId);
        // The flag is already set although the callback has not come, so the two must not be taken
        // for the same moment.
        Assert.True(client.connected);
        Assert.Null(reported);

        Assert.True(Host.RunUntil(() => reported != null, 3));
        Assert.InRange(reported!.Value - start, 6, 6 + 2 * Frame);
        Assert.True(read);
        Assert.DoesNotContain("[BLE]: Scheduled action 1 completed", f.Log.Infos);
        Assert.Contains("[BLE]: Connected: Orvex 7, waiting for service enumeration...", f.Log.Infos);
        Assert.Contains("[BLE]: Enumerated: " + A + " - " + S + " - " + Setup.IP_ADDRESS_UUID, f.Log.Infos);
    }

    [Fact]
    public void A_link_that_drops_reports_it_but_the_client_counts_as_connected_until_told_to_disconnect()
    {
        var drops = 0;
        client.Connect(A, null, () => drops++);
        Host.RunFor(1);
        radio.DropLink(A);

        // The drop is reported inside DropLink, without another frame. The connected flag is
        // cleared by Disconnect and not by the drop, so it does not tell whether the link still
        // stands.
        Assert.Equal(1, drops);
        Assert.True(client.connected);
        Assert.Contains("[BLE]: Disconnected: Orvex 7", f.Log.Infos);
        client.Disconnect(A);
        Assert.False(client.connected);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Written_data_is_logged_unless_it_is_secret(bool secret)
    {
        Link();
        client.Write(A, S, Setup.PSK_UUID, Encoding.UTF8.GetBytes("pa55word"), null, secret);
        Host.RunFor(0.5);

        var writeLines = f.Log.Lines.Select(l => l.Text).Where(l => l.Contains("Write", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, writeLines.Count); // scheduled, started, result
        // MASK has to stand in each of the three lines of a secret write, so the action remains
        // traceable in the log without its data.
        Assert.All(writeLines, l => Assert.Contains(secret ? BLEClient.MASK : "pa55word", l));
        // Works in both directions: a secret must appear in no log line at all, while ordinary
        // data must appear in at least one.
        Assert.Equal(secret, f.Log.Lines.All(l => !l.Text.Contains("pa55word", StringComparison.Ordinal)));
        Assert.Equal("pa55word", peripheral.WrittenTexts(Setup.PSK_UUID).Single());
    }

    [Fact]
    public void Answers_from_a_radio_thread_reach_the_caller_on_the_main_thread()
    {
        Link();
        radio.CallBackOnWorkerThread = true;
        // The test's own thread runs the host's frames, so it is the main thread. The worker's
        // answer has to wait for one of those frames before the callback runs.
        var mainThread = Environment.CurrentManagedThreadId;
        int? calledOn = null;
        client.Read(A, S, Setup.IP_ADDRESS_UUID, _ => calledOn = Environment.CurrentManagedThreadId, 5);

        Assert.True(Host.RunUntil(() => calledOn != null, 2));
        Assert.Equal(mainThread, calledOn);
    }

    [Fact]
    public void An_action_the_radio_refuses_fails_at_once_and_a_read_then_reports_no_value()
    {
        var refusing = new RefusingCentral();
        var c = f.Host.CreateObject("Ble2").AddComponent(new BLEClient { central = refusing });
        byte[]? value = null;
        c.Read(A, S, Setup.IP_ADDRESS_UUID, v => value = v, 10);
        c.Read(A, S, Setup.SSID_CURR_UUID, _ => { }, 10);
        // Two frames are far less than the 10 s time-outs. Both reads can reach the radio in that
        // time only if the refused one leaves the queue at once.
        Host.RunFrames(2);

        Assert.Empty(value!);
        Assert.Contains("[BLE]: Scheduled action 1 probably failed", f.Log.Infos);
        Assert.Equal(2, refusing.Reads);
    }

    private sealed class RefusingCentral : IBleCentral
    {
        public int Reads { get; private set; }
        public void Initialize(bool asCentral, bool asPeripheral, Action ready, Action<string> error) => ready();
        public void Deinitialize() { }
        public void EnableBluetooth(bool enable) { }
        public void StartScan(IReadOnlyList<string>? serviceFilter, bool clearEarlierResults, Action<string, string> found) { }
        public void StopScan() { }
        public void Connect(string address, Action<string> connected, Action<string, string, string> characteristicFound, Action<string> disconnected) { }
        public void Disconnect(string address) { }

        public void Read(string address, string service, string characteristic, Action<string, byte[]> value)
        {
            // Counted before the throw, so that refused attempts show in the total.
            Reads++;
            throw new InvalidOperationException("not connected");
        }

        public void Write(string address, string service, string characteristic, byte[] data, bool withResponse, Action<string> result) { }
        public void Subscribe(string address, string service, string characteristic, Action<string> subscribed, Action<string, byte[]> notification) { }
    }
}
