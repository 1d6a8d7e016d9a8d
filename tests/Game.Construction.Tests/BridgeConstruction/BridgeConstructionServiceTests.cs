/*
 * Tests the bridge service without any view: a configuration of recipe lines goes in, and amounts,
 * flags, events and the save record are read back. Progress enters by two paths, a reservation
 * that is later committed or cancelled, and rewarded help that adds units directly, while a load
 * replaces the state. The service is reached through a static Instance and raises static events,
 * so event logging starts only once a test's setup is done. Tests that read the save document
 * create the save system and start the scene before they build the service.
 */
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using static Calderwynfield.Game.Tests.Construction.ConstructionRig;

namespace Calderwynfield.Game.Tests.Construction.BridgeConstruction;

/// <summary>The bridge service: one per scene, reservations, commits and completion, rewarded help, and its save record.</summary>
public sealed class BridgeConstructionServiceTests : SaveSystemFixture
{
    /// <summary>
    /// Filled by the handlers in Record, in the order the events arrive. xUnit builds a new
    /// instance of the class for each test, so the list starts empty.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// Turns events into short strings, so one list comparison checks kind, amount and order
    /// together. Call it after the reservations and loads that should not appear in the log.
    /// </summary>
    private void Record()
    {
        BridgeConstructionService.OnResourceContributed += (_, line, amount) => _events.Add($"contributed {line} {amount}");
        BridgeConstructionService.OnRecipeLineProgressChanged += (_, line) => _events.Add($"line {line}");
        BridgeConstructionService.OnProgressChanged += _ => _events.Add("progress");
        BridgeConstructionService.OnBridgeCompleted += _ => _events.Add("completed");
        BridgeConstructionService.OnRewardedUsageCountChanged += s => _events.Add($"rewarded uses {s.RewardedProgressUsageCount}");
        BridgeConstructionService.OnStateLoaded += _ => _events.Add("loaded");
    }

    [Fact]
    public void A_second_enabled_service_reports_the_error_and_disables_itself_while_the_first_stays_in_charge()
    {
        var first = Bridge(BridgeConfig(BridgeLine("A", 2)), "first");
        var second = Bridge(BridgeConfig(BridgeLine("A", 2)), "second");

        Assert.Same(first, BridgeConstructionService.Instance);
        Assert.False(second.enabled);
        Assert.Single(Host.Log, l => l.Type == LogType.Error && l.Message == BridgeConstructionService.DuplicateServiceError);
        Assert.True(first.TryReserveProgress("A", 1, "log", out _));

        // Disabling the first service leaves Instance null: the second one switched itself off
        // earlier and does not step in.
        first.enabled = false;
        Assert.Null(BridgeConstructionService.Instance);
        Assert.Equal(0, first.GetReservedAmount("A")); // reservations end with the service
    }

    [Fact]
    public void A_reservation_is_refused_for_a_complete_bridge_a_bad_amount_or_line_an_item_already_reserved_and_too_little_room()
    {
        var service = Bridge(BridgeConfig(BridgeLine("A", 3), BridgeLine("B", 1)));
        Assert.True(service.TryReserveProgress("A", 2, "log-1", out var id));
        // 36 characters is the length of a Guid written with hyphens.
        Assert.Equal(36, id.Length);
        Assert.True(Guid.TryParse(id, out _));

        // With 2 of A's 3 units held, the last case asks for 2 where only 1 is free. The case
        // before it has room on B but fails because log-1 already holds a reservation, so the
        // limit per item spans the lines. A refusal hands back an empty id, not null.
        foreach (var (line, amount, item) in new (string?, int, string?)[]
                 {
                     ("A", 0, "log-2"), ("A", -1, "log-2"), (null, 1, "log-2"), (" ", 1, "log-2"), ("Z", 1, "log-2"),
                     ("B", 1, "log-1"), ("A", 2, "log-2"),
                 })
        {
            Assert.False(service.TryReserveProgress(line, amount, item, out var refused), $"{line} {amount} {item}");
            Assert.Equal("", refused);
        }

        Assert.True(service.TryReserveProgress("A", 1, "", out _)); // an empty item id is not limited
        Assert.True(service.TryReserveProgress("B", 1, "", out _));
        Assert.Equal((3, 0), (service.GetReservedAmount("A"), service.GetLineFreeAmount(service.Config!.RecipeLines[0])));
        Assert.True(service.CancelReservedProgress(id));
        // An id can be cancelled once. The 2 units it held are free again, so the next request for
        // 2 fits beside the 1 still reserved on A.
        Assert.False(service.CancelReservedProgress(id));
        Assert.True(service.TryReserveProgress("A", 2, "log-2", out _));

        service.LoadFromSaveData(BridgeRecord(("A", 3), ("B", 1)));
        Assert.True(service.IsCompleted);
        Assert.False(service.TryReserveProgress("A", 1, "log-3", out _));
    }

