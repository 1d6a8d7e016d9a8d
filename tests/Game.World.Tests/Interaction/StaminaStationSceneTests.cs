/*
 * Boots the game with only the station, player and tutorial features and drives it as a player
 * would. The first test saves a tutorial state, starts the run, walks the character to the station
 * by scripted key input, and compares the outline with the look context at each distance. The
 * second switches the look rays off and on through the player root and through vehicle events.
 * Both find their objects in the running scene after the game has started, and share the host and
 * temporary data folder that Dispose releases.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Player;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Interaction;

/// <summary>The booted game: the stamina station stands on its site, lights up as the player walks up and is what the player looks at.</summary>
public sealed class StaminaStationSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Walking_up_to_the_station_outlines_it_after_the_tutorial_and_aiming_at_it_gives_its_look_context(bool tutorialDone)
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = tutorialDone;
        document.Tutorial.TutorialStage = 2; // a running tutorial at the approach, where the player walks
        // Has to be written before the run starts, because the boot reads the tutorial state from
        // this save.
        SaveFileStore.Save(SaveSystem.FileName, document);
        var input = ScriptedInputBackend.Install();
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(StaminaStationFeature), typeof(PlayerFeature), typeof(TutorialFeature)));
        run.RunUntilGameStarted();
        run.RunFor(1.5f);

        var station = EngineObject.FindObjectsOfType<StaminaStation>().Single();
        var site = WorldLayout.Default.Get(WorldSiteNames.StaminaStation);
        Assert.Equal(site.Position, station.transform.position);
        Assert.Equal(InteractableTypes.RefillStamina, station.Type);
        Assert.Equal("Interactable", LayerMask.LayerToName(station.gameObject.layer));
        var outline = station.GetComponent<Outline>()!;
        Assert.False(outline.enabled);

        var player = EngineObject.FindObjectsOfType<PlayerManager>().Single();
        var vision = player.Vision!;
        Assert.Same(vision, player.GetComponent<Vision>());
        Assert.NotNull(player.GetComponentInChildren<OutlinesHandler>());
        // Collects each raised context so that the last one can be compared with the state Vision
        // itself reports.
        var contexts = new List<LookContextData>();
        Vision.OnLookContextChanged += contexts.Add;

        // Eight metres north of the station, facing it; then walk south until within reach.
        player.PlaceCharacter(site.Position + new Vector3(0f, 0.1f, 8f), Quaternion.Euler(0f, 180f, 0f));
        run.RunFor(0.5f);
        Assert.False(outline.enabled);
        input.KeyDown(KeyCode.W);
        // Turned by 180 degrees, the character walks towards lower Z, from 8 m to 2.4 m north of
        // the station. The limit of 600 steps ends the loop if something blocks the way, and the
        // assertions then fail instead of the test hanging.
        for (var i = 0; i < 600 && player.CharacterPosition.Z > site.Position.Z + 2.4f; i++)
        {
            run.Step();
        }

        input.KeyUp(KeyCode.W);
        // While the first-play tutorial runs, its stages keep the outlines hidden.
        Assert.Equal(tutorialDone, outline.enabled);
        run.RunFor(0.5f);

        // These checks hold for both rows: a running tutorial hides the outline but leaves the
        // look context working.
        var context = vision.CurrentLookContext;
        Assert.True(context.HasValue);
        Assert.Equal(CursorIconTypes.Active, context.CursorIconType);
        Assert.Equal(Localization.Get("Cursor_RefillStamina"), context.CursorText);
        // Without this, the line above would also pass if the lookup merely handed back the key.
        Assert.NotEqual("Cursor_RefillStamina", context.CursorText);
        Assert.Same(station.gameObject, context.TargetObject);
        Assert.Equal(VisionTypes.Interaction, context.VisionType);
        Assert.Equal(context, contexts[^1]);

        // At 12 m the station is out of reach of both the outline ring and the look ray, so each
        // has to let go of it.
        player.PlaceCharacter(site.Position + new Vector3(0f, 0.1f, 12f), Quaternion.Euler(0f, 180f, 0f));
        run.RunFor(0.5f);
        Assert.False(outline.enabled);
        Assert.False(vision.CurrentLookContext.HasValue);
    }

    [Fact]
    public void Driving_and_the_player_root_pause_the_look_rays_and_give_them_back()
    {
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(StaminaStationFeature), typeof(PlayerFeature), typeof(TutorialFeature)));
        run.RunUntilGameStarted();
        var player = EngineObject.FindObjectsOfType<PlayerManager>().Single();
        var vision = player.Vision!;
        Assert.True(vision.IsActive);

        player.DisableActivity();
        Assert.False(vision.IsActive);
        player.EnableActivity();
        Assert.True(vision.IsActive);

        var vehicle = new GameObject("Truck").AddComponent<Vehicles.VehicleDriverMode>();
        // Raising the events directly stands in for a real drive; the truck is a bare object with
        // only the driver component.
        Vehicles.VehicleDriverMode.RaiseVehicleEnterRequested(vehicle);
        Assert.False(vision.IsActive);
        // Driving pauses the rays as a whole and leaves each ray's own Active flag set, so leaving
        // the vehicle needs no ray to be switched on again.
        Assert.All(vision.Visions, v => Assert.True(v.Active));
        Vehicles.VehicleDriverMode.RaiseVehicleExited(vehicle);
        Assert.True(vision.IsActive);
    }
}
