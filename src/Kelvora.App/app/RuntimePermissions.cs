using Kelvora.Engine.Platform;

namespace Kelvora.App;

/// <summary>The platform's runtime permissions: whether one is granted, and asking the user for it.</summary>
public interface IRuntimePermissions
{
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Shows the platform's permission dialog; the app loses the focus while it shows.</summary>
    void RequestUserPermission(string permission);
}

/// <summary>A desktop has no runtime permissions to grant: every check says no, and a request is only logged.</summary>
public sealed class DesktopRuntimePermissions : IRuntimePermissions
{
    public bool HasUserAuthorizedPermission(string permission) => false;

    public void RequestUserPermission(string permission) => Log.Info("Permission requested : " + permission);
}