    [Fact]
    public void A_commit_is_cut_to_what_the_line_still_misses_raises_its_events_in_order_and_completes_the_bridge_once()
    {
        var service = Bridge(BridgeConfig([BridgeLine("A", 4)], c => c.RewardedProgressTiers = [new BridgeRewardedProgressTier { UsageCount = 5, ResourceAmount = 3 }]));
        Assert.True(service.TryReserveProgress("A", 2, "log-1", out var first));
        Assert.True(service.TryReserveProgress("A", 1, "log-2", out var second));
        Record();

        // At this point 4 units are missing, 3 are reserved and 1 is free. The help still adds its
        // full 3, because it is cut to the missing amount and not to the free amount.
        Assert.True(service.ApplyRewardedProgress()); // help fills room the deliveries in flight hold
        Assert.Equal(["contributed A 3", "line A", "progress", "rewarded uses 1"], _events);
        _events.Clear();

        // The line stands at 3 of 4, so a reservation of 2 adds only 1, and the return value is
        // what was really added.
        Assert.Equal(1, service.CommitReservedProgress(first));
        Assert.Equal(["contributed A 1", "line A", "progress", "completed"], _events);
        Assert.True(service.IsCompleted);
        Assert.Equal(1f, service.ProgressNormalized);

        _events.Clear();
        // The second reservation finds the line full and adds 0. Repeating the id or passing null
        // also gives 0 without an exception, and none of these calls raises an event, so
        // completion is announced once.
        Assert.Equal(0, service.CommitReservedProgress(second));
        Assert.Equal(0, service.CommitReservedProgress(second));
        Assert.Equal(0, service.CommitReservedProgress(null));
        Assert.False(service.ApplyRewardedProgress());
        Assert.Empty(_events);
        Assert.Equal(4, service.GetLineCurrentAmount("A"));
    }

    [Fact]
    public void A_bridge_without_recipe_lines_never_completes_and_shows_no_progress()
    {
        var service = Bridge(BridgeConfig());
        // The saved flag claims completion, but with no lines to fill the service does not accept
        // it.
        service.LoadFromSaveData(new BridgeConstructionSaveData { BridgeId = "main_bridge", IsCompleted = true });
        Assert.False(service.IsCompleted);
        Assert.Equal(0f, service.GetProgressNormalized());
        Assert.False(service.ApplyRewardedProgress());
        Assert.False(service.TryReserveProgress("A", 1, "log", out _));
    }

    [Fact]
    public void Rewarded_help_grants_the_tiers_in_order_then_the_fallback_skipping_empty_tiers_and_never_below_zero()
    {
        BridgeRewardedProgressTier Tier(int uses, int amount) => new() { UsageCount = uses, ResourceAmount = amount };
        var service = Bridge(BridgeConfig([BridgeLine("A", 50)], c =>
        {
            c.RewardedProgressTiers = [Tier(2, 5), null, Tier(3, 3)];
            c.FallbackRewardedResourceAmount = 1;
        }));
        // The argument is the number of uses so far. Uses 0 and 1 fall in the first tier (5), uses
        // 2 to 4 in the next real one (3), and from 5 on the fallback (1) applies; the null entry
        // takes up no uses.
        Assert.Equal([5, 5, 3, 3, 3, 1, 1], Enumerable.Range(0, 7).Select(service.GetRewardedResourceAmount));
        Assert.Equal(5, service.GetRewardedResourceAmount(-4));

        service.Config!.RewardedProgressTiers = [Tier(0, 9), Tier(1, -2)]; // set past the configuration's own check
        service.Config.FallbackRewardedResourceAmount = 4;
        // The tier with no uses is skipped although it offers 9. Use 0 then lands on the tier of
        // -2, which is raised to 0, and use 1 is past the tiers and gets the fallback 4.
        Assert.Equal([0, 4], new[] { 0, 1 }.Select(service.GetRewardedResourceAmount));
        Assert.False(service.TryGetRewardedProgressPreview(out var nothing));
        Assert.Equal((0, 0), (nothing.BaseRewardAmount, nothing.ApplicableAmount));
        // A grant of 0 is refused and not counted, so the same tier stays current.
        Assert.False(service.ApplyRewardedProgress());
        Assert.Equal(0, service.RewardedProgressUsageCount);
    }

