/*
 * Covers the buff service from its arithmetic to its save data, and the house applier that feeds
 * it. Grants are added to a service list; the getters sum that list by type and format and turn
 * the totals into multipliers or a whole bonus. The same list is copied into the save document on
 * a grant or save and replaced on a load, with static events announcing the changes. The last
 * tests let the applier turn finished house stages into grants, relying on buff ids to keep
 * repeats out.
 */
using Calderwynfield.Buffs;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Systems;
using static Calderwynfield.Game.Tests.Construction.ConstructionRig;
using BuffType = Calderwynfield.Buffs.HouseConstructionBuffType;
using Format = Calderwynfield.Buffs.PlayerBuffValueFormat;

namespace Calderwynfield.Game.Tests.Construction.Buffs;

/// <summary>The buff service: sums and getters with their floors, grants and ids, the display entries, and the buffs in the save document.</summary>
public sealed class PlayerBuffsServiceTests : SaveSystemFixture
{
    /// <summary>
    /// The object is inactive while the configuration is set, so the service never wakes without
    /// it. It reads the save document only at its first stepped frame, so tests that step none
    /// start with an empty list.
    /// </summary>
    private static PlayerBuffsService Service(PlayerBuffsGlobalConfig? config = null)
    {
        var go = new GameObject("buffs");
        go.SetActive(false);
        var service = go.AddComponent<PlayerBuffsService>();
        service.Config = config;
        go.SetActive(true);
        return service;
    }

    /// <summary>
    /// A new id in the name gives each configuration its own asset name, even when one test creates
    /// several.
    /// </summary>
    private static PlayerBuffsGlobalConfig Config(Action<PlayerBuffsGlobalConfig> configure) =>
        AssetDatabase.Create<PlayerBuffsGlobalConfig>("buffs_" + UniqueId.NewCompact(), configure);

    /// <summary>
    /// Sources are numbered from zero on every call. A second call for the same type on the same
    /// service would repeat an id such as Test_source0_AxeDamage, and the assertion would fail;
    /// pass all values of one type together.
    /// </summary>
    private static void Grant(PlayerBuffsService service, BuffType type, Format format, params float[] values)
    {
        for (var i = 0; i < values.Length; i++)
        {
            Assert.True(service.TryAddBuff(type, values[i], format, "Test", $"source{i}"));
        }
    }

    [Fact]
    public void Percent_buffs_add_up_per_type_and_a_negative_total_counts_as_nothing()
    {
        var service = Service();
        // With no buffs the multipliers are 1 and the flat bonus is 0, so callers can apply them
        // without asking whether a buff exists.
        Assert.Equal((1f, 1f, 0), (service.GetMovementSpeedMultiplier(), service.GetStaminaCostMultiplier(), service.GetShoulderCarryCapacityBonus()));

        // Percents are added before they are applied: 10 + 15 gives 1.25, where multiplying one by
        // one would give 1.265.
        Grant(service, BuffType.AxeDamage, Format.Percent, 10f, 15f);
        Assert.Equal(1.25f, service.GetAxeDamageMultiplier(), 5);
        // 60 + 35 = 95 percent off would leave 0.05, but without a configuration the floor is 0.1.
        Grant(service, BuffType.StaminaCostReduction, Format.Percent, 60f, 35f);
        Assert.Equal(0.1f, service.GetStaminaCostMultiplier(), 5);

        // This is a second service beside the first. No frame is stepped here, since one frame
        // later a second service's object is gone.
        var negative = Service();
        Grant(negative, BuffType.MovementSpeed, Format.Percent, -20f);
        Grant(negative, BuffType.PickupFuelEfficiency, Format.Percent, -20f);
        // A negative total neither slows the player nor makes fuel dearer; both kinds of
        // multiplier stop at 1.
        Assert.Equal((1f, 1f), (negative.GetMovementSpeedMultiplier(), negative.GetPickupFuelCostMultiplier()));
    }

    /// <summary>
    /// The last row shows that the sum is rounded and not each buff: 1 + 1.5 = 2.5 gives 2, while
    /// rounding first would give 1 + 2 = 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.5f }, 2)]
    [InlineData(new[] { 2.5f }, 2)]
    [InlineData(new[] { 0.5f }, 0)]
    [InlineData(new[] { -1f }, 0)]
    [InlineData(new[] { 1f, 1.5f }, 2)]
    public void The_shoulder_bonus_is_the_flat_total_rounded_half_to_even_and_never_below_zero(float[] values, int bonus)
    {
        var service = Service();
        Grant(service, BuffType.ShoulderCarryCapacity, Format.FlatInteger, values);
        Assert.Equal(bonus, service.GetShoulderCarryCapacityBonus());
    }

