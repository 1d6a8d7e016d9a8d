using System.Collections;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;

namespace Calderwynfield.Systems.Notifications;

/// <summary>
/// Asks the store, a few seconds after start and only on Android, for the update information of the installed
/// version; when that request succeeds, the store's immediate (full-screen) update flow is started.
/// </summary>
public sealed class InAppUpdate : Behaviour
{
    /// <summary>Seconds of game time from start to the check.</summary>
    public const float DelayBeforeCheckUpdate = 4f;

    private IInAppUpdate? _appUpdateManager;

    /// <summary>The platform the check is made for; the machine's own unless set (tests pretend a phone).</summary>
    internal RuntimePlatform? PlatformOverride { get; set; }

    /// <summary>True once the update check has finished (either way).</summary>
    public bool IsCheckFinished { get; private set; }

    protected override void Start() => StartCoroutine(CheckForUpdate());

    private IEnumerator CheckForUpdate()
    {
        yield return new WaitForSeconds(DelayBeforeCheckUpdate);
        if ((PlatformOverride ?? Application.platform) != RuntimePlatform.Android)
        {
            yield break;
        }

        _appUpdateManager = PlatformServices.inAppUpdate;
        var request = _appUpdateManager.RequestUpdateInfo();
        yield return request;
        if (!request.success || request.result is not { } info)
        {
            IsCheckFinished = true;
            yield break;
        }

        var update = _appUpdateManager.StartUpdate(info, new AppUpdateOptions(Immediate: true, AllowAssetPackDeletion: false));
        yield return update;
        IsCheckFinished = true;
    }
}
