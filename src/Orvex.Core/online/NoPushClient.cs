namespace Orvex;

/// <summary>The push client of platforms that have none (the desktop): its dependencies are always missing.</summary>
public sealed class NoPushClient : IPushClient
{
    public Task<PushDependencyStatus> CheckDependenciesAsync() => Task.FromResult(PushDependencyStatus.UnavailableMissing);

    public object DefaultInstance => throw new InvalidOperationException("There is no push-messaging client on this platform.");

    public event EventHandler<string>? TokenReceived
    {
        add { }
        remove { }
    }

    public event EventHandler<PushMessage>? MessageReceived
    {
        add { }
        remove { }
    }
}
