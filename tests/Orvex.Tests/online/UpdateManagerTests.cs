namespace Orvex.Tests.online;

public sealed class UpdateManagerTests : IDisposable
{
    private readonly SessionFixture f = new();
    private readonly LoopbackHttpServer server = new();
    private readonly OnlineScene online;
    private int questions;

    public UpdateManagerTests()
    {
        f.Connect();
        online = OnlineScene.AddTo(f.Scene, updateServer: server.BaseAddress, newsServer: server.BaseAddress);
        f.Scene.Dialog.animator.Played += clip => questions += clip == ScreenAnimator.IN ? 1 : 0;
        f.Tcp.Clear();
    }

    public void Dispose()
    {
        f.Dispose();
        server.Dispose();
    }

    private UpdateManager Updates => online.Updates;

    private void Check(Action start)
    {
        start();
        Assert.True(Pump.Until(f.Host, () => !Updates.Checking));
    }

    public static TheoryData<int, string, int> OnBoard => new()
    {
        // simulator version, server document -> questions
        { 40, "41", 1 },
        { 40, "41\n", 1 },
        { 40, " 41 \r\n", 1 },
        { 41, "41", 0 },
        { 42, "41", 0 },
        { 40, "41a", 0 },
        { 40, "", 0 },
        { 40, "4.2", 0 },
    };

    [Theory]
    [MemberData(nameof(OnBoard))]
    public void The_on_board_version_asks_only_when_the_server_has_a_newer_one(int version, string document, int asked)
    {
        server.Map(UpdateManager.ORV1_PATH, document);
        Check(() => Updates.SetVersion(version, DeviceType.ORV1));
        Assert.Equal(asked, questions);
        Assert.Equal([UpdateManager.ORV1_PATH], server.Requests);
        if (asked > 0) Assert.Equal(LocaleDropdown.GetString("updateavailable"), f.Scene.Dialog.question.Text);
    }

    [Fact]
    public void The_second_model_reads_its_own_document()
    {
        server.Map(UpdateManager.ORV1_PATH, "99").Map(UpdateManager.ORV2_PATH, "50");
        Check(() => Updates.SetVersion(49, DeviceType.ORV2));
        Assert.Equal([UpdateManager.ORV2_PATH], server.Requests);
        Assert.Equal(1, questions);
    }

    [Fact]
    public void An_unknown_model_fetches_nothing_and_asks_nothing()
    {
        server.Map(UpdateManager.ORV1_PATH, "99");
        Check(() => Updates.SetVersion(1, DeviceType.EMU));
        Assert.Empty(server.Requests);
        Assert.Equal(0, questions);
        Assert.Contains(f.Log.Errors, e => e.Contains("not an HTTP address", StringComparison.Ordinal));
    }

    public static TheoryData<int[], int> Board => new()
    {
        { new[] { 0, 12 }, 1 },
        { new[] { 12, 12 }, 2 },
        { new[] { 0, 0 }, 0 },
        { new[] { 13, 14 }, 0 },
        { new[] { 12, 13 }, 1 },
    };

    [Theory]
    [MemberData(nameof(Board))]
    public void Each_known_board_version_behind_the_server_asks_once(int[] versions, int asked)
    {
        server.Map(UpdateManager.UNIBOARD_PATH, "13\n");
        Check(() => Updates.SetUniBoardVersion(versions));
        Assert.Equal(asked, questions);
        Assert.Same(versions, Updates.currentUniboardVersion);
    }

    [Fact]
    public void An_error_page_is_no_version_document_even_when_it_reads_as_a_number()
    {
        server.Map(UpdateManager.ORV1_PATH, LoopbackHttpAnswer.Text("99", 500));
        Check(() => Updates.SetVersion(1, DeviceType.ORV1));
        Assert.Equal(0, questions);
        Assert.Contains(f.Log.Errors, e => e.Contains("HTTP 500", StringComparison.Ordinal));
    }

    [Fact]
    public void Yes_restarts_the_simulator()
    {
        server.Map(UpdateManager.ORV1_PATH, "41");
        Check(() => Updates.SetVersion(40, DeviceType.ORV1));
        f.Scene.Dialog.yesButton.Press();
        Assert.Equal([Hex.Of(Commands.SHUT_DOWN(true))], f.Tcp.SentHex);
    }

    [Fact]
    public void The_desktop_version_and_its_document()
    {
        Assert.Equal(19, WinUpdate.ver);
        Assert.Equal(server.BaseAddress + "/vadevover/windows/VERSION", online.WinUpdate.VERSION_URL);
        Assert.Equal(server.BaseAddress + "/update_o2/uniboard/latest", Updates.UPDATE_URL_UNIBOARD);
    }
}
