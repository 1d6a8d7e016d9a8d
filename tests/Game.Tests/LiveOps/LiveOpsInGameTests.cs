/*
 * Boots the complete game on a headless host and checks the analytics, resolution, reminder and
 * developer sign features as they behave together. Boot starts a GameRun with the chosen scene
 * features and returns once the game has started. The first test plays two runs on the same data
 * folder, replacing the host in between, so that the second run loads what the first one saved.
 * The second test compares the signs in the scene with those the world layout calls for.
 */
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Monetization;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;
using Calderwynfield.World;
using Calderwynfield.World.Building;
using Calderwynfield.WorldObjectsBehaviour;

namespace Calderwynfield.Game.Tests.LiveOps;

/// <summary>The periphery services and the developer signs in the whole game, over two runs.</summary>
public sealed class LiveOpsInGameTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the two-run test disposes it and puts a new host in its place; Dispose
    /// then cleans up whichever one is current.
    /// </summary>
    private HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    private GameRun Boot(params Type[] features)
    {
        var run = new GameRun(_host, features: SceneFeatures.With(features));
        run.RunUntilGameStarted();
        // Runs a little beyond the start, so that work done in the first frames is finished before
        // a test looks.
        run.RunFor(0.2f);
        return run;
    }

    [Fact]
    public void A_first_run_logs_the_tutorial_steps_renders_at_075_and_a_returning_player_leaving_gets_the_reminders()
    {
        var run = Boot(typeof(TutorialFeature));
        Assert.NotNull(AnalyticsSystem.Instance);
        Assert.NotNull(AdaptiveResolutionSystem.Instance);
        Assert.Equal(0.75f, RenderScale.factor);
        Assert.Contains("\"AdaptiveResolutionFixedDpiFactor\"", File.ReadAllText(Preferences.FilePath));

        TutorialEvents.RaiseRotateInput();
        run.RunFor(0.1f);
        Assert.Contains("\"name\":\"Tutorial:Step_1_Tutorial_Rotate\"", File.ReadAllText(AnalyticsStandIn.LogPath));
        TutorialWalkthrough.PlayFrom(run, fromStage: 1);
        // 6 - 3.9 leaves 2.1 s. That takes the run past the first five-second step of the play
        // time but not to the second, so the counter below is exactly 5.
        run.RunFor(6f - (0.3f * 13));
        Assert.True(SaveSystem.Instance!.IsTutorialCompleted);
        Assert.Equal(5, SaveSystem.Instance.Data.Analytics.Playtime);
        // The tutorial finished in this run: the reminders wait for a load that knows it.
        _host.SimulateWindow(focused: false, hidden: false);
        run.Step();
        Assert.Empty(((NotificationsStandIn)PlatformServices.notifications).Scheduled);
        // The save and the step after it must come before the host is disposed, since the second
        // run learns from this save that the tutorial is completed.
        SaveSystem.Instance.Save(false, true);
        run.Step();

        _host.Dispose();
        _host = new HeadlessHost().CaptureLog();
        // Points the new host at the folder of the first run. With a fresh folder the player would
        // count as new and no reminder would be scheduled.
        _folder.Use();
        run = Boot(typeof(TutorialFeature));
        _host.SimulateWindow(focused: false, hidden: false);
        run.Step();
        var scheduled = ((NotificationsStandIn)PlatformServices.notifications).Scheduled;
        Assert.Equal(3, scheduled.Count);
        Assert.Equal(Localization.Get("Notification_Title_1"), scheduled[0].Title);
        // A missing key comes back as the key itself, so the comparison above would also hold
        // without a translation; this one rules that out.
        Assert.NotEqual("Notification_Title_1", scheduled[0].Title);
        Assert.Contains(_host.Log, l => l.Message.StartsWith("[Notifications] Scheduled Notification #0", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_marker_of_an_unbuilt_feature_has_a_developer_sign_with_the_localised_notice_on_both_faces()
    {
        Boot(typeof(DeveloperSignsFeature));
        var world = EngineObject.FindObjectsOfType<TerrainCollider>().Single();
        var signs = EngineObject.FindObjectsOfType<DeveloperSign>();
        var layout = WorldLayout.Default;
        // A site needs both a marked kind and a sign of its own to be expected here.
        var expected = layout.Sites.Where(s => SiteMarkers.IsMarked(s.Kind) && DeveloperSigns.HasSign(s)).Select(s => "Developer sign " + s.Name);
        // Both sides are sorted because the search promises no order. Equality also catches signs
        // that are surplus or doubled.
        Assert.Equal(expected.Order(), signs.Select(s => s.gameObject.name).Order());
        Assert.DoesNotContain(signs, s => s.gameObject.name.Contains(WorldSiteNames.StaminaStation, StringComparison.Ordinal));
        Assert.DoesNotContain(signs, s => s.gameObject.name.Contains(WorldSiteNames.PlayerSpawn, StringComparison.Ordinal));

        var notice = Localization.Get(DeveloperSign.InDevelopmentKey);
        Assert.NotEqual(DeveloperSign.InDevelopmentKey, notice);
        Assert.All(signs, s =>
        {
            Assert.Equal(2, s.InDevelopmentTable.Length);
            Assert.All(s.InDevelopmentTable, t => Assert.Equal(notice, t.text));
            var foot = s.transform.position;
            // Each sign has to stand on the terrain: its height matches the ground below it to two
            // decimals.
            Assert.Equal(world.SampleHeight(foot), foot.Y, 2);
        });
    }
}