    /// <summary>
    /// Speed reads only percents and shoulder capacity only flat values, so these two grants are
    /// accepted and held but have no effect.
    /// </summary>
    [Fact]
    public void A_buff_in_the_other_format_of_its_type_changes_no_getter()
    {
        var service = Service();
        Grant(service, BuffType.MovementSpeed, Format.FlatFloat, 5f);
        Grant(service, BuffType.ShoulderCarryCapacity, Format.Percent, 300f);
        Assert.Equal((1f, 0), (service.GetMovementSpeedMultiplier(), service.GetShoulderCarryCapacityBonus()));
    }

    /// <summary>
    /// Each row joins a reduction type with the setter of its floor and the getter that must obey
    /// it. A getter that used another type's floor would fail on its own row.
    /// </summary>
    public static TheoryData<BuffType, Action<PlayerBuffsGlobalConfig, float>, Func<PlayerBuffsService, float>> Floors => new()
    {
        { BuffType.StaminaCostReduction, (c, v) => c.MinStaminaCostMultiplier = v, s => s.GetStaminaCostMultiplier() },
        { BuffType.PickupFuelEfficiency, (c, v) => c.MinPickupFuelCostMultiplier = v, s => s.GetPickupFuelCostMultiplier() },
        { BuffType.ChainsawFuelEfficiency, (c, v) => c.MinChainsawFuelCostMultiplier = v, s => s.GetChainsawFuelCostMultiplier() },
        { BuffType.WoodProcessingStationSpeed, (c, v) => c.MinStationDurationMultiplier = v, s => s.GetWoodProcessingDurationMultiplier() },
        { BuffType.AxeConditionWearReduction, (c, v) => c.MinAxeWearMultiplier = v, s => s.GetAxeConditionWearMultiplier() },
        { BuffType.CarryWeightSpeedPenaltyReduction, (c, v) => c.MinCarryWeightPenaltyMultiplier = v, s => s.GetCarryWeightSpeedPenaltyMultiplier() },
    };

    [Theory]
    [MemberData(nameof(Floors))]
    public void Each_reduction_stops_at_its_own_floor_from_the_configuration_clamped_into_zero_to_one(
        BuffType type, Action<PlayerBuffsGlobalConfig, float> setFloor, Func<PlayerBuffsService, float> getter)
    {
        // Works out one case on a fresh service and destroys that service at once, so the next
        // case does not start as a second service beside it.
        float Reduced(float floor, float percent)
        {
            var service = Service(Config(c => setFloor(c, floor)));
            Grant(service, type, Format.Percent, percent);
            var value = getter(service);
            EngineObject.DestroyImmediate(service.gameObject);
            return value;
        }

        // 80 percent off leaves 0.2, which the floor lifts to 0.5; 30 percent off leaves 0.7,
        // above the floor and unchanged.
        Assert.Equal(0.5f, Reduced(0.5f, 80f), 5);
        Assert.Equal(0.7f, Reduced(0.5f, 30f), 5);
        // A floor of 1.5 is cut to 1, so the reduction does nothing but cannot raise the cost. A
        // floor of -2 is lifted to 0, which also catches the -0.5 left by 150 percent off.
        Assert.Equal(1f, Reduced(1.5f, 95f), 5);
        Assert.Equal(0f, Reduced(-2f, 150f), 5);

        // With no configuration each of these getters falls back to a floor of 0.1, above the 0.05
        // that 95 percent would leave.
        var unconfigured = Service();
        Grant(unconfigured, type, Format.Percent, 95f);
        Assert.Equal(0.1f, getter(unconfigured), 5);
    }

