/*
 * Checks the small operations that the save records carry themselves: rounding, id lookups,
 * counters, completeness flags, value equality and the numbers behind an enum. The tests build
 * their records in memory, call their members and assert on the result, with no file or JSON
 * involved. They share no state and can run in any order. Several of them first put null where a
 * list or array belongs, because the members under test have to answer for such a record without
 * throwing.
 */
using System.Numerics;
using Calderwynfield.Achievements;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Monetization;
using Calderwynfield.PurchasableDecor;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.SaveDocument;

public sealed class RecordOperationTests
{
    /// <summary>
    /// What counts is the nearest float, not the decimal text: 1.005f is stored as about
    /// 1.004999995 and goes down, 0.135f as about 0.135000005 and goes up. 0.125f and -0.125f are
    /// exact halves and end at 0.12 and -0.12 because 2 is even.
    /// </summary>
    [Theory]
    [InlineData(1.005f, 1.0f)] // just below the half as a float
    [InlineData(-2.5f, -2.5f)]
    [InlineData(3.14159f, 3.14f)]
    [InlineData(1.234f, 1.23f)]
    [InlineData(0.125f, 0.12f)] // an exact half goes to the even neighbour
    [InlineData(0.135f, 0.14f)] // just above the half as a float
    [InlineData(-0.125f, -0.12f)]
    public void LightVector3_rounds_each_component_to_two_decimals_halves_to_even(float value, float expected)
    {
        // The number goes in with both signs, so each case also checks its mirror image: 3.14159
        // must give 3.14 in x and -3.14 in y.
        var v = new LightVector3(new Vector3(value, -value, 0f));

        Assert.Equal((expected, -expected, 0f), (v.x, v.y, v.z));
        Assert.Equal(new Vector3(expected, -expected, 0f), v.ToVector3());
        // The constructor taking three floats has to round too, not just the one taking a Vector3.
        Assert.Equal(new Vector3(expected, 0f, 0f), new LightVector3(value, 0f, 0f).ToVector3());
    }

    [Fact]
    public void LightVector3_zero_is_a_new_vector_each_time()
    {
        // If zero handed out one shared object, the 5 written here would show up in every later
        // use of it.
        var a = LightVector3.zero;
        a.x = 5f;

        Assert.Equal(Vector3.Zero, LightVector3.zero.ToVector3());
        Assert.NotSame(LightVector3.zero, LightVector3.zero);
    }

    [Theory]
    [InlineData("tree-7", true, "tree-7")]
    [InlineData("", false, "")]
    [InlineData("   ", false, "")]
    [InlineData(null, false, "")]
    public void TreeRegrow_pending_regrow_is_set_only_for_a_real_id(string? treeId, bool pending, string storedId)
    {
        var record = new TreeRegrowSaveData();
        // An older id is stored first, so the blank cases prove that it is overwritten: "   " must
        // end in (false, ""), not leave "older" pending.
        record.SetPendingRegrow("older");

        record.SetPendingRegrow(treeId);

        Assert.Equal((pending, storedId), (record.HasPendingRegrow, record.PendingTreeId));
        record.ClearPendingRegrow();
        Assert.Equal((false, ""), (record.HasPendingRegrow, record.PendingTreeId));
    }

    [Fact]
    public void PurchasableDecor_records_each_id_once_and_tolerates_a_missing_list()
    {
        var record = new PurchasableDecorSaveData { PurchasedIds = null! };

        // With the list null, a lookup answers false, and adding "" or null leaves it null. The
        // first real id is what makes AddPurchased create the list.
        Assert.False(record.IsPurchased("decor.bench"));
        record.AddPurchased("");
        record.AddPurchased(null);
        Assert.Null(record.PurchasedIds);

        record.AddPurchased("decor.bench");
        record.AddPurchased("decor.bench");
        record.AddPurchased("decor.lamp");

        // The repeated decor.bench adds nothing, and the ids stay in the order of purchase. Lookup
        // respects case, so decor.Lamp is not decor.lamp.
        Assert.Equal(["decor.bench", "decor.lamp"], record.PurchasedIds);
        Assert.True(record.IsPurchased("decor.lamp"));
        Assert.False(record.IsPurchased("decor.Lamp"));
        Assert.False(record.IsPurchased(""));
    }

    [Fact]
    public void Analytics_counts_rewarded_views_per_placement()
    {
        var record = new AnalyticsData();

        record.AddRewarded(RewardedPlacementTypes.TreeRegrow);
        record.AddRewarded(RewardedPlacementTypes.TreeRegrow);
        record.AddRewarded(RewardedPlacementTypes.FreeMoney);

        // The first view of a placement creates its entry and the next one adds to it. Exactly two
        // entries means that placements without a view are not listed.
        Assert.Equal(2, record.Rewarded[RewardedPlacementTypes.TreeRegrow]);
        Assert.Equal(1, record.Rewarded[RewardedPlacementTypes.FreeMoney]);
        Assert.Equal(2, record.Rewarded.Count);
    }

