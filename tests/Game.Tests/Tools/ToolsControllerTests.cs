/*
 * Checks how the tools controller keeps ownership, selection, fuel, wear and block reasons, with a
 * headless host in place of a running game. The constructor builds the player while it is switched
 * off, configures the controller, activates the player and then subscribes to the static events,
 * so the recorded lists hold only what a test itself causes. Tests call the controller and read
 * those lists, and use Settle when a slide has to end before visibility is judged. The save tests
 * feed a hand-built record to Load and compare the result with what GetSaveData gives back.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Carrying;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.Tools;

/// <summary>
/// The tools controller on a player object with two axes (the first owned from the start) and a chainsaw that
/// has to be bought.
/// </summary>
public sealed class ToolsControllerTests : IDisposable
{
    /// <summary>
    /// Stands first because field initializers run from top to bottom and the game objects below
    /// need a host. The log is captured so that the warnings of refused equips can be counted.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly AxeConfig _starter = ToolFixtures.AxeConfig("starter", unlocked: true);
    private readonly AxeConfig _second = ToolFixtures.AxeConfig("second");
    private readonly ChainsawConfig _sawConfig = ToolFixtures.SawConfig("saw");
    private readonly GameObject _player = new("Player");
    private readonly ToolsController _tools;
    private readonly Axe _starterAxe;
    private readonly Axe _secondAxe;
    private readonly Chainsaw _saw;
    /// <summary>
    /// Keeps the value of the blocked-state events in the order they came, so a test can compare
    /// both how often the event was raised and in which direction.
    /// </summary>
    private readonly List<bool> _blockedEvents = new();
    private readonly List<string> _events = new();

    /// <summary>
    /// The controller is added and configured on an inactive object, so that activation finds its
    /// axes and configs in place. The chainsaw object is not in the list given to Configure; it is
    /// only a child of the player, with its config passed along.
    /// </summary>
    public ToolsControllerTests()
    {
        _player.SetActive(false);
        _tools = _player.AddComponent<ToolsController>();
        _starterAxe = ToolFixtures.Axe(_starter, _player.transform);
        _secondAxe = ToolFixtures.Axe(_second, _player.transform);
        _saw = ToolFixtures.Saw(_sawConfig, _player.transform);
        _tools.Configure([_starterAxe, _secondAxe], [_starter, _second, _sawConfig]);
        _player.SetActive(true);
        // Subscribed after activation, so whatever the first setup raises is not recorded and a
        // test starts with empty lists.
        ToolsController.OnToolsBlockedStateChanged += _blockedEvents.Add;
        ToolsController.OnToolUnlocked += c => _events.Add("unlocked " + c.Id);
        ToolsController.OnToolFuelChanged += (id, fuel) => _events.Add($"fuel {id} {fuel}");
        ToolsController.OnActiveToolCategoryChanged += c => _events.Add("category " + c);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Runs 0.3 simulated seconds, enough for the axe to finish sliding in or out. Checks of
    /// IsShown after a sliding change depend on this wait.
    /// </summary>
    private void Settle() => _host.RunFor(0.3);

    [Fact]
    public void At_start_the_starting_axe_is_in_hand_and_the_locked_chainsaw_is_selected_but_not_usable()
    {
        Assert.Same(_starterAxe, _tools.GetActiveAxe());
        Assert.True(_starterAxe.IsShown);
        Assert.False(_secondAxe.IsEquipped);
        // Configure received two axe objects and the count is three, so the saw under the player
        // is held as well.
        Assert.Equal(3, _tools.RuntimeTools.Count);
        // Selection and ownership are separate: the saw is the selected id of its category but not
        // a valid choice, and even a forced switch is refused while it is locked.
        Assert.Equal(_sawConfig.Id, _tools.GetSelectedToolId(ToolCategory.ChainSaw));
        Assert.False(_tools.HasValidSelectedTool(ToolCategory.ChainSaw));
        Assert.False(_tools.ForceSetActiveCategory(ToolCategory.ChainSaw, true));
        Assert.Null(_tools.GetActiveChainsaw());
        // One of the two axes is owned. The second supplies the locked tool, and the starter,
        // below the top level, supplies the upgradeable one.
        Assert.True(_tools.HasLockedToolInCategory(ToolCategory.Axe));
        Assert.True(_tools.HasUpgradeableUnlockedToolInCategory(ToolCategory.Axe));
        Assert.Equal(1, _tools.GetUnlockedToolCountInCategory(ToolCategory.Axe));
    }

    /// <summary>How each source of a block applies it: at once or sliding, and with a forced refresh.</summary>
    public static TheoryData<string, ToolBlockReason[], bool, int> Sources => new()
    {
        { "shop", [ToolBlockReason.Shop], false, 1 },
        { "carrying", [ToolBlockReason.Carrying], false, 1 },
        { "vehicle", [ToolBlockReason.Vehicle], true, 2 },
        { "station upgrade", [ToolBlockReason.WoodStationUpgradeMiniGame, ToolBlockReason.MiniGame], true, 2 },
        { "repair mini-game", [ToolBlockReason.MiniGame], true, 1 },
        { "sharpening", [], false, 0 },
    };

    /// <summary>
    /// The last column counts raises of the blocked event: one for the flip to blocked, and one
    /// more where the source forces a refresh. The station upgrade holds two reasons but expects 2,
    /// the same as the vehicle with one, because a reason added while already blocked is no new
    /// flip.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Each_source_sets_its_reasons_at_once_or_sliding_as_its_table_says(string source, ToolBlockReason[] reasons, bool immediate, int events)
    {
        // The axe has to finish coming into view first; otherwise the visibility checks below
        // could not tell a slide-out from an unfinished slide-in.
        Settle();
        // Builds what a real carry needs: the container and carryable managers, the item database,
        // a shoulder stack with its root, and a log. It is set up for all cases, though only the
        // carrying case puts the log on the stack.
        var carry = new GameObject("Carryables");
        carry.AddComponent<ContainerManager>();
        var carryables = carry.AddComponent<CarryableManager>();
        carryables.Database = CarryableAssets.LoadDatabase();
        var stack = _player.AddComponent<ShoulderStack>();
        stack.StackRoot = new GameObject("StackRoot").transform;
        stack.ContainerId = ShoulderStack.DefaultContainerId;
        var log = carryables.Spawn(CarryableId.Log_Pine_Small_Raw, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
        // Shop, vehicle and the first half of the station upgrade call the controller directly.
        // Carrying and the mini-games go through their own components, so these cases also prove
        // that the controller reacts to them without being called by the test.
        switch (source)
        {
            case "shop":
                _tools.ApplyBlockSource(ToolBlockReason.Shop, true);
                break;
            case "carrying":
                Assert.True(stack.TryAdd(log));
                break;
            case "vehicle":
                _tools.ApplyBlockSource(ToolBlockReason.Vehicle, true);
                break;
            case "station upgrade":
                _tools.ApplyBlockSource(ToolBlockReason.WoodStationUpgradeMiniGame, true);
                new GameObject("Upgrade").AddComponent<TestMiniGame>().Enter(MiniGames.WoodStationUpgrade);
                break;
            case "repair mini-game":
                new GameObject("Repair").AddComponent<TestMiniGame>().Enter(MiniGames.TransportRepair);
                break;
            // Sharpening is a mini-game that must not block: no reason is recorded, no event is
            // raised and the axe stays in hand.
            case "sharpening":
                new GameObject("Grindstone").AddComponent<TestMiniGame>().Enter(MiniGames.Sharpen);
                break;
        }

        // Both sides are sorted, so the order in which the reasons are stored does not matter.
        Assert.Equal(reasons.Order(), _tools.GetBlockReasons().Order());
        Assert.Equal(events, _blockedEvents.Count);
        Assert.Equal(reasons.Length > 0, _tools.IsBlocked);
        // Put away at once: hidden in the same step; sliding: still in view until the slide-out ends.
        Assert.Equal(reasons.Length > 0 && immediate, !_starterAxe.VisualRoot!.activeSelf);
        // IsShown turns false as soon as a reason exists, even while a sliding axe still has its
        // visual switched on.
        Assert.False(_starterAxe.IsShown && reasons.Length > 0);
        Settle();
        Assert.Equal(reasons.Length == 0, _starterAxe.IsShown);
    }

    [Fact]
    public void The_blocked_event_comes_only_on_a_flip_except_for_forced_refreshes_category_changes_and_loads()
    {
        // Shop flips the state and raises true. Carrying joins an existing block and None is not
        // stored as a reason, so neither raises anything and the list stays at one entry.
        _tools.SetBlockReason(ToolBlockReason.Shop, true, false);
        _tools.SetBlockReason(ToolBlockReason.Carrying, true, false);
        _tools.SetBlockReason(ToolBlockReason.None, true, false);
        Assert.Equal([true], _blockedEvents);
        Assert.False(_tools.HasBlockReason(ToolBlockReason.None));

        // Leaving the shop while carrying: the axe stays away.
        _tools.SetBlockReason(ToolBlockReason.Shop, false, false);
        Settle();
        Assert.Equal([true], _blockedEvents);
        Assert.False(_starterAxe.IsShown);

        // The last remaining reason goes, so this is the flip back and raises false. The axe is in
        // view only after the slide has ended.
        _tools.SetBlockReason(ToolBlockReason.Carrying, false, false);
        Assert.Equal([true, false], _blockedEvents);
        Settle();
        Assert.True(_starterAxe.IsShown);

        // Three of these four calls raise the event although the state stays unblocked: the forced
        // refresh, the category change and the load. Unlocking raises none, so the list grows from
        // two entries to five.
        _tools.ForceRefreshBlockedState(true);
        _tools.UnlockTool(_sawConfig.Id, false);
        _tools.TrySetActiveCategory(ToolCategory.ChainSaw, true);
        _tools.Load(_tools.GetSaveData());
        Assert.Equal([true, false, false, false, false], _blockedEvents);
    }

    [Fact]
    public void While_blocked_the_category_is_only_forced_and_the_new_tool_stays_hidden_until_the_block_clears()
    {
        // The saw has to be owned first, since a locked category is refused even when forced and
        // the test would then say nothing about the block.
        _tools.UnlockTool(_sawConfig.Id, false);
        _tools.SetBlockReason(ToolBlockReason.Carrying, true, true);

        Assert.False(_tools.TrySetActiveCategory(ToolCategory.ChainSaw, true));
        Assert.Equal(ToolCategory.Axe, _tools.ActiveToolCategory);
        Assert.True(_tools.ForceSetActiveCategory(ToolCategory.ChainSaw, true));
        Assert.Same(_saw, _tools.GetActiveChainsaw());
        Assert.Null(_tools.GetActiveAxe());
        // Equipped means chosen as the active tool and shown means visible. Under a block the saw
        // is the first without the second, and the axe has already given up its place.
        Assert.True(_saw.IsEquipped);
        Assert.False(_saw.IsShown);
        Assert.False(_starterAxe.IsEquipped);
        Assert.Equal(["category ChainSaw"], _events.Where(e => e.StartsWith("category", StringComparison.Ordinal)));

        // Forcing the category that is already active succeeds but raises no second category
        // event.
        Assert.True(_tools.ForceSetActiveCategory(ToolCategory.ChainSaw, true));
        Assert.Single(_events, e => e.StartsWith("category", StringComparison.Ordinal));

        _tools.SetBlockReason(ToolBlockReason.Carrying, false, false);
        Settle();
        Assert.True(_saw.IsShown);
        Assert.True(_tools.IsActiveToolReady(ToolCategory.ChainSaw));
    }

    [Fact]
    public void A_save_with_the_chainsaw_active_and_no_chainsaw_owned_loads_with_the_axe_and_keeps_the_saw_selection()
    {
        // The record asks for the chainsaw category while listing the saw as locked, so Load has
        // to fall back to the axe. The saw's selection precedes the axe's to show that the order
        // survives the next save.
        var record = new ToolsSaveData { ActiveCategory = ToolCategory.ChainSaw };
        record.Tools.Add(new ToolSaveData(_starter.Id, true) { UpgradeLevel = 4, Condition = 0.5f });
        record.Tools.Add(new ToolSaveData(_sawConfig.Id, false) { CurrentFuelNormalized = 0.7f });
        record.Selections.Add(new ToolSelectionSaveData(ToolCategory.ChainSaw, _sawConfig.Id));
        record.Selections.Add(new ToolSelectionSaveData(ToolCategory.Axe, _starter.Id));

        _tools.Load(record);
        Assert.Equal(ToolCategory.Axe, _tools.ActiveToolCategory);
        Assert.Equal(_sawConfig.Id, _tools.GetSelectedToolId(ToolCategory.ChainSaw));
        Assert.Same(_starterAxe, _tools.GetActiveAxe());
        Assert.Equal(4, _starterAxe.UpgradeLevel);
        Assert.Equal(0.5f, _starterAxe.ConditionController!.CurrentCondition);
        // Fuel is applied to the saw object even though the saw is locked, so the stored 0.7 is
        // there when the player comes to own it.
        Assert.Equal(0.7f, _saw.CurrentFuelNormalized);
        // The axe was active before the load and is active after it, so the fallback announces no
        // category change.
        Assert.DoesNotContain(_events, e => e.StartsWith("category", StringComparison.Ordinal));

        var saved = _tools.GetSaveData();
        Assert.Equal(ToolCategory.Axe, saved.ActiveCategory);
        Assert.Equal([(ToolCategory.ChainSaw, _sawConfig.Id), (ToolCategory.Axe, _starter.Id)], saved.Selections.Select(s => (s.Category, s.SelectedToolId!)));
    }

    [Fact]
    public void Unlocking_an_owned_tool_and_writing_the_stored_fuel_again_raise_nothing()
    {
        _tools.UnlockTool(_starter.Id, false);
        Assert.Empty(_events);

        _tools.UnlockTool(_sawConfig.Id, false);
        Assert.Equal(["unlocked " + _sawConfig.Id], _events);
        // The saw is already owned, so no second unlock is announced. The fill still takes effect
        // and raises one fuel event with the value 1.
        _tools.UnlockTool(_sawConfig.Id, fillFuelToFull: true);
        Assert.Equal(1f, _saw.CurrentFuelNormalized);
        Assert.Equal(["unlocked " + _sawConfig.Id, $"fuel {_sawConfig.Id} 1"], _events);

        // Writing the value already stored counts as success but raises nothing, so the event
        // count stays at two. Writing 0.25 is a real change and adds the third.
        Assert.True(_tools.TrySetToolFuelNormalized(_sawConfig.Id, 1f));
        Assert.Equal(2, _events.Count);
        Assert.True(_tools.TrySetToolFuelNormalized(_sawConfig.Id, 0.25f));
        Assert.Equal($"fuel {_sawConfig.Id} 0.25", _events[^1]);
        Assert.Equal(3, _events.Count);
        Assert.Equal(0.25f, _tools.GetToolFuelNormalized(_sawConfig.Id));
        // An unknown id is refused, and so is an axe in the runtime variant, as it has no fuel to
        // set.
        Assert.False(_tools.TrySetToolFuelNormalized("nothing", 0.5f));
        Assert.False(_tools.TrySetRuntimeToolFuelNormalized(_starter.Id, 0.5f));
    }

    [Fact]
    public void Selecting_needs_an_owned_tool_object_and_upgrades_are_announced_only_when_the_level_changes()
    {
        var levels = new List<int>();
        ToolsController.OnToolUpgradeLevelChanged += (_, level) => levels.Add(level);
        // A locked axe and an unknown id are both refused, with one warning each, which gives the
        // two log entries counted below.
        Assert.False(_tools.EquipTool(_second.Id, true));
        Assert.False(_tools.EquipTool("nothing", true));
        Assert.Equal(2, _host.Log.Count(e => e.Type == LogType.Warning));

        _tools.UnlockTool(_second.Id, false);
        Assert.True(_tools.EquipTool(_second.Id, true));
        Assert.Same(_secondAxe, _tools.GetActiveAxe());
        Assert.False(_starterAxe.IsEquipped);

        // Level 30 is clamped to the top level 9 and announced as 9. Setting 9 afterwards changes
        // nothing, so the list holds a single entry.
        _tools.SetToolUpgradeLevel(_second.Id, 30);
        _tools.SetToolUpgradeLevel(_second.Id, 9);
        Assert.Equal([9], levels);
        Assert.Equal(9, _secondAxe.UpgradeLevel);
        Assert.Equal(2f, _secondAxe.MaxCondition);
        Assert.False(_tools.HasLockedToolInCategory(ToolCategory.Axe));
    }

    [Fact]
    public void Records_of_unknown_tools_survive_a_load_and_a_save_unchanged()
    {
        var record = new ToolsSaveData();
        // The odd values are deliberate: level 42 and condition 3.5 lie outside what a known axe
        // can have, and for an unknown id they must come back as they are, not clamped.
        record.Tools.Add(new ToolSaveData("Axe_FromAnOlderGame", true) { UpgradeLevel = 42, Condition = 3.5f, CurrentFuelNormalized = 0.3f });
        record.Tools.Add(new ToolSaveData("", true));
        record.Tools.Add(null!);
        record.Selections.Add(new ToolSelectionSaveData(ToolCategory.Machete, "Machete_Old"));

        _tools.Load(record);
        var saved = _tools.GetSaveData();
        var old = Assert.Single(saved.Tools, t => t.Id == "Axe_FromAnOlderGame");
        Assert.Equal((true, 42, 3.5f, 0.3f), (old.IsUnlocked, old.UpgradeLevel, old.Condition, old.CurrentFuelNormalized));
        Assert.Contains(saved.Selections, s => s is { Category: ToolCategory.Machete, SelectedToolId: "Machete_Old" });
        // Three configured tools plus the one unknown id make four. The records with an empty id
        // and with null are dropped without failing the load.
        Assert.Equal(4, saved.Tools.Count);
        // The starter had no record at all, and its condition is saved as full.
        Assert.Equal(1f, saved.Tools.Single(t => t.Id == _starter.Id).Condition);
    }

    [Fact]
    public void Restoring_the_axes_counts_the_wear_since_the_last_save_and_restores_nothing_on_full_axes()
    {
        Assert.False(_tools.RestoreAllUnlockedAxesCondition().HasRestoredAnyAxe);

        // Worn after the last save capture: the record still says unset (full).
        _starterAxe.ApplyConditionWear(0.6f);
        var result = _tools.RestoreAllUnlockedAxesCondition();
        Assert.Equal(1, result.RestoredAxesCount);
        Assert.Equal(0.6f, result.TotalRestoredCondition, 5);
        Assert.True(_starterAxe.ConditionController!.IsFull);
        Assert.Equal(0, _tools.RestoreAllUnlockedAxesCondition().RestoredAxesCount);

        // A locked axe is never restored, however worn its record.
        var record = new ToolsSaveData();
        record.Tools.Add(new ToolSaveData(_second.Id, false) { Condition = 0.1f });
        _tools.Load(record);
        Assert.Equal(0, _tools.RestoreAllUnlockedAxesCondition().RestoredAxesCount);
    }

    [Fact]
    public void An_owned_axe_without_its_object_is_restored_from_its_record()
    {
        // This controller gets no axe objects, so the records are the only source. The second axe
        // goes from 0.25 to 1, which is the 0.75 reported; the starter's 5 is above full and is
        // not counted as restored.
        var record = new ToolsSaveData();
        record.Tools.Add(new ToolSaveData(_second.Id, true) { Condition = 0.25f });
        record.Tools.Add(new ToolSaveData(_starter.Id, true) { Condition = 5f });
        var holder = new GameObject("Holder").AddComponent<ToolsController>();
        holder.Configure([], [_starter, _second]);
        holder.Load(record);

        var result = holder.RestoreAllUnlockedAxesCondition();
        Assert.Equal((1, 0.75f), (result.RestoredAxesCount, result.TotalRestoredCondition));
        Assert.Equal(1f, holder.GetSaveData().Tools.Single(t => t.Id == _second.Id).Condition);
    }

    /// <summary>
    /// Lets a test enter a mini-game of a chosen kind without any of its play. The kind is
    /// configured before entering, because the block reasons the controller sets depend on it.
    /// </summary>
    private sealed class TestMiniGame : MiniGame
    {
        public void Enter(MiniGames kind)
        {
            Configure(kind);
            EnterMiniGameSetup();
        }
    }
}
