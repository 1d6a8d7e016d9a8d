/*
 * Boots the whole game in a headless host and tests carrying through the live managers and player
 * components. Each test calls Boot, reaches the objects through their static Instance properties,
 * spawns items near the player and puts them on the ShoulderStack with TryAdd. RunFor lets the
 * flights, falls and settling play out before results are read. The host, the data folder and the
 * static developer settings are shared by a test's steps, and Dispose clears them afterwards.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Carrying;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.Carrying;

/// <summary>The booted game with its map, carryables and player: items are carried, thrown, weigh on the player and survive a restart.</summary>
public sealed class CarryableGameSceneTests : IDisposable
{
    /// <summary>
    /// Not readonly because the restart test disposes it and puts a second host in its place;
    /// Dispose then closes whichever host is current.
    /// </summary>
    private HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        // The requested items and the build type are static, so a value left here would carry over
        // into the next test's boot.
        DeveloperCarryableSpawner.RequestedItems.Clear();
        Common.Initializer.DeveloperBuildType = null;
        _host.Dispose();
        _folder.Dispose();
    }

    private static IReadOnlyList<Managers.IGameFeature> Features =>
        SceneFeatures.With(typeof(CarryableFeature), typeof(PlayerFeature));

    /// <summary>
    /// Runs until the game has started and then one second more, so a test begins with the player
    /// and the managers present. Settings that the boot reads must be set before this call.
    /// </summary>
    private GameRun Boot()
    {
        var run = new GameRun(_host, features: Features);
        run.RunUntilGameStarted();
        run.RunFor(1f);
        return run;
    }

    [Fact]
    public void A_carried_log_and_one_on_the_ground_are_saved_and_found_again_after_restarting_on_that_folder()
    {
        var run = Boot();
        var manager = CarryableManager.Instance!;
        var player = PlayerManager.Instance!;
        var stack = player.GetComponent<ShoulderStack>()!;
        Assert.Same(stack, player.Vision!.Stack);
        var at = player.CharacterPosition;
        var carried = manager.Spawn(CarryableId.Log_Spruce_Middle_Raw, at + new Vector3(0f, 0.5f, 1f), Quaternion.Identity)!;
        var ground = manager.Spawn(CarryableId.Log_Oak_Rect_Beam, at + new Vector3(2f, 1f, 2f), Quaternion.Identity)!;
        ground.ActivateWorldPhysicsForSettling();
        Assert.True(stack.TryAdd(carried));
        // Eight seconds outlast the flight to the shoulder and the settling, which takes 7 s at
        // most (a 2 s delay plus a 5 s limit). The pose read afterwards is therefore the resting
        // one.
        run.RunFor(8f);
        Assert.True(ground.Rigidbody!.isKinematic);
        var groundPose = ground.transform.position;
        // The ids are copied out because the objects go away with the first host, and only an id
        // can find an item after the restart.
        var ids = (carried.UniqueId, ground.UniqueId);
        SaveSystem.Instance!.Save(false, true);
        run.RunFor(0.2f);

        // The restart in order: the old host goes first, a fresh one takes its place, and the same
        // folder is selected again. Use must come before Boot, since the boot is what loads the
        // save.
        _host.Dispose();
        _host = new HeadlessHost().CaptureLog();
        _folder.Use();
        Boot();

        Assert.Equal(2, CarryableManager.GetAll().Count());
        var stackAgain = PlayerManager.Instance!.GetComponent<ShoulderStack>()!;
        var carriedAgain = CarryableManager.Get(ids.Item1)!;
        Assert.Same(carriedAgain, stackAgain.GetItemInSlot(0));
        Assert.Equal(CarryableId.Log_Spruce_Middle_Raw, carriedAgain.TemplateId);
        var groundAgain = CarryableManager.Get(ids.Item2)!;
        Assert.True(groundAgain.IsInWorld);
        Assert.Equal(CarryableId.Log_Oak_Rect_Beam, groundAgain.TemplateId);
        // A loose log is given back to physics on load and settles anew, so its place is compared
        // with 0.3 of slack and not exactly.
        Assert.True(Vector3.Distance(groundPose, groundAgain.transform.position) < 0.3f, "it lies where it was");
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Taking_an_item_asks_the_advertisement_service_for_the_take_interstitial_which_shows_nothing()
    {
        Common.Initializer.DeveloperBuildType = Common.BuildTypes.Test;
        Boot();
        Assert.NotNull(Monetization.AdsSystem.Instance);
        var player = PlayerManager.Instance!;
        var log = CarryableManager.Instance!.Spawn(CarryableId.Log_Pine_Small_Raw, player.CharacterPosition + Vector3.UnitZ, Quaternion.Identity);
        Assert.True(player.GetComponent<ShoulderStack>()!.TryAdd(log));
        Assert.Single(_host.Log, l => l.Message.StartsWith("[AdsSystem] Interstitial не показан. Placement=OnTakeCarryable.", StringComparison.Ordinal));
    }

    [Fact]
    public void The_developer_option_drops_items_in_front_of_the_player_that_fall_and_come_to_rest()
    {
        // Filled before Boot, because the items are already present when it returns. The
        // comparison below also holds them to the requested order.
        DeveloperCarryableSpawner.RequestedItems.AddRange([CarryableId.Log_Pine_Middle_Raw, CarryableId.Log_Birch_Boards_Bundle]);
        var run = Boot();
        var items = CarryableManager.GetAll().ToList();
        Assert.Equal([CarryableId.Log_Pine_Middle_Raw, CarryableId.Log_Birch_Boards_Bundle], items.Select(i => i.TemplateId));
        var player = PlayerManager.Instance!;
        // The height the items start from. Ending more than 0.5 below it proves a real fall.
        var dropHeight = player.CharacterPosition.Y + DeveloperCarryableSpawner.Height;
        run.RunFor(8f);
        foreach (var item in items)
        {
            Assert.True(item.Rigidbody!.isKinematic, "resting");
            Assert.True(item.transform.position.Y < dropHeight - 0.5f, "it fell");
            Assert.InRange(Vector3.Distance(item.transform.position, player.CharacterPosition), 1f, 5f);
        }
    }

    [Fact]
    public void The_load_slows_the_player_and_its_jump_and_leaving_a_vehicle_brings_the_stack_to_the_shoulder()
    {
        var run = Boot();
        var player = PlayerManager.Instance!;
        var stack = player.GetComponent<ShoulderStack>()!;
        var character = player.Character!;
        var jump = character.jumpImpulse;
        var weights = new List<float>();
        WeightSystem.OnUpdateWeight01 += weights.Add;
        var at = player.CharacterPosition;
        foreach (var i in new[] { 0, 1 })
        {
            Assert.True(stack.TryAdd(CarryableManager.Instance!.Spawn(CarryableId.Log_Oak_Large_Raw, at + new Vector3(i, 0.5f, 1f), Quaternion.Identity)));
        }

        // Each large oak log adds 0.5 to the load, so two bring it to 1. At that load the jump
        // impulse falls to 0.625 of the unloaded one, and forward input of length 1 comes out as a
        // movement of length 0.5.
        Assert.Equal([0.5f, 1f], weights);
        Assert.Equal(jump * 0.625f, character.jumpImpulse, 1e-3f);
        var walk = player.GetComponent<FirstPersonCharacterInput>()!;
        walk.MobileInput(new System.Numerics.Vector2(0f, 1f));
        Assert.Equal(0.5f, character.movementDirection.Length(), 1e-3f);
        run.RunFor(0.5f);

        var point = EngineObject.FindObjectsOfType<ShoulderPoint>().Single();
        // The shoulder point has no parent, and below it hang the stack root and then the items.
        // As nothing above moves it, code has to bring it to its anchor.
        Assert.Null(point.transform.parent);
        Assert.Same(stack.StackRoot!.parent, point.transform);
        Assert.All(stack.GetOrderedItems(), i => Assert.Same(stack.StackRoot, i.transform.parent));

        var driver = new GameObject("Car").AddComponent<VehicleDriverMode>();
        VehicleDriverMode.RaiseVehicleEnterRequested(driver);
        // Moves the player 30 units away between entering and leaving the vehicle. No step runs
        // between the exit and the check, so the exit event itself must put the point on its
        // anchor.
        player.PlaceCharacter(at + new Vector3(30f, 0f, 0f), Quaternion.Identity);
        run.Step();
        VehicleDriverMode.RaiseVehicleExited(driver);
        Assert.Equal(point.Anchor!.position, point.transform.position);
    }

    [Fact]
    public void A_carry_weight_penalty_buff_shrinks_the_slowdown_and_a_movement_buff_raises_the_walk_speed()
    {
        Boot();
        var player = PlayerManager.Instance!;
        var walk = player.GetComponent<FirstPersonCharacterInput>()!;
        var stack = player.GetComponent<ShoulderStack>()!;
        var buffs = new GameObject("Buffs").AddComponent<Buffs.PlayerBuffsService>();
        var at = player.CharacterPosition;
        foreach (var i in new[] { 0, 1 })
        {
            stack.TryAdd(CarryableManager.Instance!.Spawn(CarryableId.Log_Oak_Large_Raw, at + new Vector3(i, 0.5f, 1f), Quaternion.Identity));
        }

        Assert.True(buffs.TryAddBuff(Buffs.HouseConstructionBuffType.CarryWeightSpeedPenaltyReduction, 50f, Buffs.PlayerBuffValueFormat.Percent, "Test", "a"));
        Assert.True(buffs.TryAddBuff(Buffs.HouseConstructionBuffType.MovementSpeed, 20f, Buffs.PlayerBuffValueFormat.Percent, "Test", "b"));
        walk.MobileInput(new System.Numerics.Vector2(0f, 1f));

        // The 50 percent buff halves the full-load slowdown: 0.5 becomes 0.25, which leaves a
        // movement length of 0.75. The 20 percent buff acts on the maximum walk speed instead,
        // giving 1.2 times the default.
        Assert.Equal(1f - 0.5f * 0.5f, player.Character!.movementDirection.Length(), 1e-3f);
        Assert.Equal(player.Character.Settings!.DefaultMoveSpeed * 1.2f, player.Character.maxWalkSpeed, 1e-3f);
    }

    /// <summary>A placement target that accepts whatever it is told to.</summary>
    private sealed class TestTarget : Behaviour, ICarryablePlacementTarget
    {
        /// <summary>
        /// The one switch behind this target's yes or no answers; it starts out false, so a test
        /// has to turn it on.
        /// </summary>
        public bool Accepts { get; set; }

        public bool CanPlaceCarryable(Carryable item) => Accepts;

        public bool TryReservePlacement(Carryable item) => Accepts;

        public bool BeginPlacement(Carryable item) => Accepts;

        public bool TryGetPlacementPose(Carryable item, out Vector3 position, out Quaternion rotation)
        {
            (position, rotation) = (transform.position, transform.rotation);
            return Accepts;
        }

        public bool CompletePlacement(Carryable item) => Accepts;

        public void CancelPlacement(Carryable item)
        {
        }

        public float GetPlacementDuration(Carryable item) => 0.3f;

        public float GetPlacementArcHeight(Carryable item) => 0.2f;
    }

    [Fact]
    public void A_placement_point_offers_Put_only_while_the_player_carries_an_item_its_target_accepts()
    {
        Boot();
        // Built as a template, so the builder's hook finds the target among the parents.
        var template = SceneManager.BuildTemplate("Warehouse", root =>
        {
            root.AddComponent<TestTarget>();
            var point = new GameObject("PutHere");
            point.transform.SetParent(root.transform, false);
            point.AddComponent<CarryablePlacementInteractable>();
        });
        var go = EngineObject.Instantiate(template);
        var target = go.GetComponent<TestTarget>()!;
        var put = go.GetComponentInChildren<CarryablePlacementInteractable>()!;
        Assert.Same(target, put.PlacementTarget);
        Assert.True(put.AllowInteractionWithStackedCarryables);
        Assert.False(put.ShouldPrioritizeOverCarryable);

        // The cursor says Put exactly while the button offers it.
        target.Accepts = true;
        // The target accepts, but nothing is on the shoulder yet, so no interaction is offered:
        // both conditions must hold.
        Assert.False(put.TryGetInteractionType(out var type));
        Assert.Equal(InteractionTypes.Empty, type);
        Assert.Equal("", put.GetCursorText());
        var stack = PlayerManager.Instance!.GetComponent<ShoulderStack>()!;
        stack.TryAdd(CarryableManager.Instance!.Spawn(CarryableId.Log_Pine_Small_Raw, PlayerManager.Instance.CharacterPosition + Vector3.UnitZ, Quaternion.Identity));
        Assert.True(put.TryGetInteractionType(out type));
        Assert.Equal(InteractionTypes.Put, type);
        Assert.Equal("Put", put.GetCursorText());
        // The item is still carried and only the target's answer changes. The offer goes without a
        // step in between, so the point asks the target at each call.
        target.Accepts = false;
        Assert.False(put.TryGetInteractionType(out type));
        Assert.Equal(InteractionTypes.Empty, type);
        Assert.Equal("", put.GetCursorText());
    }
}
