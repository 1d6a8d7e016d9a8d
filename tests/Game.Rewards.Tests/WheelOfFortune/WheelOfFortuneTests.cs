/*
 * Plays the wheel of fortune from start-up to the collected prize and compares the live wheel with
 * its saved record after the steps that matter. Wheel builds a machine, usually on a floor, and
 * runs the frames in which it checks its catalogue, lays out its sectors and restores a pending or
 * lying prize. A spin then goes through its runtime states: an optional advertisement, spinning,
 * waiting for the spawn, prize spawned, and idle again once the prize is taken. The record moves
 * from None to PendingReward to SpawnedReward and back to None. Save data and catalogue changes
 * must therefore be in place before Wheel is called.
 */
using System.Numerics;
using Calderwynfield.Collectables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.FortuneWheel;
using Calderwynfield.Game.Tests.Rewards;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.FortuneWheel;

/// <summary>The wheel of fortune on flat ground: its start-up checks, its layout, the spins and their price, the draw, the prize and the saved transaction.</summary>
public sealed class WheelOfFortuneTests : RewardsFixture
{
    private readonly List<(ProfitTypes Why, int Amount)> _earned = new();
    private readonly List<WheelOfFortunePrizeSO> _collected = new();
    private int _haveSpawned;

    /// <summary>
    /// Subscribed before the test body runs, so prizes, earnings and the refused-spin signal are
    /// counted from the first wheel on.
    /// </summary>
    public WheelOfFortuneTests()
    {
        GlobalEventsManager.OnEarn += (why, money) => _earned.Add((why, money.Amount));
        WheelOfFortune.OnAnyPrizeCollected += _collected.Add;
        WheelOfFortune.OnHaveSpawnedPrize += () => _haveSpawned++;
        // A fixed seed makes the values drawn from Rng repeat from run to run, so a failing layout
        // or draw can be reproduced.
        Rng.InitState(1234);
    }

    /// <summary>
    /// Only money prizes get a cursor text key; the other types get an empty one. The defaults pass
    /// the checks for a money prize, while a timed or fallback-paying type needs its own values.
    /// </summary>
    private static WheelOfFortunePrizeSO Prize(string id, Rarity rarity = Rarity.Default, WheelOfFortunePrizeTypes type = WheelOfFortunePrizeTypes.SoftCurrency,
        int money = 100, float seconds = 0f, int fallback = 0) =>
        new()
        {
            name = id, PrizeId = id, Rarity = rarity, RewardType = type, SoftCurrencyAmount = money, EffectDurationSeconds = seconds,
            FallbackSoftCurrencyAmount = fallback, CursorTextLocalizationKey = type == WheelOfFortunePrizeTypes.SoftCurrency ? WheelOfFortunePrizeCollectable.SoftCurrencyCursorKey : "",
        };

    /// <summary><paramref name="count"/> money prizes "P1"... of 100, 200... in rarity order 1, 2, 3, 0, 1...; the first is the fallback.</summary>
    private static WheelOfFortunePrizesListSO Catalogue(int count = 14)
    {
        // The default of 14 is two more than the 12 sectors, so a layout has to leave two out;
        // tests that need every prize on the wheel ask for 12. The cast runs i % 4 through the
        // rarities: P1 gets 1, P3 gets 3, P4 gets 0.
        var prizes = Enumerable.Range(1, count).Select(i => Prize("P" + i, (Rarity)(i % 4), money: 100 * i)).ToArray();
        return new WheelOfFortunePrizesListSO { Prizes = prizes, FallbackPrize = prizes[0] };
    }

    /// <summary>
    /// Pass ground: false for a second wheel in the same scene, where the first call has already
    /// laid the floor.
    /// </summary>
    private WheelOfFortune Wheel(WheelOfFortunePrizesListSO? list = null, WheelOfFortuneSettingsSO? settings = null, bool ground = true)
    {
        if (ground)
        {
            var floor = new GameObject("Ground");
            var box = floor.AddComponent<BoxCollider>();
            // One unit thick and centred at -0.5, so the top surface lies at height 0, level with
            // the wheel's own origin.
            box.size = new Vector3(40f, 1f, 40f);
            box.center = new Vector3(0f, -0.5f, 0f);
        }

        var wheel = WheelOfFortuneBuilder.Build(new GameObject("Map").transform, null, Vector3.Zero, Quaternion.Identity, list ?? Catalogue(),
            settings ?? new WheelOfFortuneSettingsSO(), ShopFeature.RarityColorsFile.Asset, null, null);
        // The catalogue checks, the layout and the restoring of a saved prize happen in these
        // frames; before them the wheel's state says nothing yet.
        Run(0.1f);
        return wheel;
    }