    [Fact]
    public void Help_of_five_on_a_bridge_missing_three_previews_three_adds_three_completes_and_counts_one_use_unless_every_missing_unit_is_in_flight()
    {
        var service = Bridge(BridgeConfig([BridgeLine("A", 4), BridgeLine("B", 2)],
            c => c.RewardedProgressTiers = [new BridgeRewardedProgressTier { UsageCount = 10, ResourceAmount = 5 }]));
        // A has 2 of 4 and B has 1 of 2, which leaves 2 + 1 = 3 missing. The two reservations
        // below cover exactly those units.
        service.LoadFromSaveData(BridgeRecord(("A", 2), ("B", 1)));
        Assert.True(service.TryReserveProgress("A", 2, "log-1", out var a));
        Assert.True(service.TryReserveProgress("B", 1, "log-2", out var b));
        Assert.False(service.TryGetRewardedProgressPreview(out var blocked));
        Assert.Equal((5, 0, 0), (blocked.BaseRewardAmount, blocked.ApplicableAmount, blocked.RewardedUsageCount));
        Assert.False(service.ApplyRewardedProgress());

        Assert.True(service.CancelReservedProgress(a));
        Assert.True(service.CancelReservedProgress(b));
        Record();
        Assert.True(service.TryGetRewardedProgressPreview(out var preview));
        Assert.Equal((true, 5, 3), (preview.CanApply, preview.BaseRewardAmount, preview.ApplicableAmount));
        Assert.True(service.ApplyRewardedProgress());

        // The 5 units are spent in recipe order: 2 fill A, 1 fills B and the other 2 are dropped.
        // Completion waits for the last line, and the use is counted after it, once for the whole
        // grant.
        Assert.Equal(["contributed A 2", "line A", "progress", "contributed B 1", "line B", "progress", "completed", "rewarded uses 1"], _events);
        Assert.True(service.IsCompleted);
        Assert.Equal(1, service.RewardedProgressUsageCount);
        Assert.False(service.TryGetRewardedProgressPreview(out _));
    }

    [Fact]
    public void A_load_ignores_another_bridge_clamps_amounts_drops_unknown_lines_and_recomputes_completion()
    {
        var save = CreateSaveSystem();
        StartGameScene();
        var service = Bridge(BridgeConfig(BridgeLine("A", 10), BridgeLine("B", 0), BridgeLine("C", 2)));
        // Set after the service exists, to see how a required amount of 0 is handled at run time.
        service.Config!.RecipeLines[1]!.RequiredAmount = 0;
        var loads = 0;
        BridgeConstructionService.OnStateLoaded += _ => loads++;

        service.LoadFromSaveData(new BridgeConstructionSaveData
        {
            BridgeId = "old_bridge",
            RewardedProgressUsageCount = 3,
            RecipeLineProgress = [new() { LineId = "A", CurrentAmount = 5 }],
        });
        Assert.Equal((0, 0, false), (service.GetLineCurrentAmount("A"), service.RewardedProgressUsageCount, service.IsCompleted));

        var record = BridgeRecord(("A", 12), ("B", 7), ("gone", 4), ("C", -2));
        record.IsCompleted = true;
        record.RewardedProgressUsageCount = -5;
        service.LoadFromSaveData(record);
        // A is cut from 12 to 10, and B from 7 to 1, because a required amount of 0 counts as 1.
        // The negative amount and negative use count become 0, and the unknown line reads 0.
        Assert.Equal((10, 1, 0, 0, 0), (service.GetLineCurrentAmount("A"), service.GetLineCurrentAmount("B"), service.GetLineCurrentAmount("C"),
            service.GetLineCurrentAmount("gone"), service.RewardedProgressUsageCount));
        Assert.False(service.IsCompleted);

        service.LoadFromSaveData(BridgeRecord(("A", 10), ("B", 1), ("C", 2)));
        Assert.True(service.IsCompleted);
        // The record of the other bridge changed no amounts, yet it raised the loaded event too,
        // so listeners hear of all three loads.
        Assert.Equal(3, loads);

        save.Data.BridgeConstruction = new BridgeConstructionSaveData { BridgeId = "old_bridge" };
        service.LoadFromSaveData(BridgeRecord(("A", 4)));
        service.HandlePrepareSave();
        var written = save.Data.BridgeConstruction;
        Assert.Equal(("main_bridge", false), (written.BridgeId, written.IsCompleted));
        // Preparing the save replaces the old bridge's record and lists the recipe lines in order,
        // including those still at 0.
        Assert.Equal([("A", 4), ("B", 0), ("C", 0)], written.RecipeLineProgress.Select(l => (l.LineId!, l.CurrentAmount)));
    }

    [Fact]
    public void Every_addition_rewrites_the_record_in_the_live_document_and_a_new_service_reads_it_from_there()
    {
        var save = CreateSaveSystem();
        StartGameScene();
        var config = BridgeConfig(BridgeLine("A", 3));
        var service = Bridge(config);
        Assert.True(service.TryReserveProgress("A", 2, "log", out var id));
        Assert.Equal(2, service.CommitReservedProgress(id));
        // The commit alone updated the document; no save was prepared in between.
        Assert.Equal(2, save.Data.BridgeConstruction.RecipeLineProgress.Single().CurrentAmount);

        // The first service has to go before the next is built, since a second enabled one would
        // disable itself.
        EngineObject.DestroyImmediate(service.gameObject);
        var again = Bridge(config, "again");
        Assert.Equal(2, again.GetLineCurrentAmount("A"));
        Assert.Empty(Errors);
    }
}
