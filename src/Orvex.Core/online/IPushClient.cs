namespace Orvex;

/// <summary>
/// The platform's push-messaging client as the application uses it: a dependency check, the default application
/// instance, and the two events it raises (on whatever thread it likes).
/// </summary>
public interface IPushClient
{
    /// <summary>Checks (and where it can, fixes) what the client needs; completes with the outcome.</summary>
    Task<PushDependencyStatus> CheckDependenciesAsync();

    /// <summary>The default application instance; only valid after the check answered available.</summary>
    object DefaultInstance { get; }

    event EventHandler<string>? TokenReceived;
    event EventHandler<PushMessage>? MessageReceived;
}