    [Fact]
    public void Analytics_achievement_counters_use_the_first_counter_of_a_type_and_never_go_negative()
    {
        var record = new AnalyticsData { UnlockedGameplayAchievements = null!, AchievementCounters = null! };

        // Reading a counter also repairs the record: both lists were null and exist after this
        // call, while a counter that was never set reads 0.
        Assert.Equal(0, record.GetAchievementCounter(AchievementCounterType.KvassConsumedTotal));
        Assert.NotNull(record.UnlockedGameplayAchievements);
        Assert.NotNull(record.AchievementCounters);

        record.SetAchievementCounter(AchievementCounterType.KvassConsumedTotal, 3);
        // A negative value is stored as 0 rather than refused. The entry is still added, and the
        // final count of 4 relies on it.
        record.SetAchievementCounter(AchievementCounterType.TreesFelledTotal, -4);
        record.AchievementCounters.Insert(0, null!);
        record.AchievementCounters.Add(new AchievementCounterSaveData(AchievementCounterType.KvassConsumedTotal, 99));
        // The list now holds null, Kvass 3, Trees 0, Kvass 99. The setter must step over the null
        // and turn the 3 into 4, leaving the later duplicate at 99 and adding no entry.
        record.SetAchievementCounter(AchievementCounterType.KvassConsumedTotal, 4);

        Assert.Equal(4, record.GetAchievementCounter(AchievementCounterType.KvassConsumedTotal));
        Assert.Equal(0, record.GetAchievementCounter(AchievementCounterType.TreesFelledTotal));
        Assert.Equal(99, record.AchievementCounters[^1].Value);
        Assert.Equal(4, record.AchievementCounters.Count);
    }

    [Fact]
    public void Tree_records_report_their_data_only_when_it_is_complete()
    {
        var pose = new TreeFelledSaveData(new Vector3(1f, 2f, 3f), new Quaternion(0f, 0.6f, 0f, 0.8f), true);
        Assert.True(pose.HasTransformData);
        Assert.Equal(new Vector3(1f, 2f, 3f), pose.GetTrunkWorldPosition());
        Assert.Equal(new Quaternion(0f, 0.6f, 0f, 0.8f), pose.GetTrunkWorldRotation());
        Assert.Equal(2, pose.Version);
        Assert.False(pose.HasBranchData);

        // A position of two numbers and a missing rotation are not transform data. The getters
        // then fall back to zero and identity instead of failing on the short or null array.
        var broken = new TreeFelledSaveData { TrunkWorldPosition = [1f, 2f], TrunkWorldRotation = null! };
        Assert.False(broken.HasTransformData);
        Assert.Equal(Vector3.Zero, broken.GetTrunkWorldPosition());
        Assert.Equal(Quaternion.Identity, broken.GetTrunkWorldRotation());

        var standing = new TreeSaveData("t", new TreeHealthSaveData(1, 1, 1f, 0.1f, 1, 1, null));
        Assert.False(standing.HasHealthData); // a missing array became an empty one: no damage data
        Assert.Equal(0, standing.Health!.CellCount);
        // A single damage entry is enough. The content of the array decides, not the mere presence
        // of a health record.
        standing.Health.QuantizedDamage = [12];
        Assert.True(standing.HasHealthData);
        Assert.False(standing.HasFelledData);

        var felled = new TreeSaveData("t", pose);
        Assert.True(felled.IsFelled);
        Assert.True(felled.HasFelledData);
        Assert.False(felled.HasFallenTrunkData);
        // An attached but empty trunk record still counts as no data; the log id added below
        // changes that.
        felled.FallenTrunk = new FallenTrunkSaveData();
        Assert.False(felled.HasFallenTrunkData);
        felled.FallenTrunk.TransferredLogIds.Add("log-1");
        Assert.True(felled.HasFallenTrunkData);

        Assert.Equal(0, new TreesSceneSaveData { Trees = null! }.TreeCount);
        Assert.NotNull(new TreesSceneSaveData(null).Trees);
    }

