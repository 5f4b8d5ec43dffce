namespace Orvex;

/// <summary>
/// Registers the application with the push-messaging client at start. Received messages are only logged;
/// showing a notification is the client's business. Without a usable client the application simply runs
/// without push messages and the user is not told.
/// </summary>
public sealed class PushRegistration : Component
{
    /// <summary>The client; the platform's one (a service of the host) unless the scene gives another.</summary>
    public IPushClient? pushClient;

    /// <summary>The client's default application instance, kept once the client is ready.</summary>
    public object? app;

    private IPushClient? subscribed;

    protected internal override void Start()
    {
        var client = pushClient ?? Host.Single<IPushClient>() ?? new NoPushClient();
        StartSequence(Register(client));
    }

    protected internal override void OnDestroy()
    {
        if (subscribed == null) return;
        subscribed.TokenReceived -= OnTokenReceived;
        subscribed.MessageReceived -= OnMessageReceived;
        subscribed = null;
    }

    private IEnumerable<Wait?> Register(IPushClient client)
    {
        Task<PushDependencyStatus> check;
        try
        {
            check = client.CheckDependenciesAsync();
        }
        catch (Exception e)
        {
            check = Task.FromException<PushDependencyStatus>(e);
        }
        yield return Wait.ForTask(check);
        if (!check.IsCompletedSuccessfully)
        {
            Log.Error("Could not check the push-messaging dependencies: " + check.Exception?.GetBaseException().Message);
            yield break;
        }
        var status = check.Result;
        if (status != PushDependencyStatus.Available)
        {
            Log.Error("Could not resolve all push-messaging dependencies: " + status);
            yield break;
        }
        app = client.DefaultInstance;
        client.TokenReceived += OnTokenReceived;
        client.MessageReceived += OnMessageReceived;
        subscribed = client;
    }

    /// <summary>Client thread. The token is a credential: only its arrival is logged.</summary>
    public void OnTokenReceived(object? sender, string token) => Log.Info("Received a push registration token");

    /// <summary>Client thread.</summary>
    public void OnMessageReceived(object? sender, PushMessage e) => Log.Info("Received a new message from: " + LogText.Of(e.From));
}
