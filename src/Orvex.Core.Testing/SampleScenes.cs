using System.Net;

namespace Orvex;

/// <summary>Fills the content panels of the sample scenes from the sample servers.</summary>
public static class SampleScenes
{
    /// <summary>
    /// Shows the telemetry panel with the sample list and the sample files plotted, downloaded from
    /// <paramref name="server"/>. Opens the page first when it is closed (which, as for a user, asks the session
    /// for the first list page; without a simulator nothing answers and the sample list stands in).
    /// </summary>
    public static void FillWithSamples(TelemetryManager manager, SampleContentServer server)
    {
        if (!manager.SceneObject.ActiveInHierarchy) SampleContentServer.ShowAlone(manager.SceneObject);
        FullscreenLoad.Hide();
        manager.GotTelemetryList(true, SampleTelemetry.ListText());
        manager.httpPort = server.Port;
        manager.prepareSeconds = 0;
        manager.PlotFilesFrom(IPAddress.Loopback);
    }

    /// <summary>Shows the game engine panel alone, connected to <paramref name="engine"/>, so its tiles fill with the sample pictures.</summary>
    public static void FillWithSamples(GameEngineManager manager, SampleGameEngine engine)
    {
        manager.SetGamePeer(engine.EndPoint);
        if (manager.SceneObject.ActiveInHierarchy) manager.SceneObject.SetActive(false);
        SampleContentServer.ShowAlone(manager.SceneObject);
    }

    /// <summary>Points every online component at <paramref name="server"/>; the next showing of a page fetches from it.</summary>
    public static void UseSampleServer(this OnlineScene online, SampleContentServer server)
    {
        online.Updates.updateServer = server.BaseAddress;
        online.WinUpdate.configServer = server.BaseAddress;
        online.News.newsServer = server.BaseAddress;
        online.News.securePictureLinks = false;
        online.Roadmap.newsServer = server.BaseAddress;
    }
}