    /// <summary>
    /// Read through Save.Data on each use, because a test may replace the whole record object; a
    /// kept reference would then go stale.
    /// </summary>
    private WheelOfFortuneSaveData Record => Save.Data.WheelOfFortune;

    private static bool Offered(WheelOfFortune wheel) => wheel.TryGetInteractionType(out var type) && type == InteractionTypes.SpinWheel;

    /// <summary>
    /// True needs both parts on. Asserting that it is false therefore proves only that at least one
    /// of the two is off.
    /// </summary>
    private static bool Lit(WheelOfFortune wheel) => wheel.InteractionCollider!.enabled && wheel.OutlineComponent!.enabled;

    private void SpinToPrize(WheelOfFortune wheel)
    {
        Assert.True(wheel.TryHandleInteraction(InteractionTypes.SpinWheel));
        // Waits for the spawned prize rather than a fixed time, because the length of a spin
        // depends on the planned turn; the message names the state in which a stuck spin ended.
        Assert.True(Host.RunUntil(() => wheel.RuntimeState == WheelOfFortuneRuntimeState.PrizeSpawned, 1800, Frame), $"the spin ends in {wheel.RuntimeState}");
    }

    /// <summary>
    /// Pairs the exact log message with the change that causes it. The list is zero-based and the
    /// names one-based, so Prizes[6] is P7. Spoiling one of 14 prizes still leaves 13 for 12
    /// sectors, so the wheel refuses because of the fault itself and not for want of prizes; only
    /// the rows that shorten the list test the count.
    /// </summary>
    public static TheoryData<string, Action<WheelOfFortunePrizesListSO>> BrokenCatalogues => new()
    {
        { "Wheel Of Fortune duplicate PrizeId 'P2' in prize 'P3'.", l => l.Prizes[2]!.PrizeId = "P2" },
        { "Wheel Of Fortune settings require 12 sectors, but list has only 11 unique valid prizes.", l => l.Prizes = l.Prizes[..11] },
        { "Wheel Of Fortune fallback prize must be assigned and included in prizes list.", l => l.FallbackPrize = Prize("Elsewhere") },
        { "Wheel Of Fortune prize at index 4 is null.", l => l.Prizes[4] = null },
        { "Wheel Of Fortune prize 'P6' has empty PrizeId.", l => l.Prizes[5]!.PrizeId = " " },
        { "Wheel Of Fortune prize 'P7' has invalid soft currency amount 0.", l => l.Prizes[6]!.SoftCurrencyAmount = 0 },
        { "Wheel Of Fortune prize 'P7' has invalid infinite stamina duration 0.", l => l.Prizes[6]!.RewardType = WheelOfFortunePrizeTypes.InfiniteStamina },
        { "Wheel Of Fortune prize 'P7' has invalid fallback amount -1.", l => (l.Prizes[6]!.RewardType, l.Prizes[6]!.FallbackSoftCurrencyAmount) = (WheelOfFortunePrizeTypes.RestoreAllAxes, -1) },
        { "Wheel Of Fortune prizes list is empty.", l => l.Prizes = [] },
    };

    [Theory]
    [MemberData(nameof(BrokenCatalogues))]
    public void A_broken_catalogue_logs_its_fault_and_leaves_the_wheel_without_collider_outline_or_spin(string error, Action<WheelOfFortunePrizesListSO> breakIt)
    {
        StartServices();
        var list = Catalogue(14);
        // The list is broken before the wheel is built, since the checks run at its start.
        breakIt(list);
        var wheel = Wheel(list);
        Assert.Contains(Errors, l => l.Message == error);
        Assert.False(wheel.IsInitialized);
        Assert.False(wheel.InteractionCollider!.enabled || wheel.OutlineComponent!.enabled);
        Assert.False(Offered(wheel));
        Assert.Empty(wheel.PrizeViews);
    }

