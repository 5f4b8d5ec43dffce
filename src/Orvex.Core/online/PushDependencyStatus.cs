namespace Orvex;

/// <summary>What the push-messaging client's dependency check found; only <see cref="Available"/> (0) lets it run.</summary>
public enum PushDependencyStatus
{
    Available = 0,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}
