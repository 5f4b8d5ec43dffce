namespace Orvex.Tests.online;

public sealed class PushRegistrationTests : IDisposable
{
    private readonly TestScene scene = new();
    private readonly MemoryLogSink log = Log.Capture();

    public void Dispose()
    {
        log.Dispose();
        scene.Dispose();
    }

    private sealed class FakePushClient(PushDependencyStatus status) : IPushClient
    {
        public readonly TaskCompletionSource<PushDependencyStatus> Answer = new();
        public readonly object App = new();

        public Task<PushDependencyStatus> CheckDependenciesAsync() => Answer.Task;
        public object DefaultInstance => App;
        public event EventHandler<string>? TokenReceived;
        public event EventHandler<PushMessage>? MessageReceived;

        public void Reply() => Answer.SetResult(status);
        public void Token(string token) => TokenReceived?.Invoke(this, token);
        public void Message(string from) => MessageReceived?.Invoke(this, new PushMessage(from, new Dictionary<string, string>()));
        public bool Subscribed => TokenReceived != null && MessageReceived != null;
    }

    private PushRegistration Add(IPushClient? client) =>
        scene.Host.CreateObject("Push").AddComponent(new PushRegistration { pushClient = client });

    [Fact]
    public void Without_a_push_client_the_missing_dependencies_are_logged_and_nothing_else_happens()
    {
        var push = Add(null);
        scene.Host.RunFrames(3);
        Assert.Null(push.app);
        Assert.Contains("Could not resolve all push-messaging dependencies: UnavailableMissing", log.Errors);
    }

    [Fact]
    public void An_available_client_is_kept_and_listened_to_once_it_answers()
    {
        var client = new FakePushClient(PushDependencyStatus.Available);
        var push = Add(client);
        scene.Host.RunFrames(3);
        Assert.False(client.Subscribed);
        client.Reply();
        scene.Host.RunFrames(1);
        Assert.Same(client.App, push.app);
        Assert.True(client.Subscribed);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_token_is_never_logged_and_a_message_names_its_sender()
    {
        var client = new FakePushClient(PushDependencyStatus.Available);
        Add(client);
        client.Reply();
        scene.Host.RunFrames(2);
        client.Token("tok-3f9a1c");
        client.Message("maker-news");
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("tok-3f9a1c", StringComparison.Ordinal));
        Assert.Contains("Received a push registration token", log.Infos);
        Assert.Contains("Received a new message from: maker-news", log.Infos);
    }

    [Theory]
    [InlineData(PushDependencyStatus.UnavailableUpdaterequired)]
    [InlineData(PushDependencyStatus.UnavailableOther)]
    public void Any_other_status_is_named_in_the_error(PushDependencyStatus status)
    {
        var client = new FakePushClient(status);
        var push = Add(client);
        client.Reply();
        scene.Host.RunFrames(2);
        Assert.Null(push.app);
        Assert.False(client.Subscribed);
        Assert.Contains("Could not resolve all push-messaging dependencies: " + status, log.Errors);
    }
}
