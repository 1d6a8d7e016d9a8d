/*
 * Checks what the save file holds and when it is written, from one run to the next and across
 * scene reloads. Some tests drive a whole run through GameRun, with WithPlayer supplying the
 * player, while the others start only the game scene on a service from CreateSaveSystem. Restart
 * ends a run but keeps the data folder, so whatever the next run knows has come from the file.
 * Game time moves only through Host or the run, which lets the autosave tests state their seconds
 * exactly.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Saving;

public sealed class SaveFileTests : SaveSystemFixture
{
    [Fact]
    public void The_document_lives_under_its_save_name_in_the_data_folder()
    {
        var saveSystem = CreateSaveSystem();
        StartGameScene();
        Host.Step();
        saveSystem.SaveFromPause();

        // The name is spelled out because a changed one would leave existing saves unfound.
        Assert.Equal("Quorvandel.calderwynfield", SaveSystem.FileName);
        Assert.StartsWith(DataFolder, SavePath, StringComparison.Ordinal);
        Assert.True(File.Exists(SavePath));
    }

    [Fact]
    public void A_saved_game_is_found_by_the_next_run_on_the_same_folder()
    {
        TestPlayer? player = null;
        // The hook hands the player out through the captured variable, which is set only once the
        // scene has been built.
        var run = new GameRun(Host, scene => player = WithPlayer(scene));
        run.RunUntilGameStarted();
        // One more frame ends the loading state, so the save below is written within its call.
        run.Step();

        var saveSystem = SaveSystem.Instance!;
        saveSystem.Resources.Add(CurrencyType.Soft, 250);
        saveSystem.Data.Tutorial.IsTutorialCompleted = true;
        // The numbers differ from the spawn at (10, 1, 10), so a place that was not restored
        // cannot pass by chance.
        player!.PlaceCharacter(new Vector3(42.5f, 3.25f, -17f), Quaternion.Euler(0f, 123f, 0f));
        player.SetCameraRotation(Quaternion.Euler(-10f, 123f, 0f));
        saveSystem.SaveFromPause();
        Assert.Equal(1, saveSystem.Data.Analytics.SessionCount);

        Restart();
        TestPlayer? player2 = null;
        var run2 = new GameRun(Host, scene => player2 = WithPlayer(scene));
        run2.RunUntilGameStarted();

        var restored = SaveSystem.Instance!;
        // A new instance proves that the values below were read from the folder, not carried over
        // in memory.
        Assert.NotSame(saveSystem, restored);
        Assert.Equal(250, restored.Resources.Get(CurrencyType.Soft));
        Assert.True(restored.IsTutorialCompleted);
        Assert.Equal(2, restored.Data.Analytics.SessionCount);
        // The restored place is applied in a single move.
        Assert.Equal(1, player2!.Placements);
        Assert.True(Vector3.Distance(new Vector3(42.5f, 3.25f, -17f), player2.transform.position) < 1e-4f);
        Assert.Equal(123f, player2.transform.rotation.eulerAngles.Y, 2);
        Assert.Equal(0f, player2.transform.rotation.eulerAngles.X, 2);
        // The camera was pitched by -10 degrees, which Euler angles report as 350.
        Assert.Equal(350f, player2.Camera.rotation.eulerAngles.X, 2);
        // Only pitch returns to the camera; the yaw of 123 is restored on the character.
        Assert.Equal(0f, player2.Camera.rotation.eulerAngles.Y, 2);
        Assert.False(restored.Data.Location.IsDrivingVehicle);
    }

    [Fact]
    public void A_regrow_saved_before_a_reload_is_completed_by_the_reloaded_scene_in_one_write()
    {
        var run = new GameRun(Host);
        run.RunUntilGameStarted();
        run.Step();
        var saveSystem = SaveSystem.Instance!;
        var data = saveSystem.Data;
        // The tree to regrow is listed twice, on either side of another one, so both records must
        // go and tree-3 must stay.
        data.Trees.Trees.Add(new TreeSaveData("tree-7", new TreeFelledSaveData()));
        data.Trees.Trees.Add(new TreeSaveData("tree-3", new TreeFelledSaveData()));
        data.Trees.Trees.Add(new TreeSaveData("tree-7", new TreeFelledSaveData()));
        data.TreeRegrow.SetPendingRegrow("tree-7");
        saveSystem.ForceSaveBeforeSceneReload(false);
        data.Resources.Add(CurrencyType.Soft, 99); // changed after the last write: lost with the reload
        // Subscribed after the forced save, so Saves counts only what the reload brings.
        SaveSystem.OnSave += Saves.Add;
        var loads = new List<SaveData>();
        SaveSystem.OnLoadSave += loads.Add;

        SceneLoader.ReloadCurrentScene();
        // Loading takes several frames; the loop ends when the second scene start is recorded.
        while (run.SceneStarts.Count < 2)
        {
            run.Step();
        }

        var reloaded = Assert.Single(loads);
        Assert.NotSame(data, reloaded);
        // The service outlives the reload while its document is replaced by the stored one.
        Assert.Same(saveSystem, SaveSystem.Instance);
        Assert.Equal(["tree-3"], reloaded.Trees.Trees.Select(t => t.TreeId));
        Assert.False(reloaded.TreeRegrow.HasPendingRegrow);
        Assert.Equal(0, reloaded.Resources.Get(CurrencyType.Soft));
        // A reload is not a new run, so the session is not counted again.
        Assert.Equal(1, reloaded.Analytics.SessionCount);
        // At scene start the regrow is already completed in memory, but its write waits for the
        // next frame.
        Assert.Empty(Saves);
        Assert.True(saveSystem.IsApplyingLoadState);

        run.Step();
        Assert.Equal([false], Saves);
        Assert.False(saveSystem.IsApplyingLoadState);
        Assert.Equal(["tree-3"], Stored().Trees.Trees.Select(t => t.TreeId));
        Assert.False(Stored().TreeRegrow.HasPendingRegrow);
        // Another second shows that no further write follows the merged one.
        run.RunFor(1f);
        Assert.Single(Saves);
    }

    /// <summary>The world hook's part for these tests: a player standing at the scene's spawn.</summary>
    private static TestPlayer WithPlayer(Scene scene)
    {
        var player = TestPlayer.Create(new Vector3(10, 1, 10));
        // Single throws unless the scene has exactly one controller, so a wrong scene fails here
        // and not later.
        scene.FindObjectsOfType<GameController>(true).Single().Player = player;
        return player;
    }

    [Fact]
    public void The_stored_place_holds_yaw_pitch_and_the_driven_vehicle_in_the_documented_form()
    {
        var saveSystem = CreateSaveSystem();
        var player = TestPlayer.Create(new Vector3(1, 2, 3));
        StartGameScene(player);
        Host.Step();
        // Pitch 5 and roll 7 must not reach the stored character rotation. The yaw of -90 is kept
        // as its equal within 0 to 360, which is 270.
        player.PlaceCharacter(new Vector3(1, 2, 3), Quaternion.Euler(5f, -90f, 7f));
        player.Camera.rotation = Quaternion.Euler(20f, 0f, 0f);
        player.Vehicle = "Truck_1";
        saveSystem.SaveFromPause();

        var location = Stored().Location;
        Assert.Equal(0f, location.CharacterRotationX);
        Assert.Equal(0f, location.CharacterRotationZ);
        Assert.InRange(location.CharacterRotationY, 0f, 360f);
        Assert.Equal(20f, location.CameraRotationX, 2);
        Assert.Equal(0f, location.CameraRotationY);
        Assert.True(location.IsDrivingVehicle);
        Assert.Equal("Truck_1", location.CurrentVehicleId);

        player.Vehicle = null;
        saveSystem.SaveFromPause();
        Assert.False(Stored().Location.IsDrivingVehicle);
        // Leaving the vehicle clears the id as well as the flag, and the id becomes an empty
        // string, not null.
        Assert.Equal("", Stored().Location.CurrentVehicleId);
    }

    [Fact]
    public void A_stored_position_of_zero_leaves_the_player_where_the_scene_put_it()
    {
        // A new document has its position at zero, which is read as no stored place and not as the
        // middle of the map.
        Store(new SaveData());
        CreateSaveSystem();
        var player = TestPlayer.Create(new Vector3(5, 1, 5));
        StartGameScene(player);

        Assert.Equal(0, player.Placements);
        Assert.Equal(new Vector3(5, 1, 5), player.transform.position);
    }

    [Fact]
    public void Without_a_player_the_location_record_keeps_its_values()
    {
        var stored = new SaveData();
        // With no player there is nothing to copy the place from, so the save must leave the
        // loaded values alone and not reset them.
        stored.Location.PositionX = 8f;
        stored.Location.CurrentVehicleId = "Tractor";
        stored.Location.IsDrivingVehicle = true;
        Store(stored);

        var saveSystem = CreateSaveSystem();
        StartGameScene();
        Host.Step();
        saveSystem.SaveFromPause();

        Assert.Equal(8f, Stored().Location.PositionX);
        Assert.Equal("Tractor", Stored().Location.CurrentVehicleId);
    }

    [Fact]
    public void Sessions_count_once_per_run_however_often_the_scene_starts()
    {
        // Three scene starts in one run count as one session; only the restart brings the count to
        // 2.
        var saveSystem = CreateSaveSystem();
        StartGameScene();
        Host.Step();
        saveSystem.SaveFromPause();
        StartGameScene();
        Host.Step();
        StartGameScene();
        Host.Step();
        Assert.Equal(1, saveSystem.Data.Analytics.SessionCount);

        Restart();
        saveSystem = CreateSaveSystem();
        StartGameScene();
        Assert.Equal(2, saveSystem.Data.Analytics.SessionCount);
    }

    [Fact]
    public void The_autosave_checks_every_five_seconds_and_writes_once_ten_have_passed()
    {
        var saveSystem = CreateSaveSystem();
        StartGameScene();
        Host.Step();
        // Loading sets the last save time, so the ten seconds are measured from here.
        var loadedAt = saveSystem.LastSaveTime;

        // Covers the checks near 5 s and 10 s, neither of which writes; the one near 15 s does.
        Host.RunFor(10.5);
        Assert.Empty(Saves);
        Host.RunFor(5);
        Assert.Single(Saves);
        Assert.InRange(saveSystem.LastSaveTime - loadedAt, 14.9f, 15.2f);
    }

    [Fact]
    public void No_autosave_runs_while_the_time_scale_is_zero()
    {
        CreateSaveSystem();
        StartGameScene();
        Host.Step();
        // The autosave counts scaled time, so a minute with the scale at zero brings it no closer
        // to a check.
        Time.timeScale = 0f;

        Host.RunFor(60);
        Assert.Empty(Saves);

        Time.timeScale = 1f;
        Host.RunFor(16);
        Assert.NotEmpty(Saves);
    }

    [Fact]
    public void Disabling_the_service_cancels_the_autosave_and_enabling_it_again_does_not_restart_it()
    {
        var saveSystem = CreateSaveSystem();
        StartGameScene();
        Host.Step();
        // Disabling stops the running autosave. Enabling alone does not bring it back, and thirty
        // seconds would have been enough for a write.
        saveSystem.enabled = false;
        saveSystem.enabled = true;

        Host.RunFor(30);
        Assert.Empty(Saves);
    }
}