    [Fact]
    public void A_grant_is_refused_for_no_type_a_blank_source_id_and_an_id_already_held_and_a_blank_source_type_reads_unknown()
    {
        var service = Service();
        // Both events write into one list, so their order and the silence of refused grants can be
        // checked together.
        var heard = new List<string>();
        PlayerBuffsService.OnBuffAdded += b => heard.Add("added " + b.BuffId);
        PlayerBuffsService.OnBuffsChanged += _ => heard.Add("changed");

        Assert.True(service.TryAddBuff(BuffType.AxeDamage, 10f, Format.Percent, "HouseConstruction", "house_roof"));
        // The id is made from source type, source id and buff type. The value is not part of it,
        // so 99 percent from the same source is refused rather than replacing the 10.
        Assert.False(service.TryAddBuff(BuffType.AxeDamage, 99f, Format.Percent, "HouseConstruction", "house_roof"));
        Assert.False(service.TryAddBuff(BuffType.None, 10f, Format.Percent, "HouseConstruction", "house_walls"));
        Assert.False(service.TryAddBuff(BuffType.AxeDamage, 10f, Format.Percent, "HouseConstruction", " "));
        Assert.False(service.TryAddBuff(null, "HouseConstruction", "house_walls"));
        // A missing source type is tolerated and written as Unknown, while a blank source id two
        // lines up is refused.
        Assert.True(service.TryAddBuff(BuffType.MovementSpeed, 5f, Format.Percent, "", "house_roof"));

        Assert.Equal(["HouseConstruction_house_roof_AxeDamage", "Unknown_house_roof_MovementSpeed"], service.Buffs.Select(b => b.BuffId));
        // Two grants succeeded, so there are two pairs of events, each with the added buff first
        // and the general change after it.
        Assert.Equal(["added HouseConstruction_house_roof_AxeDamage", "changed", "added Unknown_house_roof_MovementSpeed", "changed"], heard);
        // Building an id accepts blanks in both places; refusing a blank source id is the grant's
        // own rule.
        Assert.Equal("Unknown_Unknown_AxeDamage", PlayerBuffsService.BuildBuffId(null, "\t", BuffType.AxeDamage));
        Assert.True(service.HasBuff("HouseConstruction_house_roof_AxeDamage"));
        // Ids are compared with regard to case, and a blank id is simply not held.
        Assert.False(service.HasBuff("houseconstruction_house_roof_axedamage"));
        Assert.False(service.HasBuff(" "));
    }

    [Fact]
    public void Display_entries_list_each_type_that_acts_percent_before_flat_in_the_first_flat_buffs_format()
    {
        var service = Service();
        // The list starts with a stale entry, so the first comparison also proves that filling
        // clears what was there.
        var entries = new List<PlayerBuffDisplayEntry> { new(BuffType.AxeDamage, Format.Percent, 1f) };
        Grant(service, BuffType.MovementSpeed, Format.Percent, 10f);
        service.FillDisplayEntries(entries);
        Assert.Equal([new PlayerBuffDisplayEntry(BuffType.MovementSpeed, Format.Percent, 10f)], entries);

        // Shoulder capacity gets one percent total of 20 and one flat total of 1 + 0.5 = 1.5. The
        // axe's negative total and the truck's 2 - 2 = 0 do not act, so neither gets an entry.
        Assert.True(service.TryAddBuff(BuffType.ShoulderCarryCapacity, 1f, Format.FlatInteger, "Test", "a"));
        Assert.True(service.TryAddBuff(BuffType.ShoulderCarryCapacity, 20f, Format.Percent, "Test", "b"));
        Assert.True(service.TryAddBuff(BuffType.ShoulderCarryCapacity, 0.5f, Format.FlatFloat, "Test", "c"));
        Assert.True(service.TryAddBuff(BuffType.AxeDamage, -5f, Format.Percent, "Test", "d"));
        Assert.True(service.TryAddBuff(BuffType.TimberTruckSellPrice, 2f, Format.FlatFloat, "Test", "e"));
        Assert.True(service.TryAddBuff(BuffType.TimberTruckSellPrice, -2f, Format.FlatFloat, "Test", "f"));
        service.FillDisplayEntries(entries);

        // The flat shoulder entry takes the integer format of the first flat buff granted, yet its
        // value stays the unrounded 1.5; rounding is left to whoever shows it.
        Assert.Equal(
        [
            new PlayerBuffDisplayEntry(BuffType.MovementSpeed, Format.Percent, 10f),
            new PlayerBuffDisplayEntry(BuffType.ShoulderCarryCapacity, Format.Percent, 20f),
            new PlayerBuffDisplayEntry(BuffType.ShoulderCarryCapacity, Format.FlatInteger, 1.5f),
        ], entries);
    }

