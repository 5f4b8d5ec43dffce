namespace Orvex;

/// <summary>Runtime permissions of the platform (Android names such as "android.permission.BLUETOOTH_SCAN"). Main thread only.</summary>
public interface IPermissions
{
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Asks the user; the answer shows in <see cref="HasUserAuthorizedPermission"/> later, if at all.</summary>
    void RequestUserPermission(string permission);
}
