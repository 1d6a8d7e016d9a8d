namespace Calderwynfield.Engine.Platform;

/// <summary>The store's in-app update as the game uses it.</summary>
public interface IInAppUpdate
{
    /// <summary>Asks the store for update information.</summary>
    PlatformOperation<AppUpdateInfo> RequestUpdateInfo();

    /// <summary>Starts an update flow with that information.</summary>
    PlatformOperation StartUpdate(AppUpdateInfo info, AppUpdateOptions options);
}