    [Fact]
    public void A_grant_is_written_into_the_live_document_and_a_load_keeps_whole_entries_only_in_their_order()
    {
        var save = CreateSaveSystem();
        var service = Service();
        // Lets the service do its first-frame read of the document, so that this read cannot come
        // after the grant and replace it.
        Host.StepFrames(1);
        Assert.True(service.TryAddBuff(BuffType.AxeDamage, 10f, Format.Percent, "HouseConstruction", "house_roof"));
        Assert.Equal("HouseConstruction_house_roof_AxeDamage", Assert.Single(save.Data.PlayerBuffs.Buffs).BuffId);
        // The document holds a copy, so later changes to one record do not reach the other.
        Assert.NotSame(service.Buffs[0], save.Data.PlayerBuffs.Buffs[0]);

        var heard = new List<string>();
        PlayerBuffsService.OnBuffsLoaded += _ => heard.Add("loaded");
        PlayerBuffsService.OnBuffsChanged += _ => heard.Add("changed");
        // Six records of which three are usable: the null, the one without a type and the one with
        // a blank id must be dropped.
        var document = new SaveData
        {
            PlayerBuffs = new PlayerBuffsSaveData
            {
                Buffs =
                [
                    new PlayerBuffSaveData { BuffId = "b", BuffType = BuffType.MovementSpeed, Value = 10f },
                    null!,
                    new PlayerBuffSaveData { BuffId = "no type", BuffType = BuffType.None, Value = 50f },
                    new PlayerBuffSaveData { BuffId = " ", BuffType = BuffType.MovementSpeed, Value = 50f },
                    new PlayerBuffSaveData { BuffId = "a", BuffType = BuffType.ShoulderCarryCapacity, Value = 1f, ValueFormat = Format.FlatInteger },
                    new PlayerBuffSaveData { BuffId = "b", BuffType = BuffType.MovementSpeed, Value = 10f },
                ],
            },
        };
        service.LoadFromSave(document);

        // The repeated id survives a load, unlike in a grant, and counts twice: 10 + 10 percent
        // gives 1.2.
        Assert.Equal(["b", "a", "b"], service.Buffs.Select(b => b.BuffId));
        Assert.Equal((1.2f, 1), (service.GetMovementSpeedMultiplier(), service.GetShoulderCarryCapacityBonus()));
        Assert.Equal(["loaded", "changed"], heard);

        // The document has no buff section at all, so saving must create one before it writes.
        var written = new SaveData { PlayerBuffs = null! };
        service.SaveToSaveData(written);
        Assert.Equal(["b", "a", "b"], written.PlayerBuffs.Buffs.Select(b => b.BuffId));

        heard.Clear();
        // Loading nothing empties the list and raises only the loaded event; a listener to the
        // changed event alone would miss this reset.
        service.LoadFromSave(null);
        Assert.Empty(service.Buffs);
        Assert.Equal(1f, service.GetMovementSpeedMultiplier());
        Assert.Equal(["loaded"], heard);
    }

    [Fact]
    public void The_service_reads_the_document_at_its_first_frame_follows_later_loads_and_writes_at_every_prepare_save()
    {
        var save = CreateSaveSystem();
        StartGameScene();
        Host.StepFrames(3);
        // Written straight into the live document before the service exists, so only the service's
        // own first frame can pick it up.
        save.Data.PlayerBuffs.Buffs.Add(new PlayerBuffSaveData { BuffId = "x", BuffType = BuffType.AxeDamage, Value = 50f });
        var service = Service();
        Assert.Empty(service.Buffs);
        Host.StepFrames(1);
        Assert.Equal(1.5f, service.GetAxeDamageMultiplier());

        Assert.True(service.TryAddBuff(BuffType.MovementSpeed, 10f, Format.Percent, "Test", "walk"));
        // Emptying the document shows that saving writes the service's list back into it, the
        // loaded buff as well as the granted one.
        save.Data.PlayerBuffs.Buffs.Clear();
        save.Save(false, true);
        Assert.Equal(["x", "Test_walk_MovementSpeed"], save.Data.PlayerBuffs.Buffs.Select(b => b.BuffId));

        // Starting the scene again makes the service load once more. Two buffs, not four, means
        // that a load replaces the list.
        StartGameScene();
        Host.StepFrames(2);
        Assert.Equal(2, service.Buffs.Count);
        // The static instance is cleared together with its object, so nothing can reach a dead
        // service through it.
        EngineObject.DestroyImmediate(service.gameObject);
        Assert.Null(PlayerBuffsService.Instance);
    }

    [Fact]
    public void A_second_service_destroys_its_own_object_and_the_first_stays_in_charge()
    {
        var first = Service();
        var second = Service();
        Host.StepFrames(1);
        Assert.Same(first, PlayerBuffsService.Instance);
        // After one frame the newcomer's object is gone, and the first service still accepts
        // grants.
        Assert.False(EngineObject.Alive(second.gameObject));
        Assert.True(first.TryAddBuff(BuffType.AxeDamage, 10f, Format.Percent, "Test", "a"));
    }

