using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Notifications;

namespace Calderwynfield.Monetization;

/// <summary>
/// The services that talk to the platform beside the game: analytics and adaptive resolution in the boot scene
/// (they live on), the reminders and the in-app update check in the game scene.
/// </summary>
public sealed class LiveOpsFeature : IGameFeature
{
    /// <summary>The adaptive resolution's bounds, windows and thresholds.</summary>
    public static readonly ConfigFile<AdaptiveResolutionConfig> AdaptiveResolutionFile =
        ConfigFile.Of<AdaptiveResolutionConfig>("LiveOps/AdaptiveResolutionConfig");

    public bool IsService => true;

    public IEnumerable<ConfigFile> Configs => [AdaptiveResolutionFile];

    public void BuildBootScene(SceneBuild build)
    {
        AnalyticsSystem.Create();
        AdaptiveResolutionSystem.Create();
    }

    public void BuildGameScene(SceneBuild build)
    {
        var go = new GameObject("Platform prompts");
        go.AddComponent<Notificator>().Data = Notificator.DefaultReminders();
        go.AddComponent<InAppUpdate>();
    }
}
