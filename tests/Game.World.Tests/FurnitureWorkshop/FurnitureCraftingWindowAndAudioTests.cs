/*
 * Checks what surrounds a crafting session in the booted game: the window's panels and rows, the
 * camera move, the workshop sounds and the report of sold furniture. The tests call the handlers
 * directly and then advance the host by fractions of a second, so many asserts sit just before,
 * inside or just after a fade or a cooldown. Changing one of those durations in the game means
 * recalculating the waits here. Some checks stop the game clock to prove that a fade runs on
 * unscaled time, so Time.timeScale is shared state that has to be put back.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>The crafting window's panels and recipe rows, the crafting camera's framing, the workshop sounds and the sold-furniture line, in the booted game.</summary>
public sealed class FurnitureCraftingWindowAndAudioTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        // The time scale is static, and a test that fails while it is 0 would otherwise pass the
        // stopped clock on to the next one.
        Time.timeScale = 1f;
        _host.Dispose();
        _folder.Dispose();
    }

    private FurnitureCraftingMiniGame Boot(bool boards) => FurnitureCraftingScene.Boot(_host, FurnitureCraftingScene.Document(boards: boards));

    /// <summary>
    /// Searches the current rows on each call, because rebuilding the list replaces the row objects
    /// and a row kept from before goes stale.
    /// </summary>
    private static FurnitureRecipeItemView Row(FurnitureCraftingMiniGameUI ui, string id) =>
        ui.RecipeSelectionPanel!.SpawnedItems.Single(r => r.Recipe!.RecipeId == id);

    [Fact]
    public void Without_boards_the_list_says_so_and_locks_every_craft_button_while_the_table_counts_its_advertisements()
    {
        var game = Boot(boards: false);
        game.EnableMiniGame();
        var ui = game.CraftingUI!;
        var note = ui.EmptyInputHintGroup!;
        Assert.True(note.gameObject.activeSelf);
        // Fully visible, yet it takes no input and lets clicks through to the list.
        Assert.Equal((1f, false, false), (note.alpha, note.interactable, note.blocksRaycasts));
        Assert.Equal(Localization.Get(FurnitureCraftingMiniGameUI.EmptyInputHintTextKey), ui.EmptyInputHintText!.text);
        Assert.Equal(Localization.Get(FurnitureCraftingMiniGameUI.RecipeHintTitleKey), ui.HintPanel!.TitleText!.text);
        Assert.All(ui.RecipeSelectionPanel!.SpawnedItems, r => Assert.False(r.CraftButton!.interactable));
        var chair = Row(ui, "chair");
        // Lacking boards altogether is told by the note above the list, so the row's own
        // requirement text stays empty.
        Assert.Equal((Localization.Get("FurnitureRecipe_Chair"), "300$", ""), (chair.NameText!.text, chair.SellPriceText!.text, chair.RequirementText!.text));
        Assert.Equal(Localization.Get(FurnitureRecipeItemView.CraftButtonKey), chair.CraftButtonText!.text);
        Assert.False(chair.RewardedProgressText!.gameObject.activeSelf);
        var table = Row(ui, "table");
        Assert.True(table.RewardedUnlockPanel!.RewardedButton!.gameObject.activeInHierarchy); // kept without boards
        Assert.Equal("0/3", table.RewardedProgressText!.text);

        // A reward for another recipe than the one waiting is ignored; the waiting one's counts.
        var panel = ui.RecipeSelectionPanel;
        var recipes = game.Workshop!.RecipeDatabase!.Recipes;
        // Asking for an advertisement only records which recipe waits; progress moves when the
        // reward arrives.
        panel.HandleRewardedUnlockRequested(table.Recipe);
        Assert.Equal(("table", true), (panel.PendingRewardedRecipeId, panel.IsWaitingRewardedUnlock));
        panel.HandleRewardedUnlockRewarded(chair.Recipe);
        Assert.Equal("0/3", Row(ui, "table").RewardedProgressText!.text);
        panel.HandleRewardedUnlockRewarded(table.Recipe);
        // The counted reward also ends the wait, so the next advertisement has to be asked for
        // anew.
        Assert.Equal("1/3", Row(ui, "table").RewardedProgressText!.text);
        Assert.False(panel.IsWaitingRewardedUnlock);

        // A closed advertisement of the recipe placement ends the wait and rebuilds the list.
        panel.HandleRewardedUnlockRequested(recipes[1]);
        var before = Row(ui, "table");
        // Closing without a reward leaves the progress as it was, and the NotSame check below
        // shows that the rows were built again.
        AdsSystem.RaiseRewardedClosed(RewardedPlacementTypes.FurnitureRecipeUnlock);
        Assert.Equal(("", false), (panel.PendingRewardedRecipeId, panel.IsWaitingRewardedUnlock));
        Assert.NotSame(before, Row(ui, "table"));

        // Nothing is waiting now and these rewards still count: with the 1/3 from before, two more
        // make three and unlock the table.
        panel.HandleRewardedUnlockRewarded(recipes[1]);
        panel.HandleRewardedUnlockRewarded(recipes[1]);
        // Fetched again, since the row held until now belongs to an earlier build of the list.
        table = Row(ui, "table");
        Assert.True(FurnitureRecipeUnlockService.IsRecipeUnlocked(table.Recipe));
        Assert.True(table.CraftButton!.gameObject.activeSelf);
        Assert.False(table.RewardedUnlockPanel!.gameObject.activeSelf);
        Assert.False(table.RewardedProgressText!.gameObject.activeSelf);
    }

    [Fact]
    public void The_panels_follow_the_stages_and_the_polishing_finger_fades_on_unscaled_time()
    {
        var game = Boot(boards: true);
        game.EnableMiniGame();
        var ui = game.CraftingUI!;
        Assert.False(ui.EmptyInputHintGroup!.gameObject.activeSelf);
        Assert.True(ui.ExitButton!.gameObject.activeSelf);
        ui.ShowAssembly();
        Assert.False(ui.ExitButton.gameObject.activeSelf);
        Assert.False(ui.RecipeSelectionPanel!.gameObject.activeSelf);
        // Leaving the list removes its rows instead of only hiding them.
        Assert.Empty(ui.RecipeSelectionPanel.SpawnedItems);
        Assert.True(ui.AssemblyPanel!.gameObject.activeSelf);
        Assert.Equal(Localization.Get(FurnitureCraftingMiniGameUI.AssemblyHintTitleKey), ui.HintPanel!.TitleText!.text);

        var polishing = ui.PolishingPanel!;
        var finger = polishing.TutorialFingerCanvasGroup!;
        Time.timeScale = 0f; // the finger runs on unscaled time
        ui.ShowPolishing();
        Assert.Equal(Localization.Get(FurnitureSimpleStagePanel.ContinueKey), polishing.ContinueButtonText!.text);
        Assert.Equal((true, 1f), (finger.gameObject.activeSelf, finger.alpha));
        // The finger stands for 2 s and then fades over 0.25 s, so at 2.12 s about half of the
        // fade has passed. The next 0.2 s lead to 2.32 s, beyond the end at 2.25 s.
        _host.RunFor(2.12f);
        Assert.InRange(finger.alpha, 0.05f, 0.95f); // in its 0.25 s fade
        _host.RunFor(0.2f);
        Assert.False(finger.gameObject.activeSelf);

        polishing.TutorialFingerFadeDuration = 0f;
        // Showing the stage again restarts the finger at full alpha, although the panel is already
        // open. With a fade of zero it is still whole at 1.9 s and gone at 2.05 s.
        ui.ShowPolishing();
        _host.RunFor(1.9f);
        Assert.Equal(1f, finger.alpha);
        _host.RunFor(0.15f);
        Assert.False(finger.gameObject.activeSelf); // hidden at once after 2 s

        polishing.TutorialFingerFadeDuration = 0.25f;
        // Shown once more, so that it is the Continue click that hides the finger and not its own
        // timer.
        ui.ShowPolishing();
        var continued = 0;
        ui.OnPolishingContinueRequested += () => continued++;
        polishing.ContinueButton!.onClick.Invoke();
        Assert.Equal((1, false), (continued, finger.gameObject.activeSelf));
        Time.timeScale = 1f;

        ui.HideForDeliveryAnimation();
        Assert.False(ui.HintPanel.gameObject.activeSelf);
        Assert.False(polishing.gameObject.activeSelf);
    }

    [Fact]
    public void The_camera_frames_by_coefficient_with_an_out_cubic_move_and_goes_back_where_it_stood()
    {
        Boot(boards: false);
        var fresh = new GameObject("Framing").AddComponent<FurnitureCraftingCameraController>();
        // Coefficient 1 is the plain offset. The others scale it along the same line: 2 gives 1.4
        // times (2.8 and -4.2) and 0 gives 0.64 times (1.28 and -1.92), so even 0 keeps the camera
        // at a distance.
        Assert.Equal(new Vector3(0f, 2f, -3f), fresh.OffsetForCoefficient(1f));
        Assert.Equal(new Vector3(0f, 2.8f, -4.2f), fresh.OffsetForCoefficient(2f), new Carrying.Vector3Tolerance(1e-5f));
        Assert.Equal(new Vector3(0f, 1.28f, -1.92f), fresh.OffsetForCoefficient(0f), new Carrying.Vector3Tolerance(1e-5f));
        Assert.Equal((0.35f, Ease.OutCubic), (fresh.MoveDuration, fresh.MoveEase));

        var camera = new GameObject("Virtual camera").AddComponent<VirtualCamera>();
        // Parenting is the only link made between the two, so the controller has to find the
        // camera below itself. The world position is set afterwards and is the pose to return to.
        camera.transform.SetParent(fresh.transform, false);
        var start = new Vector3(5f, 1f, 5f);
        camera.transform.position = start;
        fresh.ApplyCoefficient(2f);
        var target = new Vector3(0f, 2.8f, -4.2f);
        // Half of the 0.35 s move. Out-cubic gives 1 - 0.5³ = 0.875, and the range around it
        // leaves room for the frame on which the move is sampled.
        _host.RunFor(0.175f);
        var progress = (camera.transform.position - start).Length() / (target - start).Length();
        Assert.InRange(progress, 0.8f, 0.93f); // out-cubic at half time: 0.875 of the way
        // Now 0.425 s in total, past the end of the move.
        _host.RunFor(0.25f);
        Assert.Equal(target, camera.transform.position, new Carrying.Vector3Tolerance(1e-4f));
        // Going back is immediate: the position is compared with no frame run, and the stored pose
        // is dropped.
        fresh.RestoreDefaultPose();
        Assert.Equal(start, camera.transform.position);
        Assert.False(fresh.HasDefaultPose);
    }

    [Fact]
    public void Knocks_keep_their_distances_clips_play_in_turn_and_the_polishing_loop_fades_with_pause_and_sound()
    {
        var game = Boot(boards: true);
        var audio = game.GetComponentInChildren<FurnitureWorkshopAudioController>()!;
        audio.EnableDebugLogs = true;
        // Counts log lines by their ending, so the debug logs switched on above are what makes the
        // sounds countable.
        int Knocks() => _host.Log.Count(l => l.Message.EndsWith("Sound played: assembly collision", StringComparison.Ordinal));
        game.EnableMiniGame();
        game.HandleRecipeCraftRequested(game.Workshop!.RecipeDatabase!.Recipes[0]);
        Assert.True(audio.IsAssemblyAudioActive);
        var parts = game.AssemblyController!.Parts;
        _host.RunFor(0.7f); // every part dropped
        foreach (var part in parts)
        {
            part.GetComponent<Rigidbody>()!.isKinematic = true; // no knocks of their own while the test knocks
        }

        _host.RunFor(0.3f); // past the cooldowns of their last real knocks
        // Real knocks from the drop may already be in the log, so the checks below compare against
        // this count.
        var baseline = Knocks();
        audio.HandlePartCollision(parts[0], 1f);
        _host.RunFor(0.05f);
        audio.HandlePartCollision(parts[1], 1f); // 0.05 s after the last knock: one sound
        Assert.Equal(baseline + 1, Knocks());
        _host.RunFor(0.3f);
        // Two limits are at work, one between any two knocks and a longer one for the same part.
        // At 0.05 s even another part is silent; at 0.1 s the same part is silent while another
        // one sounds. The 0.3 s pauses clear both, so the count goes up by 1, then 1, then 2.
        audio.HandlePartCollision(parts[2], 1f);
        _host.RunFor(0.1f);
        audio.HandlePartCollision(parts[2], 1f); // the same part 0.1 s later: still one
        Assert.Equal(baseline + 2, Knocks());
        _host.RunFor(0.3f);
        audio.HandlePartCollision(parts[3], 1f);
        _host.RunFor(0.1f);
        audio.HandlePartCollision(parts[4], 1f); // two parts 0.1 s apart: two
        Assert.Equal(baseline + 4, Knocks());
        _host.RunFor(0.3f);
        // This part has not been knocked by the test yet and the pause is long enough, so only its
        // strength can silence it.
        audio.HandlePartCollision(parts[5], 0.3f); // below 0.35
        Assert.Equal(baseline + 4, Knocks());

        var one = AudioSynth.Click("one");
        var three = AudioSynth.Click("three");
        AudioClip?[] clips = [one, null, three];
        var next = 0;
        // The index is carried from call to call by ref: clip 0 plays, the null at 1 is skipped, 2
        // plays, and then it wraps to 0.
        Assert.Equal([one, three, one, three], Enumerable.Range(0, 4).Select(_ => FurnitureWorkshopAudioController.NextClip(clips, ref next)));

        var source = audio.PolishingLoopAudioSource!;
        audio.HandlePolishingActiveChanged(true);
        Assert.True(source.isPlaying);
        // With the game clock stopped, the loop can fade only on unscaled time.
        Time.timeScale = 0f;
        _host.RunFor(0.14f);
        Assert.Equal(1f, source.volume);
        PauseUI.RaiseEnterPauseUI();
        // At 0.1 s of the 0.18 s fade the volume is on its way down; at 0.22 s the source has
        // stopped.
        _host.RunFor(0.1f);
        Assert.InRange(source.volume, 0.05f, 0.95f); // fading out over 0.18 s
        _host.RunFor(0.12f);
        Assert.False(source.isPlaying);
        // Polishing is not announced again, so the request made before the pause must have
        // survived it for the loop to return.
        PauseUI.RaiseExitPauseUI();
        _host.RunFor(0.14f);
        Assert.Equal((true, 1f), (source.isPlaying, source.volume));
        Time.timeScale = 1f;
        Settings.Instance!.UpdateSound(false);
        // The changed setting is announced by this event, and the 0.2 s after it outlast the fade.
        PauseUI.RaiseChangeSound();
        _host.RunFor(0.2f);
        Assert.False(source.isPlaying);
        // Disabling the controller withdraws the request itself, which a pause does not do.
        audio.enabled = false;
        Assert.False(audio.IsPolishingLoopRequested);
    }

    [Fact]
    public void Each_piece_of_furniture_sold_into_a_truck_is_reported_once()
    {
        Boot(boards: false);
        var bridge = EngineObject.FindObjectsOfType<FurnitureAnalyticsBridge>().Single();
        bridge.EnableDebugLogs = true;
        var chair = EngineObject.Instantiate(FurnitureTemplates.Finished(FurnitureDesigns.Chair)).GetComponent<FurnitureCarryable>()!;
        // Gives the instantiated piece the recipe of its template, from which the report takes the
        // name chair.
        chair.TryApplyRecipeOfTemplate();
        bridge.HandleCarryableAccepted(null, chair, 300, 1);
        // The same piece a second time is recognised and logged as a duplicate. The call without a
        // piece below adds no line, so two lines remain from three calls.
        bridge.HandleCarryableAccepted(null, chair, 300, 1);
        bridge.HandleCarryableAccepted(null, null, 0, 0);
        // The prefix is matched only up to the colon, and the texts are then checked by their
        // endings.
        var lines = _host.Log.Select(l => l.Message).Where(m => m.StartsWith("[FurnitureAnalyticsBridge:", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.EndsWith("Furniture sold. Recipe: chair, Reward: 300, LoadUnits: 1", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("Furniture sold event ignored as duplicate. Recipe: chair", lines[1], StringComparison.Ordinal);

        // The player's stamp lives in the scene and writes into the live save document.
        var stamp = FurnitureStampService.Instance!;
        Assert.Same(FurnitureWorkshopAssets.StampDatabaseFile.Asset, stamp.Database);
        Assert.False(stamp.IsTextEditedByPlayer);
        // Setting a text marks it as edited by the player, and both values show in the save
        // document at once, with no save in between.
        stamp.SetStamp("", "Ivar");
        Assert.Equal(("Ivar", true), (SaveSystem.Instance!.Data.FurnitureGlobalStamp.Text, SaveSystem.Instance.Data.FurnitureGlobalStamp.TextWasEditedByPlayer));
    }
}