    [Fact]
    public void No_getter_allocates()
    {
        var service = Service();
        Grant(service, BuffType.AxeDamage, Format.Percent, 10f);
        Grant(service, BuffType.ShoulderCarryCapacity, Format.FlatInteger, 2f);
        var sum = 0f;
        // Reads the getters into one sum; the sum is checked at the end, so the results are really
        // used.
        void ReadAll()
        {
            sum += service.GetMovementSpeedMultiplier() + service.GetAxeDamageMultiplier() + service.GetTimberTruckSellPriceMultiplier()
                + service.GetWoodProcessingDurationMultiplier() + service.GetStaminaCostMultiplier() + service.GetPickupFuelCostMultiplier()
                + service.GetShoulderCarryCapacityBonus() + service.GetChainsawFuelCostMultiplier() + service.GetAxeConditionWearMultiplier()
                + service.GetCarryWeightSpeedPenaltyMultiplier() + service.GetSpecialOrderRewardMultiplier() + service.GetSpecialOrderDurationMultiplier();
        }

        // The first pass runs before the measurement, so one-time costs of a first call are not
        // counted.
        ReadAll();
        var before = GC.GetAllocatedBytesForCurrentThread();
        // A thousand passes must add exactly zero bytes on this thread, so even a tiny allocation
        // per call would show.
        for (var i = 0; i < 1000; i++)
        {
            ReadAll();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0f);
    }

    [Fact]
    public void The_applier_grants_a_stage_buff_once_succeeds_for_one_already_held_and_fails_without_the_buff_service()
    {
        var stage = Stage("house_roof", HouseLine(1));
        stage.CompletionBuff = new HouseConstructionStageBuffData { BuffType = BuffType.AxeDamage, Value = 10f };
        var go = new GameObject("applier");
        var applier = go.AddComponent<HouseConstructionBuffApplier>();

        // The stage has a buff to give and no service to take it, so the call fails and leaves an
        // error naming the stage.
        Assert.False(applier.ApplyBuff(stage));
        Assert.Contains(Host.Log, l => l.Type == LogType.Error
            && l.Message == "[HouseConstruction] Cannot apply buff because PlayerBuffsService is missing. StageId=house_roof");

        var service = Service();
        Assert.True(applier.ApplyBuff(stage));
        // The second call adds nothing because the id is already held, but it still reports
        // success: the stage's buff is in place.
        Assert.True(applier.ApplyBuff(stage));
        Assert.Equal("HouseConstruction_house_roof_AxeDamage", Assert.Single(service.Buffs).BuffId);

        Assert.False(applier.ApplyBuff(null));
        var blank = Stage("blank", HouseLine(1));
        blank.StageId = " ";
        Assert.False(applier.ApplyBuff(blank));
        var none = Stage("none", HouseLine(1));
        none.CompletionBuff = null;
        var off = Stage("off", HouseLine(1));
        off.CompletionBuff = new HouseConstructionStageBuffData { BuffType = BuffType.AxeDamage, Value = 10f, IsEnabled = false };
        // With the service gone, success for the last two stages shows that having no buff to
        // grant, or a disabled one, is settled before the service is needed.
        EngineObject.DestroyImmediate(service.gameObject);
        Assert.True(applier.ApplyBuff(none));
        Assert.True(applier.ApplyBuff(off));
    }

    [Fact]
    public void Rebuilding_restores_the_buff_of_every_claimed_stage_and_adds_a_changed_type_beside_the_old_one()
    {
        var walls = Stage("house_walls", HouseLine(1));
        walls.CompletionBuff = new HouseConstructionStageBuffData { BuffType = BuffType.MovementSpeed, Value = 5f };
        var roof = Stage("house_roof", HouseLine(1));
        roof.CompletionBuff = new HouseConstructionStageBuffData { BuffType = BuffType.AxeDamage, Value = 10f };
        var house = House(HouseConfig(walls, roof));
        // The record marks the walls as claimed with their one unit delivered and the roof as
        // neither, so only the walls' buff may come back.
        house.LoadFromSaveData(UnlockedRecord((walls, [1], true), (roof, [0], false)));
        var service = Service();
        var applier = new GameObject("applier").AddComponent<HouseConstructionBuffApplier>();

        // Run twice on purpose: the held id turns the second rebuild into a repeat that adds
        // nothing.
        applier.RebuildAppliedBuffs();
        applier.RebuildAppliedBuffs();
        Assert.Equal("HouseConstruction_house_walls_MovementSpeed", Assert.Single(service.Buffs).BuffId);

        // The type is part of the id, so the changed stage yields a new id. The rebuild only adds,
        // and the old speed buff stays beside it.
        walls.CompletionBuff.BuffType = BuffType.StaminaCostReduction;
        applier.RebuildAppliedBuffs();
        Assert.Equal(["HouseConstruction_house_walls_MovementSpeed", "HouseConstruction_house_walls_StaminaCostReduction"], service.Buffs.Select(b => b.BuffId));
    }
}