    [Fact]
    public void Each_scene_lays_twelve_distinct_prizes_out_anew_sector_i_at_i_times_30_plus_90_degrees_with_its_colour_and_amount()
    {
        StartServices();
        var list = Catalogue(14);
        var first = Wheel(list);
        // Twelve of the fourteen prizes, none of them twice.
        Assert.Equal(12, first.Prizes.Distinct().Count());
        Assert.Equal(first.Prizes, first.PrizeViews.Select(v => v.Prize!));
        var face = first.RotatedPart!;
        for (var i = 0; i < 12; i++)
        {
            var local = first.PrizeViews[i].transform.localPosition;
            // Atan2 answers from -180 to 180 degrees, so both sides are brought into 0 to 360.
            // Sector 0 sits at 90 degrees, the top; sector 5 belongs at 240, which Atan2 reports
            // as -120.
            Assert.Equal((i * 30f + 90f + 360f) % 360f, (MathF.Atan2(local.Y, local.X) * (180f / MathF.PI) + 360f) % 360f, 2);
            // The view's own up direction must point away from the centre. Z is cleared first
            // because the view may stand in front of the face, which would tilt the direction.
            Assert.Equal(Vector3.Normalize(local with { Z = 0f }), Vector3.Transform(Vector3.UnitY, first.PrizeViews[i].transform.localRotation), new NearComparer());
            Assert.Equal(first.Prizes[i].DisplayName + " View", first.PrizeViews[i].name);
            Assert.Equal(ShopFeature.RarityColorsFile.Asset.GetColor(first.Prizes[i].Rarity), first.PrizeViews[i].Background!.sharedMaterial!.color);
            Assert.Equal(first.Prizes[i].SoftCurrencyAmount.ToString(System.Globalization.CultureInfo.InvariantCulture), first.PrizeViews[i].Amount!.text);
        }

        // The views are children of the rotating part, so they turn with it, and the local
        // positions checked above hold at any angle of the face.
        Assert.Same(face, first.PrizeViews[0].transform.parent);
        // Uses the same list object, so a different order can only come from a new draw of the
        // layout.
        var second = Wheel(list, ground: false);
        Assert.NotEqual(first.Prizes, second.Prizes);
    }

