/*
 * Exercises the furniture workshop on a headless host: which boards its one input slot takes, how
 * a crafting session reserves, frees or consumes them, how loose items are cleared off the bench,
 * and when the workshop announces that it can be opened. A test sets up a rig for carryables and,
 * where it needs a station, calls the Workshop helper; it then drives both by direct calls or by
 * running simulated time. Results are read from station state, events and the captured log, so
 * changed log wording breaks tests here just as changed behaviour does.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Game.Tests.Foundation;
using Calderwynfield.Game.Tests.WoodProcessing;
using Calderwynfield.Managers;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>The workshop's slot and its trigger, crafting sessions on the boards in the slot, the bench clearance and the workshop's events.</summary>
public sealed class FurnitureWorkshopStationTests : IDisposable
{
    /// <summary>
    /// The part after the colon is the name Workshop() gives its root object. Lines cuts this tag
    /// off before comparing, so renaming the root or changing the tag makes the log counts drop to
    /// zero.
    /// </summary>
    private const string Prefix = "[FurnitureWorkshopStation:Workshop] ";

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a test starts with its own host
    /// and an empty captured log.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Local to the workshop root, which stays at the origin, so tests can use it as a world
    /// position too. With the 2 x 1 x 2 trigger it spans x 4 to 6, y 0 to 1 and z -1 to 1.
    /// </summary>
    private static readonly Vector3 ZoneCentre = new(5f, 0.5f, 0f);

    /// <summary>
    /// Builds a station with a receiver zone as its child. The root stays inactive until the
    /// fields, the container and the zone are in place, so code that runs on activation finds them
    /// set. Passing container: false leaves the input container null, which the station reports as
    /// an error.
    /// </summary>
    private static FurnitureWorkshopStation Workshop(bool opened = true, bool container = true, WoodProcessingStationBase? required = null)
    {
        var root = new GameObject("Workshop");
        root.SetActive(false);
        var station = root.AddComponent<FurnitureWorkshopStation>();
        station.StationId = "workshop";
        station.Config = FurnitureWorkshopAssets.StationFile.Load();
        station.RecipeDatabase = FurnitureWorkshopAssets.LoadDatabase();
        station.RequiredOpenedStation = required;
        station.EnableDebugLogs = true;
        if (container)
        {
            // One slot: the second bundle offered to the same workshop is refused as occupied.
            station.WorkshopInputContainer = TestContainers.Container<StationInputContainer>("workshop_input", 1);
        }

        var zone = new GameObject("Zone");
        zone.transform.SetParent(root.transform, false);
        zone.transform.localPosition = ZoneCentre;
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(2f, 1f, 2f);
        zone.AddComponent<FurnitureWorkshopReceiverZone>().EnableDebugLogs = true;
        root.SetActive(true);
        if (opened)
        {
            station.ApplyOpenedState(true, false);
        }

        return station;
    }

    /// <summary>
    /// Takes plain log entries only, so the error about a missing container does not count, and
    /// returns the text after the prefix.
    /// </summary>
    private List<string> Lines(string prefix = Prefix) =>
        _host.Log.Where(l => l.Type == LogType.Log && l.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.Message[prefix.Length..]).ToList();

    /// <summary>
    /// Each case offers an item that fails one check, or several where the order matters, and
    /// expects the reason that comes first. A lifted item, for example, is reported as being picked
    /// up, not as belonging to a container.
    /// </summary>
    [Fact]
    public void Input_is_refused_for_the_first_failing_reason_in_a_fixed_order_and_each_refusal_is_logged_once_per_item()
    {
        var rig = new CarryRig(_host);
        var open = Workshop();
        var closed = Workshop(opened: false);
        var bare = Workshop(container: false);
        Assert.Contains(_host.Log, l => l.Type == LogType.Error && l.Message == "WorkshopInputContainer is missing on furniture workshop 'Workshop'.");
        // At z = 10 the items lie well outside the zone, whose trigger ends at z = 1, so the
        // receiver does not take them by itself. The different x values keep them apart.
        Carryable Boards(float x = 0f) => rig.Spawn(CarryableId.Log_Oak_Boards_Polished_Bundle, new Vector3(x, 0.2f, 10f));

        var occupant = Boards(1f);
        // Fills the slot of the open workshop, so that a perfectly good bundle offered later fails
        // on the occupied slot alone.
        Assert.True(open.TryAcceptWorkshopInput(occupant));
        var stored = Boards(2f);
        stored.AttachToPhysicalContainer("warehouse", 0, null);
        var tangled = Boards(4f);
        tangled.SetPickupBlockedByBranches(true);
        var shouldered = rig.Spawn(CarryableId.Log_Oak_Middle_Debarked, new Vector3(5f, 0.2f, 10f)); // refused for its container before its stage
        Assert.True(rig.Stack!.TryAdd(shouldered));
        // The flight to the shoulder must be over: an item still in flight would be refused as
        // being picked up, which is checked before the container it belongs to.
        rig.TimeUntil(() => !shouldered.IsBeingPickedUp, 2f);
        var lifted = Boards(3f);
        // Started after the wait above, because running time there would let this pickup finish
        // and the item would then fail for another reason.
        lifted.StartPickupToContainer("elsewhere", 0, new GameObject("hand").transform, Vector3.Zero);

        // A second open workshop with a free slot. In the first one the occupied slot would be
        // reported before any check on the item itself.
        var empty = Workshop();
        (FurnitureWorkshopStation Station, Carryable? Item, string Reason)[] cases =
        [
            (open, null, "carryable is missing"),
            (closed, Boards(6f), "workshop is locked"),
            (bare, Boards(7f), "input container is missing"),
            (open, Boards(8f), "slot already occupied"),
            (empty, stored, "carryable is stored in physical container"),
            (empty, lifted, "carryable is being picked up"),
            (empty, tangled, "carryable is locked by branches"),
            (empty, shouldered, "carryable belongs to another container"),
            (empty, rig.Spawn(CarryableId.Log_Oak_Middle_Debarked, new Vector3(9f, 0.2f, 10f)), "not polished boards"),
        ];
        // Each case makes one query and two attempts on a cleared log. A real item is expected to
        // give one line, since the second attempt repeats the same item; a null item gives two,
        // one for each attempt.
        foreach (var (station, item, reason) in cases)
        {
            _host.Log.Clear();
            Assert.False(station.CanAcceptWorkshopInput(item));
            Assert.False(station.TryAcceptWorkshopInput(item));
            Assert.False(station.TryAcceptWorkshopInput(item));
            var name = item is null ? "NULL" : $"{item.TemplateId} ({item.name})";
            Assert.True(Lines().Count(l => l == $"Rejected input: {name}. Reason: {reason}") == (item is null ? 2 : 1), reason + ": " + string.Join(" | ", Lines()));
        }

        // Another refused item, then the first again: each rejection after a change of item is logged anew.
        var debarked = cases[^1].Item!;
        _host.Log.Clear();
        // The station last refused the debarked log, so the first tangled item is logged, its
        // repeat is silent, the debarked log is logged and the tangled item is logged again: three
        // lines from four attempts.
        foreach (var item in new[] { tangled, tangled, debarked, tangled })
        {
            empty.TryAcceptWorkshopInput(item);
        }

        Assert.Equal(3, Lines().Count(l => l.StartsWith("Rejected input: ", StringComparison.Ordinal)));
        // The refusals must leave the slot free, so polished boards still go in and bring the
        // station to ReadyWithInput.
        Assert.True(empty.TryAcceptWorkshopInput(Boards(11f)));
        Assert.Equal(FurnitureWorkshopState.ReadyWithInput, empty.WorkshopState);
    }

    [Fact]
    public void The_zone_takes_polished_boards_at_the_first_contact_into_the_slot_and_leaves_other_wood_where_it_falls()
    {
        var rig = new CarryRig(_host, withStack: false);
        var workshop = Workshop();
        var accepted = new List<Carryable>();
        workshop.OnWorkshopInputAccepted += accepted.Add;
        // Starts 1.5 above the zone centre and falls through the trigger within the two seconds
        // that follow. A debarked log is the wrong stage, so it must stay in the world and the
        // slot must stay empty.
        var log = rig.Spawn(CarryableId.Log_Pine_Middle_Debarked, ZoneCentre + new Vector3(0f, 1.5f, 0f));
        log.OnDropped(Vector3.Zero, Vector3.Zero);
        rig.RunFor(2f);
        Assert.True(log.IsInWorld);
        Assert.Equal(FurnitureWorkshopState.IdleWithoutInput, workshop.WorkshopState);

        // Starts at y = 3, two units above the trigger's top. At 6 units a second downwards it
        // gets there in about a third of a second, well inside the one second allowed.
        var boards = rig.Spawn(CarryableId.Log_Birch_Boards_Polished_Bundle, ZoneCentre + new Vector3(0.5f, 2.5f, 0f));
        boards.OnDropped(new Vector3(0f, -6f, 0f), Vector3.Zero); // thrown hard: it is taken as it passes, before it comes to rest
        rig.TimeUntil(() => workshop.HasInput, 1f);
        Assert.Same(boards, workshop.CurrentInput);
        Assert.Equal([boards], accepted);
        Assert.Equal(FurnitureWorkshopState.ReadyWithInput, workshop.WorkshopState);
        // HasInput turns true on acceptance, while the boards are still flying to the slot, so
        // their position can be compared only after the flight.
        rig.TimeUntil(() => !boards.IsBeingPickedUp, 3f);
        Assert.Equal(workshop.WorkshopInputContainer!.Slots[0]!.position, boards.transform.position, new Vector3Tolerance(0.01f));
        Assert.True(workshop.TryGetCurrentInputDescriptor(out var descriptor));
        // The bundle's id names wood and stage but no size; the descriptor is still expected to
        // report Middle.
        Assert.Equal(new WoodResourceDescriptor(WoodType.Birch, CarryableSizeCategory.Middle, WoodProcessingStage.PolishedBoards), descriptor);
        var zone = "[FurnitureWorkshopReceiverZone:Zone] ";
        Assert.Contains($"Detected carryable: {boards.TemplateId} ({boards.name})", Lines(zone));
        Assert.Contains($"Accepted by workshop: {boards.TemplateId} ({boards.name})", Lines(zone));
        // Boards may touch the trigger over several steps, yet acceptance must be logged once.
        Assert.Single(Lines(zone), l => l.StartsWith("Accepted", StringComparison.Ordinal));
    }

    [Fact]
    public void Boards_refused_by_a_closed_workshop_stay_in_the_zone_and_are_taken_while_they_lie_there_once_it_opens()
    {
        var rig = new CarryRig(_host, withStack: false);
        var workshop = Workshop(opened: false);
        var boards = rig.Spawn(CarryableId.Log_Pine_Boards_Polished_Bundle, ZoneCentre + new Vector3(0f, 1f, 0f));
        boards.OnDropped(Vector3.Zero, Vector3.Zero);
        // Three seconds cover the fall and a long rest inside the trigger. Repeated offers of the
        // same bundle still leave one rejection line.
        rig.RunFor(3f);
        Assert.True(boards.IsInWorld);
        Assert.Equal(1, Lines().Count(l => l == $"Rejected input: {boards.TemplateId} ({boards.name}). Reason: workshop is locked"));

        // The boards are neither moved nor dropped again. They can reach the slot only if the zone
        // goes on offering what already lies in it, so a zone that reacted to entry alone would
        // fail here.
        workshop.ApplyOpenedState(true, false);
        rig.TimeUntil(() => ReferenceEquals(workshop.CurrentInput, boards), 1f);
        Assert.Equal(FurnitureWorkshopState.ReadyWithInput, workshop.WorkshopState);
    }

    [Fact]
    public void A_session_reserves_the_boards_in_the_slot_and_a_cancelled_one_frees_them()
    {
        var rig = new CarryRig(_host, withStack: false);
        var workshop = Workshop();
        var recipes = workshop.RecipeDatabase!;
        Assert.True(recipes.TryGetRecipe("chair", out var chair));
        Assert.True(recipes.TryGetRecipe("cabinet", out var cabinet));
        // With nothing in the slot the start fails and the info says MissingInput, before the
        // recipe's wood matters.
        Assert.False(workshop.TryStartCraftingSession(chair, out _, out var info));
        Assert.Equal(FurnitureRecipeAvailabilityState.MissingInput, info.State);

        var pine = rig.Spawn(CarryableId.Log_Pine_Boards_Polished_Bundle, Vector3.UnitY);
        Assert.True(workshop.TryAcceptWorkshopInput(pine));
        rig.RunFor(1f);
        // A failed start hands back a null session and must leave the boards unreserved, as the
        // AllowCarrying check after it shows.
        Assert.False(workshop.TryStartCraftingSession(cabinet, out var none, out info)); // the cabinet takes oak only
        Assert.Equal((FurnitureRecipeAvailabilityState.WrongWoodType, "FurnitureRecipe_WrongWoodType", (FurnitureCraftingSession?)null), (info.State, info.ReasonLocalizationKey, none));
        Assert.True(pine.AllowCarrying);

        var states = new List<FurnitureWorkshopState>();
        workshop.OnWorkshopStateChanged += states.Add;
        Assert.True(workshop.TryBeginRecipeSelection());
        Assert.True(workshop.TryStartCraftingSession(chair, out var session, out info));
        Assert.True(info.CanCraft);
        // The session starts at its own RecipeSelection stage although the workshop is already in
        // CraftingInProgress; the two are tracked separately.
        Assert.Equal(("chair", WoodType.Pine, pine.UniqueId, FurnitureCraftingStage.RecipeSelection),
            (session!.RecipeId, session.InputWoodType, session.InputCarryableId, session.CurrentStage));
        Assert.False(pine.AllowCarrying); // reserved: the player cannot take the boards out
        Assert.False(workshop.TryStartCraftingSession(chair, out _, out _)); // one session at a time
        Assert.False(workshop.TryBeginRecipeSelection());
        workshop.CancelCraftingSession(pine);
        Assert.True(pine.AllowCarrying);
        // Three changes and no more: the refused second session and the refused recipe selection
        // must not raise the event.
        Assert.Equal([FurnitureWorkshopState.RecipeSelection, FurnitureWorkshopState.CraftingInProgress, FurnitureWorkshopState.ReadyWithInput], states);

        // Starts straight from ReadyWithInput, so a call to TryBeginRecipeSelection is not
        // required before a session.
        Assert.True(workshop.TryStartCraftingSession(chair, out session, out _));
        // Another pine bundle of the same kind is refused: consuming goes by the reserved item
        // itself, not by its type.
        Assert.False(workshop.ConsumeReservedInput(rig.Spawn(CarryableId.Log_Pine_Boards_Polished_Bundle, Vector3.UnitX * 3f)));
        Assert.True(workshop.ConsumeReservedInput(session!.InputCarryable));
        // The destruction takes effect in the step, so Alive is asked after it.
        rig.Step();
        Assert.False(EngineObject.Alive(pine));
        Assert.Equal(FurnitureWorkshopState.IdleWithoutInput, workshop.WorkshopState);
        Assert.Contains("Crafting session started. Recipe: chair, Input: " + pine.TemplateId + " (" + pine.name + ")", Lines());
    }

    /// <summary>
    /// Ten items end up around the bench and seven must move. The other three stand for the
    /// exceptions: one under an ignored root, one being picked up and one carried on the shoulder.
    /// </summary>
    [Fact]
    public void The_clearance_moves_free_items_from_the_bench_round_the_relocation_points_a_step_higher_each_round()
    {
        var rig = new CarryRig(_host);
        var bench = new GameObject("Bench");
        bench.transform.SetPositionAndRotation(new Vector3(20f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        var clearance = bench.AddComponent<FurnitureWorkshopWorkspaceClearance>();
        clearance.EnableDebugLogs = true;
        clearance.CheckLocalOffset = new Vector3(0f, 1f, 0f);
        // With the offset this box covers x 18 to 22, y 0 to 2 and z -2 to 2. The quarter turn of
        // the bench changes nothing, because the base is square and the offset points straight up.
        clearance.CheckSize = new Vector3(4f, 2f, 4f);
        var points = Enumerable.Range(0, 3).Select(i =>
        {
            var point = new GameObject("Point " + i).transform;
            point.SetPositionAndRotation(new Vector3(30f + 3f * i, 0.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i == 2 ? MathF.PI / 2f : 0f));
            return point;
        }).ToArray();
        clearance.RelocationPoints = points;
        var ignoredRoot = new GameObject("Assembled parts").transform;
        clearance.IgnoredRoots = [ignoredRoot];
        Assert.Equal(0, clearance.ClearWorkspace()); // nothing there

        var loose = Enumerable.Range(0, 7).Select(i => rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(19f + 0.3f * i, 0.3f + 0.2f * i, 0f))).ToList();
        var kept = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(20f, 1.5f, 1f));
        kept.transform.SetParent(ignoredRoot, true);
        var lifted = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(20f, 1.5f, -1f));
        lifted.StartPickupToContainer("hand", 0, new GameObject("hand").transform, Vector3.Zero);
        var shouldered = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(20.5f, 1f, 0f));
        Assert.True(rig.Stack!.TryAdd(shouldered));
        rig.StackRoot!.position = new Vector3(20f, 1f, 0f); // the player stands at the bench with a log on the shoulder
        rig.Step();
        var before = (kept.transform.position, lifted.transform.position);
        // Transforms were moved directly, so the physics scene is brought up to date before the
        // clearance looks for colliders in the box.
        Physics.SyncTransforms();

        Assert.Equal(7, clearance.ClearWorkspace());
        // Item i goes to point i % 3, raised 0.35 along that point's own up for each finished
        // round: heights 0.5, 0.85 and 1.2 at the first point. Seven items make two full rounds
        // and one more.
        var expected = new[]
        {
            new Vector3(30f, 0.5f, 0f), new Vector3(33f, 0.5f, 0f), new Vector3(36f, 0.5f, 0f),
            new Vector3(30f, 0.85f, 0f), new Vector3(33f, 0.85f, 0f), new Vector3(35.65f, 0.5f, 0f), // the third point lies on its side: its up is -x
            new Vector3(30f, 1.2f, 0f),
        };
        // Both lists are sorted by position, since which log lands on which point depends on the
        // order of the hits and is not part of the rule.
        var moved = loose.OrderBy(l => l.transform.position.X).ThenBy(l => l.transform.position.Y).Select(l => l.transform.position).ToArray();
        Assert.Equal(expected.OrderBy(v => v.X).ThenBy(v => v.Y), moved, new Vector3Tolerance(0.001f));
        // Relocated logs arrive at rest but not kinematic, so physics takes them over from there.
        Assert.All(loose, l => Assert.Equal((Vector3.Zero, false), (l.Rigidbody!.velocity, l.Rigidbody.isKinematic)));
        Assert.Equal(before, (kept.transform.position, lifted.transform.position));
        Assert.True(rig.Stack.Contains(shouldered));
        Assert.Matches(@"^\[FurnitureWorkspaceClearance:Bench\] Workspace cleared\. Hits: \d+, Relocated: 7$", _host.Log.Select(l => l.Message).Last(m => m.Contains("Workspace cleared", StringComparison.Ordinal)));

        // Without relocation points the item stays where it is, the count is 0 and the skip is
        // logged with the item's name.
        clearance.RelocationPoints = [];
        var stray = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(20f, 0.5f, 0f));
        rig.Step();
        Assert.Equal(0, clearance.ClearWorkspace());
        Assert.Contains(_host.Log, l => l.Message == $"[FurnitureWorkspaceClearance:Bench] Relocation skipped for '{stray.name}' because relocation point is missing.");
    }

    [Fact]
    public void The_workshop_tells_it_is_available_only_when_revealed_while_closed()
    {
        _ = new CarryRig(_host, withStack: false);
        var polishing = StationRig.Build<BoardPolishingStation>("polishing", opened: false);
        var available = 0;
        GlobalEventsManager.OnFurnitureWorkshopAvailableToOpen += () => available++;
        var closed = Workshop(opened: false, required: polishing);
        var bought = Workshop(opened: true, required: polishing);
        // With the required station closed neither workshop counts as unlocked, not even the one
        // already opened, and nothing has been announced.
        Assert.Equal((false, false, 0), (closed.IsUnlockedByProgression, bought.IsUnlockedByProgression, available));
        Assert.Equal(FurnitureWorkshopState.Locked, closed.WorkshopState);

        polishing.ApplyOpenedState(true, false);
        closed.RefreshProgressionUnlockState();
        bought.RefreshProgressionUnlockState();
        closed.RefreshProgressionUnlockState();
        // Three refreshes give one announcement: the closed workshop announces on its first
        // refresh, the opened one has nothing to offer, and the closed one does not repeat itself.
        Assert.Equal((true, true, 1), (closed.IsUnlockedByProgression, bought.IsUnlockedByProgression, available));
    }
}
