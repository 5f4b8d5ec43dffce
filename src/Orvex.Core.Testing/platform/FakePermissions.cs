namespace Orvex;

/// <summary>
/// Permissions held in memory. Without arguments it grants everything, which is what the desktop needs (it has no
/// runtime permissions); tests name the missing ones and decide whether a request is granted.
/// </summary>
public sealed class FakePermissions(params string[] missing) : IPermissions
{
    private readonly HashSet<string> missing = [.. missing];

    /// <summary>Whether the user says yes to a request.</summary>
    public bool GrantOnRequest { get; set; } = true;

    public List<string> Requests { get; } = [];

    public bool HasUserAuthorizedPermission(string permission) => !missing.Contains(permission);

    public void RequestUserPermission(string permission)
    {
        Requests.Add(permission);
        if (GrantOnRequest) missing.Remove(permission);
    }
}