    [Fact]
    public void The_first_spin_is_free_the_prize_is_saved_before_the_face_turns_and_the_face_lands_in_its_sector_with_one_tick_per_sector()
    {
        StartServices();
        var wheel = Wheel();
        Assert.True(wheel.IsInitialized && Lit(wheel) && Offered(wheel));
        Assert.Equal(CursorIconTypes.Active, wheel.GetCursorIconType(InteractionTypes.SpinWheel));
        Assert.False(wheel.TryGetInteractionPrice(InteractionTypes.SpinWheel, out _));
        Assert.Equal("Wheel of fortune", wheel.GetCursorText());

        var started = new List<WheelOfFortunePrizeSO>();
        wheel.OnSpinStarted += started.Add;
        // Taken before the spin as the reference for the check that the save comes first.
        var faceAtStart = wheel.RotatedPart!.localRotation;
        var faceAtSave = new List<(Quaternion Face, WheelOfFortuneRewardState State)>();
        // Notes the face's rotation and the reward state at the moment of each save, which tells
        // the order of saving and turning apart.
        SaveSystem.OnSave += _ => faceAtSave.Add((wheel.RotatedPart.localRotation, Save.Data.WheelOfFortune.RewardState));
        Saves.Clear();
        // Cleared so that only sounds of this spin are counted below.
        Audio.Voices.Clear();
        Assert.True(wheel.TryHandleInteraction(InteractionTypes.SpinWheel));
        Assert.Equal((1, WheelOfFortuneRewardState.PendingReward), (Record.Spins, Record.RewardState));
        Assert.Equal(wheel.CurrentPrize!.PrizeId, Record.PendingPrizeId);
        // The first save already holds the pending prize while the face has not moved. If the turn
        // came first, quitting in between could lose a spin that was already counted.
        Assert.Equal((faceAtStart, WheelOfFortuneRewardState.PendingReward), faceAtSave.First());
        // From the press until the prize is taken the wheel must not accept another spin.
        Assert.False(Lit(wheel) || Offered(wheel));
        Run(0.05f);
        Assert.NotEmpty(Saves);
        Assert.Equal([wheel.CurrentPrize], started);
        Assert.Equal(WheelOfFortuneRuntimeState.Spinning, wheel.RuntimeState);

        var prize = wheel.CurrentPrize;
        Assert.True(Host.RunUntil(() => wheel.RuntimeState == WheelOfFortuneRuntimeState.WaitingForPrizeSpawn, 1800, Frame));
        var k = wheel.Prizes.ToList().IndexOf(prize);
        // Sector k rests at 30k + 90 degrees, so turning the face by -30k brings it to the top.
        // For k = 4 that is -120, written as 240; the added 3600 keeps the remainder positive.
        var window = (-30f * k + 3600f) % 360f;
        // A sector reaches 15 degrees to each side of its middle. A stop within 5 degrees stays
        // clear of the border, so the pointer cannot seem to show a neighbour.
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(window, wheel.RotatedPart.localEulerAngles.Z)), 0f, 5.01f);
        // StopAngle may lie outside one turn, while the Euler angle stays within it, hence the
        // Repeat.
        Assert.Equal(Mathf.Repeat(wheel.StopAngle, 360f), wheel.RotatedPart.localEulerAngles.Z, 2);
        // Four to five full turns, plus up to one more to reach the drawn sector: 1440 to 2160
        // degrees.
        Assert.True(wheel.PlannedTurn >= 4 * 360f && wheel.PlannedTurn <= 5 * 360f + 360f, $"planned {wheel.PlannedTurn}");
        // One tick per 30 degrees, so a turn of 1500 gives about 50. The start and stop angles
        // need not lie on a sector border, which allows one more or less.
        Assert.InRange(wheel.PointerTicks, (int)(wheel.PlannedTurn / 30f) - 1, (int)(wheel.PlannedTurn / 30f) + 1);
        var ticks = Audio.OneShots.Where(v => v.Clip.name.StartsWith(WheelOfFortuneSounds.PointerPrefix, StringComparison.Ordinal)).ToList();
        Assert.Equal(wheel.PointerTicks, ticks.Count);
        // The pointer sounds go round in the order 1, 2, 3, 1 and so on.
        Assert.Equal(Enumerable.Range(0, ticks.Count).Select(i => WheelOfFortuneSounds.Pointer(i % 3 + 1)), ticks.Select(v => v.Clip.name));
        var win = Audio.OneShots.Single(v => v.Clip.name == WheelOfFortuneSounds.Win);
        // The win sound's gain serves as the reference, so the check holds whatever the general
        // sound level is.
        Assert.All(ticks, v => Assert.Equal(WheelOfFortune.PointerVolume * win.Gain, v.Gain, 3));
        Assert.Equal(0f, wheel.Lever!.localEulerAngles.X, 1);

        Assert.True(Host.RunUntil(() => wheel.RuntimeState == WheelOfFortuneRuntimeState.PrizeSpawned, 120, Frame));
        Assert.Equal(WheelOfFortuneRewardState.SpawnedReward, Record.RewardState);
        // The spin was counted when it began; spawning the prize must not count it again.
        Assert.Equal(1, Record.Spins);
        Assert.False(Lit(wheel) || Offered(wheel));
    }

    [Fact]
    public void The_prize_is_thrown_from_the_spawn_point_growing_to_full_size_rests_frozen_where_it_settled_and_taking_it_frees_the_wheel()
    {
        StartServices();
        var list = Catalogue(12);
        // All prizes pay the same, so the sums below do not depend on which one is drawn.
        foreach (var p in list.Prizes)
        {
            p!.SoftCurrencyAmount = 250;
        }

        var wheel = Wheel(list);
        Assert.True(wheel.TryHandleInteraction(InteractionTypes.SpinWheel));
        // Stops on the first frame with a collectable, so position and size are seen near the
        // start of the throw.
        Assert.True(Host.RunUntil(() => wheel.Collectable is not null, 1800, Frame));
        var prize = wheel.Collectable!;
        Assert.InRange(Vector3.Distance(prize.transform.position, wheel.SpawnPoint!.position), 0f, 0.1f);
        Assert.InRange(prize.transform.localScale.X, 0.09f, 0.2f);
        Assert.Equal(WheelOfFortuneRewardState.SpawnedReward, Record.RewardState);
        // The position is recorded as soon as the prize exists, so quitting during its fall still
        // leaves a place to restore it to.
        Assert.NotNull(Record.SpawnedPrizePosition);
        Run(0.55f);
        Assert.Equal(1f, prize.transform.localScale.X, 3);
        Assert.True(prize.transform.position.Z > wheel.PushPoint!.position.Z, "the prize left the chute toward the push point");

        var settled = 0;
        prize.OnPhysicsSettled += _ => settled++;
        // 330 frames are 5.5 s, a little more than the 5 s after which even a moving prize is
        // frozen.
        Assert.True(Host.RunUntil(() => settled > 0, 330, Frame), "settled within 5 s");
        Assert.True(prize.Body!.isKinematic && !prize.Body.useGravity);
        // The live position goes through LightVector3 as well, so both sides carry the same
        // conversion and can be compared exactly. It also shows that the resting place has
        // replaced the one saved at the spawn.
        Assert.Equal(new LightVector3(prize.transform.position).ToVector3(), Record.SpawnedPrizePosition!.ToVector3());
        Assert.True(prize.transform.position.Z > WheelOfFortuneBuilder.CabinetHalfDepth, $"the prize lies outside the machine at {prize.transform.position}");

        Assert.True(prize.TryGetInteractionType(out var take) && take == InteractionTypes.Take);
        Assert.Equal("Cash prize 250$", prize.GetCursorText());
        Assert.False(Offered(wheel));
        Saves.Clear();
        Assert.True(prize.TryHandleInteraction(InteractionTypes.Take));
        Assert.Equal([(ProfitTypes.WheelOfFortuneReward, 250)], _earned);
        Assert.Equal(250 + 0, Soft);
        // Taking the prize clears the id and pose together with the state; a leftover would bring
        // back a prize already paid.
        Assert.Equal((WheelOfFortuneRewardState.None, "", null, null), (Record.RewardState, Record.PendingPrizeId, Record.SpawnedPrizePosition, Record.SpawnedPrizeRotation));
        Assert.Single(_collected);
        Assert.Equal(WheelOfFortuneRuntimeState.Idle, wheel.RuntimeState);
        Run(0.1f);
        Assert.NotEmpty(Saves);
        // Looked at after some frames, as the object need not be gone in the very frame of the
        // taking.
        Assert.False(EngineObject.Alive(prize));
        Assert.True(Lit(wheel) && Offered(wheel));
    }

    [Fact]
    public void Later_spins_show_the_ad_mark_and_cost_one_advertisement_a_closed_or_failed_one_draws_nothing()
    {
        StartServices(ads: true);
        // Set before the wheel is built: one recorded spin means that the free one is used up.
        Save.Data.WheelOfFortune.Spins = 1;
        var wheel = Wheel();
        Assert.Equal(CursorIconTypes.Ad, wheel.GetCursorIconType(InteractionTypes.SpinWheel));
        Assert.True(wheel.TryGetInteractionPrice(InteractionTypes.SpinWheel, out var price));
        // The price is of the advertisement kind, so its amount is 0 and no currency is involved.
        Assert.Equal((PriceType.Rewarded, 0), (price!.Type, price.Amount));

        foreach (var outcome in new[] { AdShowResult.ClosedEarly, AdShowResult.DisplayFailed })
        {
            // Each show uses up the loaded advertisement, so the next round waits for a new one.
            Assert.True(Host.RunUntil(() => Sdk.IsRewardedReady(Ads!.RewardedAdUnitId), 600, Frame));
            Sdk.ScriptShows(new AdShowOutcome(outcome, 0.2));
            Assert.True(wheel.TryHandleInteraction(InteractionTypes.SpinWheel));
            Assert.Equal(WheelOfFortuneRuntimeState.WaitingForRewarded, wheel.RuntimeState);
            Assert.False(Lit(wheel));
            // Longer than the scripted 0.2 s, so the result has reached the wheel.
            Run(1f);
            Assert.Equal(WheelOfFortuneRuntimeState.Idle, wheel.RuntimeState);
            Assert.True(Lit(wheel));
            // The record is untouched: a draw happens only after a fully watched advertisement, so
            // a failed one costs no spin and leaves no pending prize.
            Assert.Equal((1, WheelOfFortuneRewardState.None, ""), (Record.Spins, Record.RewardState, Record.PendingPrizeId));
        }

        Assert.True(Host.RunUntil(() => Sdk.IsRewardedReady(Ads!.RewardedAdUnitId), 600, Frame));
        Sdk.ScriptShows(new AdShowOutcome(AdShowResult.WatchedToEnd, 0.2));
        Assert.True(wheel.TryHandleInteraction(InteractionTypes.SpinWheel));
        Run(1f);
        // 1 s covers the 0.2 s show and the start of the spin, but not its end, so the wheel is
        // still seen turning.
        Assert.Equal(WheelOfFortuneRuntimeState.Spinning, wheel.RuntimeState);
        Assert.Equal((2, WheelOfFortuneRewardState.PendingReward), (Record.Spins, Record.RewardState));
    }

    [Fact]
    public void Quitting_mid_spin_finds_the_same_prize_frozen_unrotated_at_the_spawn_point_and_after_its_fall_at_its_saved_pose()
    {
        StartServices();
        var wheel = Wheel();
        Assert.True(wheel.TryHandleInteraction(InteractionTypes.SpinWheel));
        Run(1f);
        var id = Record.PendingPrizeId;
        // Switching the object off stands for quitting: the spin stops, but the pending prize
        // remains in the record.
        wheel.gameObject.SetActive(false);
        Assert.False(wheel.IsSpinning);
        Assert.Equal(WheelOfFortuneRewardState.PendingReward, Record.RewardState);
        // Switching it on again takes the restore path. A pending prize is placed directly, with
        // no new spin and no throw.
        wheel.gameObject.SetActive(true);
        Run(0.1f);
        var prize = wheel.Collectable!;
        Assert.Equal(id, prize.Prize!.PrizeId);
        // No pose was saved yet, so the spawn point with no rotation is used; the body is frozen
        // there and the prize can be taken at once.
        Assert.Equal(wheel.SpawnPoint!.position, prize.transform.position, new NearComparer());
        Assert.Equal(Quaternion.Identity, prize.transform.rotation);
        Assert.True(prize.Body!.isKinematic && prize.IsReadyToCollect);
        Assert.Equal((1, WheelOfFortuneRewardState.SpawnedReward, id), (Record.Spins, Record.RewardState, Record.PendingPrizeId));
        Assert.Equal(WheelOfFortuneRuntimeState.PrizeSpawned, wheel.RuntimeState);

        // A new scene with the prize lying at a saved pose.
        Record.SpawnedPrizePosition = new LightVector3(1f, 0.15f, 2f);
        Record.SpawnedPrizeRotation = new LightVector3(0f, 40f, 0f);
        // The pose was written before this wheel was built. The record is in the spawned state, so
        // the saved position and rotation are used and not the spawn point.
        var next = Wheel(ground: false);
        Assert.Equal(new Vector3(1f, 0.15f, 2f), next.Collectable!.transform.position, new NearComparer());
        Assert.Equal(40f, next.Collectable.transform.eulerAngles.Y, 1);
        Assert.True(next.Collectable.Body!.isKinematic);
        // Restoring is not a spin, so the count stays at 1.
        Assert.Equal(1, Record.Spins);

        // A spin attempt that reaches the wheel while it lies raises the event and does nothing else.
        next.SetRuntimeState(WheelOfFortuneRuntimeState.Idle);
        var lying = next.Collectable;
        // The runtime state has just been forced to idle, so what refuses the spin here is the
        // lying prize itself.
        next.TryStartSpinInteraction();
        Assert.Same(lying, next.Collectable);
        Assert.Equal(1, _haveSpawned);
        Assert.Equal((1, WheelOfFortuneRewardState.SpawnedReward), (Record.Spins, Record.RewardState));
        // Idle alone does not offer a spin; the prize has to be gone as well.
        Assert.False(Offered(next));
    }

    /// <summary>
    /// The old number is a zero-based place in the catalogue: 3 is the fourth prize, P4. 99 lies
    /// past the end, so the fallback P1 is used and the player still gets something.
    /// </summary>
    [Theory]
    [InlineData(3, "P4")]
    [InlineData(99, "P1")]
    public void An_older_record_with_a_lying_prize_migrates_to_that_prize_or_the_fallback(int number, string expected)
    {
        StartServices();
        Save.Data.WheelOfFortune = new WheelOfFortuneSaveData { HasSpawnedPrize = true, SpawnedPrizeNumber = number, Spins = 3 };
        var wheel = Wheel();
        // The old fields are reset in the same step, so the converted record no longer looks like
        // an old one.
        Assert.Equal((WheelOfFortuneRewardState.SpawnedReward, expected, false, 0), (Record.RewardState, Record.PendingPrizeId, Record.HasSpawnedPrize, Record.SpawnedPrizeNumber));
        Assert.Equal(expected, wheel.Collectable!.Prize!.PrizeId);
        Assert.Equal(3, Record.Spins);
    }

    [Fact]
    public void The_draw_takes_a_rarity_by_weight_all_zero_weights_use_Default_and_a_rarity_without_a_sector_falls_back_to_the_whole_layout()
    {
        StartServices();
        var list = Catalogue(12);
        foreach (var p in list.Prizes)
        {
            // Two prizes are Rare and ten Default; the other rarities have no sector, which the
            // last case below relies on.
            p!.Rarity = p.PrizeId is "P1" or "P2" ? Rarity.Rare : Rarity.Default;
        }

        // Chances are indexed by the rarity's value, so the second number belongs to Rare; with
        // all the weight there, only P1 and P2 may come up.
        var settings = new WheelOfFortuneSettingsSO { RarityChances = [0f, 1f, 0f, 0f] };
        var wheel = Wheel(list, settings);
        Assert.All(Enumerable.Range(0, 40).Select(_ => wheel.ChoosePrize()!.PrizeId), id => Assert.Contains(id, new[] { "P1", "P2" }));

        // The wheel was built with this same settings object and reads it at each draw, so the
        // change takes effect at once. A negative weight counts as 0, which makes the sum zero and
        // selects Default.
        settings.RarityChances = [0f, -2f, 0f, 0f];
        Assert.All(Enumerable.Range(0, 20).Select(_ => wheel.ChoosePrize()!), p => Assert.Equal(Rarity.Default, p.Rarity));
        Assert.Contains(Host.Log, l => l.Message == "Wheel Of Fortune rarity chances sum is zero. Default rarity will be used.");

        // All the weight is on a rarity that no sector has, so the draw falls back to all twelve
        // prizes instead of returning none.
        settings.RarityChances = [0f, 0f, 0f, 5f];
        // With twelve equally likely prizes, the chance that a given one is missing from 300 draws
        // is (11/12)^300, about 5 in a trillion, so finding all twelve is a fair demand.
        var drawn = Enumerable.Range(0, 300).Select(_ => wheel.ChoosePrize()!.PrizeId).ToHashSet();
        Assert.Equal(12, drawn.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clockwise_turns_the_face_by_negative_angles_and_flicks_the_pointer_out_by_plus_30_otherwise_the_other_way(bool clockwise)
    {
        StartServices();
        var wheel = Wheel(settings: new WheelOfFortuneSettingsSO { Clockwise = clockwise, LeverRotateDuration = 0.25f });
        var face = wheel.RotatedPart!;
        var pointer = wheel.PointerPart!;
        Assert.True(wheel.TryHandleInteraction(InteractionTypes.SpinWheel));
        var last = face.localEulerAngles.Z;
        var sum = 0f;
        var flick = 0f;
        var lever = 0f;
        // 90 frames are 1.5 s, enough for the lever to go down and come back at 0.25 s per move
        // while the face is still turning.
        for (var i = 0; i < 90; i++)
        {
            Run(Frame);
            lever = MathF.Max(lever, Mathf.DeltaAngle(0f, wheel.Lever!.localEulerAngles.X));
            // The Euler angle jumps at 360, so the turn is summed from the shortest signed
            // difference per frame: 350 to 10 counts as +20. This holds while the face moves less
            // than 180 degrees in a frame.
            sum += Mathf.DeltaAngle(last, face.localEulerAngles.Z);
            last = face.localEulerAngles.Z;
            var p = Mathf.DeltaAngle(0f, pointer.localEulerAngles.Z);
            // Keeps the widest deflection together with its sign, since the sign is what the
            // direction setting changes.
            flick = MathF.Abs(p) > MathF.Abs(flick) ? p : flick;
        }

        Assert.True(clockwise ? sum < -100f : sum > 100f, $"turned {sum}");
        // The pointer is pushed against the sign of the face's angle: clockwise gives a negative
        // sum and a positive flick. The other direction is mirrored by the minus, so one range
        // serves both.
        Assert.InRange(clockwise ? flick : -flick, 5f, 30.01f);
        Assert.InRange(lever, 70f, 75.01f);
        Assert.Equal(0f, wheel.Lever!.localEulerAngles.X, 1);
        Assert.True(Host.RunUntil(() => wheel.RuntimeState == WheelOfFortuneRuntimeState.PrizeSpawned, 1800, Frame));
        var k = wheel.Prizes.ToList().IndexOf(wheel.CurrentPrize!);
        // The direction changes the way to the stop but not the place: the drawn sector still ends
        // within 5 degrees of the top.
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(-30f * k, face.localEulerAngles.Z)), 0f, 5.01f);
    }

    [Fact]
    public void A_brake_that_stops_the_face_short_of_its_turn_ends_the_run_and_the_settle_still_lands_on_the_stop_angle()
    {
        StartServices();
        // So strong a brake stops the face almost at once, long before the planned turn is done;
        // the run must end then and not wait for an angle it can no longer reach.
        var wheel = Wheel(settings: new WheelOfFortuneSettingsSO { Deceleration = 100000f, SlowDownDuration = 0.5f });
        SpinToPrize(wheel);
        Assert.True(wheel.RunPhaseTurned < wheel.PlannedTurn, $"the brake stopped at {wheel.RunPhaseTurned} of {wheel.PlannedTurn}");
        // The settling phase covers whatever angle is left, so the face and the drawn prize still
        // agree.
        Assert.Equal(Mathf.Repeat(wheel.StopAngle, 360f), wheel.RotatedPart!.localEulerAngles.Z, 2);
    }

    /// <summary>
    /// In the first row the push ends at 0.5 s and the freeze comes 0.75 s later. In the second the
    /// push outlasts the test, so only the 5 s limit can freeze the prize.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.25f)]
    [InlineData(99f, 5f)]
    public void A_thrown_prize_that_rests_by_half_a_second_freezes_at_1_25_s_and_one_still_rolling_at_5_s(float rollFor, float frozenAt)
    {
        StartServices();
        var floor = new GameObject("Ground").AddComponent<BoxCollider>();
        // Wide enough that a prize moving at 1 unit per second for 5 s stays far from the edge.
        floor.size = new Vector3(400f, 1f, 400f);
        floor.center = new Vector3(0f, -0.5f, 0f);
        var go = new GameObject("Prize");
        go.SetActive(false);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(0.3f);
        var body = go.AddComponent<Rigidbody>();
        var prize = go.AddComponent<WheelOfFortunePrizeCollectable>();
        prize.Configure(InteractableTypes.WheelOfFortune, box, null);
        prize.ConfigureParts(null, body, null, [], null);
        // The box is 0.3 high, so with its centre at 0.16 it starts 0.01 above the floor.
        go.transform.position = new Vector3(0f, 0.16f, 0f);
        go.SetActive(true);
        var settledAt = -1f;
        prize.OnPhysicsSettled += _ => settledAt = Time.time;
        var start = Time.time;
        prize.EnablePhysic(false);
        // The prize can be taken as soon as it is released; settling is not a condition.
        Assert.True(prize.IsReadyToCollect && box.enabled);
        // The 7 s cap ends the loop if the prize never settles; settledAt is then still -1 and the
        // range check fails.
        while (settledAt < 0f && Time.time - start < 7f)
        {
            if (Time.time - start < rollFor)
            {
                // Only the sideways speed is forced; the vertical part is kept so that gravity and
                // the floor go on acting.
                body.velocity = new Vector3(1f, body.velocity.Y, 0f);
            }

            Run(Frame);
        }

        // The tolerance of 0.05 s is three frames, room for the frame steps in which time is
        // measured.
        Assert.InRange(settledAt - start, frozenAt - 0.05f, frozenAt + 0.05f);
        Assert.True(body.isKinematic && body.velocity == Vector3.Zero);
    }

    [Fact]
    public void A_grant_that_fails_leaves_the_prize_lying_and_takeable_and_the_record_spawned()
    {
        StartServices();
        var list = Catalogue(12);
        // Nothing in this scene sets up axes to restore, and the fallback sum is 0, so the grant
        // has nothing to give and fails.
        foreach (var p in list.Prizes)
        {
            (p!.RewardType, p.FallbackSoftCurrencyAmount, p.CursorTextLocalizationKey) = (WheelOfFortunePrizeTypes.RestoreAllAxes, 0, "");
        }

        var wheel = Wheel(list);
        SpinToPrize(wheel);
        var prize = wheel.Collectable!;
        // True means that the press was handled, not that the prize was granted; the failure shows
        // in the log, the record and the missing collected event.
        Assert.True(prize.TryHandleInteraction(InteractionTypes.Take));
        Assert.Contains(Host.Log, l => l.Message == $"Wheel Of Fortune prize '{prize.Prize!.PrizeId}' was not granted. Collectable stays active.");
        Assert.True(EngineObject.Alive(prize) && prize.TryGetInteractionType(out _));
        // The record still says spawned, so the prize would also be there after a restart and can
        // be tried again.
        Assert.Equal(WheelOfFortuneRewardState.SpawnedReward, Record.RewardState);
        Assert.Empty(_collected);
        Assert.Equal("All axes sharpened", prize.GetCursorText());
    }

    /// <summary>
    /// Positions come out of float arithmetic, so vectors closer than 0.02 count as equal.
    /// </summary>
    private sealed class NearComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.02f;

        /// <summary>
        /// One hash for all, because two vectors that count as equal may differ in their digits and
        /// must not get different hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
