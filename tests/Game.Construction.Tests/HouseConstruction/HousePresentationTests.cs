/*
 * Checks what the player sees and hears as the house grows. Site builds a two-stage house with its
 * visuals and a presentation, Deliver moves a stage forward through the service, and Shown sums up
 * which parts of a stage are on. The other tests cover the set-up warnings, the clips played for
 * deliveries, refusals and completions, and the door's creak. Sounds go to a recording backend
 * shared by the fixture, so a test clears it before the part it wants to measure.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SoundAndSettings;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.WorldObjectsBehaviour;
using static Calderwynfield.Game.Tests.Construction.ConstructionRig;

namespace Calderwynfield.Game.Tests.Construction.HouseConstruction;

/// <summary>
/// The house as the plot shows it: each stage's preview, pieces (with their pop), final model, panel and effect;
/// the set-up warnings; the sounds of deliveries, refusals and completions; the creaking door.
/// </summary>
public sealed class HousePresentationTests : SaveSystemFixture
{
    private const float Frame = 1f / 60f;

    private readonly RecordingAudioBackend _audio = new();

    public HousePresentationTests()
    {
        // The recording backend goes in before the sound system and the scene are created, so
        // whatever they play is caught by it and not sent to another output.
        AudioSystem.SetBackend(_audio);
        CreateSaveSystem();
        Settings.Create();
        SoundSystem.Create();
        StartGameScene();
        Host.StepFrames(2, Frame);
    }

    private sealed record StageParts(HouseConstructionStageVisual Visual, List<GameObject> Pieces, GameObject Preview, GameObject Final,
        HouseConstructionStageWorldView Panel, ParticleSystem Fx);

    private static StageParts Visual(Transform parent, HouseConstructionStageConfig stage, int pieces)
    {
        var go = new GameObject("visual " + stage.StageId);
        // Kept inactive until Configure has handed over the parts, so the visual does not start
        // without them. When the parent is inactive too, the start waits further, until the parent
        // is switched on.
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        var visual = go.AddComponent<HouseConstructionStageVisual>();
        visual.StageConfig = stage;
        GameObject Part(string name)
        {
            var part = new GameObject(name);
            part.transform.SetParent(go.transform, false);
            // Each part starts off, so any part found active in an assertion was switched on by
            // the visual.
            part.SetActive(false);
            return part;
        }

        var list = Enumerable.Range(0, pieces).Select(i => Part("piece " + i)).ToList();
        var preview = Part("preview");
        var final = Part("final");
        var panel = HouseConstructionViewsBuilder.BuildStagePanel(go.transform, Vector3.Zero);
        var fx = go.AddComponent<ParticleSystem>();
        visual.Configure(list, preview, final, panel, fx);
        go.SetActive(true);
        return new StageParts(visual, list, preview, final, panel, fx);
    }

    /// <summary>A house of the frame (10 units, 5 pieces) and the roof (1 unit, 2 pieces), shown by a presentation.</summary>
    private (HouseConstructionService House, HouseConstructionStageConfig Frame, HouseConstructionStageConfig Roof, StageParts F, StageParts R,
        HouseConstructionPresentation Presentation) Site()
    {
        var frame = Stage("frame", HouseLine(10));
        var roof = Stage("roof", HouseLine(1));
        var house = House(HouseConfig(frame, roof));
        var root = new GameObject("site");
        // The root is switched on only after both visuals exist and the presentation has its
        // service. The frame stepped afterwards lets them start before a test changes the house.
        root.SetActive(false);
        var f = Visual(root.transform, frame, 5);
        var r = Visual(root.transform, roof, 2);
        var presentation = root.AddComponent<HouseConstructionPresentation>();
        presentation.Service = house;
        root.SetActive(true);
        Host.StepFrames(1, Frame);
        return (house, frame, roof, f, r, presentation);
    }

    /// <summary>
    /// Reads each object's own active flag, not whether its parents are active too, and puts the
    /// whole state in one string so a failed comparison shows all of it.
    /// </summary>
    private static string Shown(StageParts s) =>
        $"final {s.Final.activeSelf} preview {s.Preview.activeSelf} pieces {s.Pieces.Count(p => p.activeSelf)} panel {s.Panel.IsVisible}";

    private static void Deliver(HouseConstructionService house, HouseConstructionStageConfig stage, int amount)
    {
        // Units enter a stage in two steps: a reservation, which can be refused, and the commit of
        // its id. The assert stops the test if the amount does not fit, and only the first recipe
        // line is served.
        Assert.True(house.TryReserveProgress(stage.StageId, LineOf(stage, 0), amount, out var id));
        house.CommitReservedProgress(id);
    }

    /// <summary>
    /// The count is the share times five, rounded down: 0.79 gives 3.95, so 3, and 0.999 gives
    /// 4.995, so 4. The fifth piece therefore waits for exactly 1, and NaN, which has no usable
    /// floor, shows none.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.2f, 1)]
    [InlineData(0.79f, 3)]
    [InlineData(0.999f, 4)]
    [InlineData(1f, 5)]
    [InlineData(float.NaN, 0)]
    public void Five_pieces_show_the_floor_of_the_share_and_the_last_only_when_the_stage_is_full(float progress, int shown) =>
        Assert.Equal(shown, HouseConstructionStageVisual.VisibleCountFor(progress, 5));

    [Fact]
    public void The_stages_show_nothing_locked_then_preview_pieces_and_panel_while_current_and_the_final_model_once_complete()
    {
        var (house, frame, roof, f, r, _) = Site();
        Assert.Equal("final False preview False pieces 0 panel False", Shown(f));

        house.UnlockConstruction();
        Assert.Equal("final False preview True pieces 0 panel True", Shown(f));
        Assert.Equal("final False preview False pieces 0 panel False", Shown(r));
        Assert.Equal(HouseConstructionUiTextFormatter.FormatStageName(frame), f.Panel.StageNameText!.text);

        Deliver(house, frame, 4);
        // Four of ten units are a share of 0.4, and 0.4 × 5 makes two pieces, while the panel's
        // bar shows the unrounded share.
        Assert.Equal(2, f.Pieces.Count(p => p.activeSelf));
        Assert.Equal(0.4f, f.Panel.ProgressFillImage!.fillAmount, 3);

        // 0.4 → 0.6 switches on the third piece only: it alone pops.
        Host.StepFrames(30, Frame);
        // The half second stepped just before lets the pops of the first two pieces run out.
        // Without it they would still be tweening and the check for a single popping piece would
        // fail.
        Deliver(house, frame, 2);
        Assert.Equal([false, false, true, false, false], f.Pieces.Select(p => Tweener.IsTweening(p.transform)));
        Assert.Equal(3, f.Pieces.Count(p => p.activeSelf));

        // The last units: the effect, then the final model while the reward waits; the roof only once it is current.
        Deliver(house, frame, 4);
        Assert.True(house.HasPendingStageReward);
        Assert.True(f.Fx.isPlaying);
        Assert.Equal("final True preview False pieces 0 panel False", Shown(f));
        Assert.Equal("final False preview False pieces 0 panel False", Shown(r));
        // The claim has to come before ActivateNextStage. Until both have succeeded the frame
        // remains the current stage, which is why the roof showed nothing a moment ago.
        Assert.True(house.MarkStageRewardClaimed("frame") && house.ActivateNextStage());
        Assert.Equal("final False preview True pieces 0 panel True", Shown(r));

        Deliver(house, roof, 1);
        Assert.True(house.MarkStageRewardClaimed("roof"));
        // There is no stage after the roof, so this call finishes the house instead of moving on,
        // and both stages keep their final models.
        house.ActivateNextStage();
        Assert.True(house.IsHouseCompleted);
        Assert.Equal("final True preview False pieces 0 panel False", Shown(f));
        Assert.Equal("final True preview False pieces 0 panel False", Shown(r));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_set_up_warnings_name_empty_entries_duplicates_stages_not_configured_missing_parts_and_stages_without_a_visual()
    {
        var frame = Stage("frame", HouseLine(1));
        var roof = Stage("roof", HouseLine(1));
        var porch = Stage("porch", HouseLine(1));
        var house = House(HouseConfig(frame, roof));
        var root = new GameObject("site");
        var presentation = root.AddComponent<HouseConstructionPresentation>();
        presentation.Service = house;
        // With automatic collection left on, the visuals parented under the root could be gathered
        // too; the test needs exactly the list it puts in, at known indexes.
        presentation.AutoCollectStageVisualsFromChildren = false;
        var bare = new GameObject("bare").AddComponent<HouseConstructionStageVisual>();
        bare.StageConfig = frame;
        // The twin has a piece and a final model, so the repeated StageId is its only complaint.
        // The stray has a final model but no pieces, and so gets the narrower warning about
        // progress objects, unlike the bare one, which has neither.
        var twin = Visual(root.transform, frame, 1).Visual;
        var stray = Visual(root.transform, porch, 0).Visual;
        var idless = new GameObject("idless").AddComponent<HouseConstructionStageVisual>();
        presentation.StageVisuals.Clear();
        presentation.StageVisuals.AddRange([null, bare, twin, stray, idless]);

        // The order is part of the contract: entries are reported in list order with zero-based
        // indexes, and one entry can give two warnings, as porch does. Config stages that no
        // visual covers come last.
        Assert.Equal(
        [
            "Stage visual entry at index 0 is null.",
            "Stage visual 'frame' does not contain progress objects or final mesh.",
            "Duplicate stage visual StageId 'frame'.",
            "Stage visual 'porch' is not present in HouseConstructionConfig.",
            "Stage visual 'porch' does not contain progress objects.",
            "Stage visual entry at index 4 does not contain StageId.",
            "Config stage 'roof' does not have visual stage binding in scene.",
        ], presentation.CollectSetupWarnings());
    }

    [Fact]
    public void Deliveries_cycle_the_clips_refusals_keep_their_cooldown_and_completions_sound_the_stage_or_the_house()
    {
        var (house, frame, roof, _, _, presentation) = Site();
        var audio = presentation.gameObject.AddComponent<HouseConstructionAudioController>();
        AudioClip Clip(string name) => AudioClip.Create(name, 10, 1, 44100);
        // The null among the accepted clips must be skipped, not played as silence, so three
        // deliveries give A, B and A again.
        audio.Configure([Clip("A"), null, Clip("B")], Clip("refused"), Clip("stage"), Clip("house"));
        _audio.Voices.Clear();
        // Clearing Voices starts this list afresh as well, so each block below sees just its own
        // sounds.
        List<string> Played() => [.. _audio.OneShots.Select(v => v.Clip.name)];

        audio.PlayNextAcceptedSound();
        audio.PlayNextAcceptedSound();
        audio.PlayNextAcceptedSound();
        Assert.Equal(["A", "B", "A"], Played());

        _audio.Voices.Clear();
        var log = Item(Carryables.CarryableId.Log_Pine_Middle_Raw, "log");
        var other = Item(Carryables.CarryableId.Log_Pine_Middle_Raw, "other");
        audio.HandleCarryableRejected(log, null);
        Host.RunFor(0.1f, Frame);
        // The wait is shared between items: this is a different item, yet 0.1 s after the first
        // refusal it stays silent. At 0.5 s the same item is heard, so three refusals give two
        // sounds.
        audio.HandleCarryableRejected(other, null);
        Host.RunFor(0.4f, Frame);
        audio.HandleCarryableRejected(other, null);
        Assert.Equal(["refused", "refused"], Played());

        // The per-item times are forgotten as a whole past 64 items.
        for (var i = 0; i < 70; i++)
        {
            // A cooldown of zero lets each refusal through, so each new item is remembered.
            // Together with the two above, 72 items are refused, more than the allowed maximum
            // plus one, so the upper bound holds only if the memory is emptied on the way.
            audio.RejectSoundCooldownSeconds = 0f;
            audio.HandleCarryableRejected(Item(Carryables.CarryableId.Log_Pine_Middle_Raw, "item " + i), null);
        }

        Assert.InRange(audio.RememberedRejectedItemCount, 1, HouseConstructionAudioController.MaxRememberedRejectedItems + 1);

        _audio.Voices.Clear();
        house.UnlockConstruction();
        Deliver(house, frame, 10);
        Assert.True(house.MarkStageRewardClaimed("frame") && house.ActivateNextStage());
        // The roof is the last stage, so its completion plays the house clip in place of the stage
        // clip, not after it.
        Deliver(house, roof, 1);
        Assert.Equal(["stage", "house"], Played());
    }

    [Fact]
    public void A_fast_swing_creaks_at_most_every_2_s_cycling_its_clips_and_a_slow_one_or_sound_off_stays_silent()
    {
        var go = new GameObject("door");
        go.SetActive(false);
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        var source = go.AddComponent<AudioSource>();
        var door = go.AddComponent<HingeDoor>();
        AudioClip Clip(string name) => AudioClip.Create(name, 10, 1, 44100);
        door.Configure(body, null, null, [Clip("creak 1"), Clip("creak 2")], source);
        go.SetActive(true);
        Host.StepFrames(1, Frame);
        // The starting clip may be either of the two, so the expectations below are written
        // relative to it: after one creak the number is 1 - first, after two it is first again.
        var first = door.NextDoorSoundNumber;
        Assert.InRange(first, 0, 1);

        body.angularVelocity = new Vector3(0f, 1.9f, 0f);
        Assert.False(door.TryCreak(10f));
        // Turning the other way counts as well: the speed is judged by its size, so -2.5 is fast
        // enough where 1.9 was not. The time is passed in, so no frames need to run between the
        // attempts.
        body.angularVelocity = new Vector3(0f, -2.5f, 0f);
        Assert.True(door.TryCreak(10f));
        Assert.Equal((1 - first, 10f), (door.NextDoorSoundNumber, door.LastSoundTime));
        // The last creak was at 10, so 11.9 is 1.9 s later and refused, while 12.1 is 2.1 s later
        // and accepted.
        Assert.False(door.TryCreak(11.9f));
        Assert.True(door.TryCreak(12.1f));
        Assert.Equal(first, door.NextDoorSoundNumber);
        Assert.All(_audio.OneShots, v => Assert.Equal(0.7f, v.Gain, 2));

        Settings.Instance!.UpdateSound(false);
        // The door still turns at 2.5 and 7.9 s have passed since the last creak, so the sound
        // setting alone can be what refuses this one.
        Assert.False(door.TryCreak(20f));
    }
}