    [Fact]
    public void A_fallen_trunk_record_answers_for_its_joints_and_logs_by_exact_id()
    {
        // One list is given and the other is null: the constructor must replace the null, and
        // HasAnyData must be true with just one list filled.
        var trunk = new FallenTrunkSaveData(["joint-2", "Joint-7"], null);
        Assert.Equal(1, trunk.Version);
        Assert.NotNull(trunk.TransferredLogIds);
        Assert.True(trunk.HasBrokenJoints);
        Assert.False(trunk.HasTransferredLogs);
        Assert.True(trunk.HasAnyData);

        Assert.True(trunk.ContainsBrokenJoint("joint-2"));
        Assert.False(trunk.ContainsBrokenJoint("joint-7")); // ordinal: case matters
        Assert.False(trunk.ContainsBrokenJoint("joint-2 "));
        Assert.False(trunk.ContainsBrokenJoint(" "));
        Assert.False(trunk.ContainsBrokenJoint(null));
        Assert.False(trunk.ContainsTransferredLog("joint-2"));

        trunk.TransferredLogIds.Add("log-1");
        Assert.True(trunk.ContainsTransferredLog("log-1"));

        // The initializer puts null into both lists after construction, so the members themselves
        // have to read a null list as an empty one.
        var loaded = new FallenTrunkSaveData { BrokenJointIds = null!, TransferredLogIds = null! };
        Assert.False(loaded.HasAnyData);
        Assert.False(loaded.ContainsBrokenJoint("joint-2"));
        Assert.False(loaded.ContainsTransferredLog("log-1"));
        Assert.False(new FallenTrunkSaveData().HasAnyData);
    }

    [Theory]
    [InlineData(-1f, false)]
    [InlineData(0f, true)]
    [InlineData(640.5f, true)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(float.NaN, false)]
    public void Tree_fully_harvested_playtime_is_valid_when_finite_and_not_negative(float seconds, bool valid)
    {
        Assert.Equal(valid, new TreeSaveData { FullyHarvestedAtPlaytimeSeconds = seconds }.HasValidFullyHarvestedPlaytime);
        // Since 0 is a valid time, a new record has to start at a value that is not, or a tree
        // never harvested would seem harvested at the start of play.
        Assert.False(new TreeSaveData().HasValidFullyHarvestedPlaytime);
    }

    [Fact]
    public void WoodResourceDescriptor_compares_hashes_and_prints_all_three_values()
    {
        var a = new WoodResourceDescriptor(WoodType.Oak, CarryableSizeCategory.Large, WoodProcessingStage.RectBeam);
        var b = new WoodResourceDescriptor(WoodType.Oak, CarryableSizeCategory.Large, WoodProcessingStage.RectBeam);
        var c = a with { SizeCategory = CarryableSizeCategory.Small };

        Assert.True(a == b);
        Assert.True(a != c);
        Assert.True(a.Equals((object)b));
        Assert.False(a.Equals(null));
        Assert.False(a.Equals("Oak"));
        // Works out as 3 * 397 = 1191, 1191 ^ 2 = 1189, 1189 * 397 = 472033, 472033 ^ 2 = 472035.
        // Renumbering Oak, Large or RectBeam changes the hash and fails here.
        Assert.Equal(((3 * 397) ^ 2) * 397 ^ 2, a.GetHashCode());
        Assert.Equal("WoodType=Oak, SizeCategory=Large, ProcessingStage=RectBeam", a.ToString());
        // A default value has all its fields at zero, so this pins None, Small and RawLog as the
        // zero members of their enums.
        Assert.Equal(new WoodResourceDescriptor(WoodType.None, CarryableSizeCategory.Small, WoodProcessingStage.RawLog), default);
    }

    [Fact]
    public void CarryableId_numbers_are_the_stored_ones()
    {
        // GetValues returns one value per name, so equality with 0 to 63 rules out gaps as well as
        // two names sharing a number.
        Assert.Equal(Enumerable.Range(0, 64), Enum.GetValues<CarryableId>().Select(v => (int)v).Order());

        string[] columns =
        [
            "Small_Raw", "Middle_Raw", "Large_Raw", "Small_Debarked", "Middle_Debarked", "Large_Debarked",
            "Rect_Beam", "Boards_Bundle", "Boards_Polished_Bundle",
        ];
        // Each wood owns nine consecutive numbers in the order of the columns, so
        // Log_Oak_Rect_Beam is 18 + 6 = 24. Maple starts at 46 because the furniture takes 27 to
        // 45.
        foreach (var (wood, first) in new[] { ("Pine", 0), ("Birch", 9), ("Oak", 18), ("Maple", 46), ("Spruce", 55) })
        {
            for (var i = 0; i < columns.Length; i++)
            {
                Assert.Equal(first + i, (int)Enum.Parse<CarryableId>($"Log_{wood}_{columns[i]}"));
            }
        }

        Assert.Equal(27, (int)CarryableId.Furniture_Chair);
        Assert.Equal(38, (int)CarryableId.Furniture_Rocking_Chair_01);
        Assert.Equal(45, (int)CarryableId.Furniture_Wall_Shelf_02);
        // Numbers 27 to 45 make 19 furniture ids, which with 5 * 9 = 45 logs gives the 64 above.
        Assert.Equal(19, Enum.GetNames<CarryableId>().Count(n => n.StartsWith("Furniture_", StringComparison.Ordinal)));
    }
}
