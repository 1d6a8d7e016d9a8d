/*
 * Checks how the order truck and the requester turn the runtime service's state into what is
 * shown. Runtime loads a save document built for the wanted state, then Truck or Requester wires a
 * component to that service while its object is still inactive. The truck tests step the host one
 * frame to get the first look and then act on the service or the anchors directly. The requester
 * tests call Tick themselves, which lets them choose the exact time step.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.SpecialOrders;

/// <summary>The order truck's four looks and anchors, and the requester's animator state, near test and turning.</summary>
public sealed class SpecialOrderTruckPresentationTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>A runtime service brought into the state by loading a document that leads there.</summary>
    private static SpecialOrdersRuntimeService Runtime(SpecialOrdersRuntimeState state)
    {
        var go = new GameObject("Runtime");
        var progress = go.AddComponent<SpecialOrdersProgressService>();
        var runtime = go.AddComponent<SpecialOrdersRuntimeService>();
        runtime.ProgressService = progress;
        var document = new SaveData();
        var record = document.SpecialOrders;
        // RequesterAvailable, Unavailable and Cooldown all map to None because they carry no
        // order; the availability flag set further down is what tells the first from the other
        // two.
        var orderState = state switch
        {
            SpecialOrdersRuntimeState.OrderActive => SpecialOrderState.Active,
            SpecialOrdersRuntimeState.OrderCompletedPendingReward => SpecialOrderState.CompletedPendingReward,
            SpecialOrdersRuntimeState.OrderExpiredPendingDecision => SpecialOrderState.ExpiredPendingDecision,
            _ => SpecialOrderState.None,
        };
        if (orderState != SpecialOrderState.None)
        {
            record.HasActiveOrder = true;
            record.ActiveOrder = new SpecialOrderRuntimeData { State = orderState, RemainingTimeSeconds = 100 };
        }

        record.IsSpecialOrderRequesterAvailableOnLoad = state == SpecialOrdersRuntimeState.RequesterAvailable;
        runtime.HandleLoadSave(document);
        // Stops a test from running on the wrong starting state. The document for Cooldown holds
        // neither an order nor the flag, so it equals the one for Unavailable and loads as that.
        Assert.Equal(state == SpecialOrdersRuntimeState.Cooldown ? SpecialOrdersRuntimeState.Unavailable : state, runtime.CurrentState);
        return runtime;
    }

    private sealed record TruckParts(SpecialOrderTruckInteractable Truck, GameObject Body, GameObject Sign, SpecialOrderTruckReceiverZone Zone, BoxCollider Look);

    private static TruckParts Truck(SpecialOrdersRuntimeService? runtime)
    {
        var root = new GameObject("Truck");
        // The root stays inactive while the parts are attached, so the truck first wakes at
        // SetActive(true), with its service, body, zone and hide list already set.
        root.SetActive(false);
        var look = root.AddComponent<BoxCollider>();
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        var zoneObject = new GameObject("Zone");
        // The zone hangs under the body and so leaves the active hierarchy with it, while the sign
        // has no parent and can show when the truck is hidden.
        zoneObject.transform.SetParent(body.transform, false);
        var zone = zoneObject.AddComponent<SpecialOrderTruckReceiverZone>();
        var sign = new GameObject("Sign");
        var truck = root.AddComponent<SpecialOrderTruckInteractable>();
        truck.Configure(truck.Type, look, null);
        truck.RuntimeService = runtime;
        truck.VisualRoot = body;
        truck.ReceiverZone = zone;
        // The leading null proves that an empty slot is passed over and the sign behind it is
        // still switched.
        truck.ObjectsToHideWhileTruckVisible = [null, sign];
        root.SetActive(true);
        return new TruckParts(truck, body, sign, zone, look);
    }

    [Theory]
    [InlineData(SpecialOrdersRuntimeState.Unavailable, false, false, false)]
    [InlineData(SpecialOrdersRuntimeState.RequesterAvailable, true, true, false)]
    [InlineData(SpecialOrdersRuntimeState.OrderActive, true, false, true)]
    [InlineData(SpecialOrdersRuntimeState.OrderCompletedPendingReward, true, false, false)]
    [InlineData(SpecialOrdersRuntimeState.OrderExpiredPendingDecision, true, false, false)]
    public void The_first_frame_takes_the_look_from_the_service(SpecialOrdersRuntimeState state, bool visible, bool offered, bool receiving)
    {
        var parts = Truck(Runtime(state));
        _host.StepFrames(1, Frame);

        // The sign must be the opposite of the body. The look collider and IsActive follow the
        // offer, while the zone receives only with an active order, so a truck that is visible for
        // a completed or expired order accepts nothing.
        Assert.Equal((visible, !visible, offered, offered, receiving),
            (parts.Body.activeSelf, parts.Sign.activeSelf, parts.Look.enabled, parts.Truck.IsActive, parts.Zone.enabled));
        Assert.Equal(offered, parts.Truck.TryGetInteractionType(out var type));
        Assert.Equal(offered ? InteractionTypes.AcceptSpecialOrder : InteractionTypes.Empty, type);
    }

    [Fact]
    public void Without_a_service_the_truck_stays_hidden_and_refuses_the_accept_and_the_anchors_fall_back()
    {
        var parts = Truck(null);
        _host.StepFrames(1, Frame);
        Assert.False(parts.Body.activeSelf);
        Assert.False(parts.Truck.TryHandleInteraction(InteractionTypes.AcceptSpecialOrder));

        var ui = new GameObject("UI").transform;
        var pointer = new GameObject("Pointer").transform;
        var dropoff = new GameObject("Dropoff").transform;
        parts.Truck.WorldSpaceUiAnchorTransform = ui;
        // These steps pin the drop-off fallback by changing one anchor at a time: the zone wins
        // over the UI anchor, the UI anchor serves once the zone is gone, the pointer anchor beats
        // the UI anchor, and an explicit drop-off transform beats the pointer anchor.
        // PointerTarget ignores the zone even while it is set.
        Assert.Same(parts.Zone.transform, parts.Truck.DropoffPointerTarget);
        Assert.Same(ui, parts.Truck.PointerTarget);
        parts.Truck.ReceiverZone = null;
        Assert.Same(ui, parts.Truck.DropoffPointerTarget);
        parts.Truck.PointerAnchor = pointer;
        Assert.Same(pointer, parts.Truck.DropoffPointerTarget);
        parts.Truck.DropoffPointerTargetTransform = dropoff;
        Assert.Same(dropoff, parts.Truck.DropoffPointerTarget);
    }

    [Fact]
    public void Order_events_switch_the_look_the_truck_listens_to()
    {
        var parts = Truck(Runtime(SpecialOrdersRuntimeState.OrderActive));
        _host.StepFrames(1, Frame);
        var runtime = parts.Truck.RuntimeService!;

        // No frame is stepped after this call, so the new look has to come from the service's
        // event and not from a later update.
        runtime.DebugForceExpireActiveOrder();
        Assert.Equal(SpecialOrderTruckInteractable.VisualState.OrderPaused, parts.Truck.CurrentVisualState);
        Assert.False(parts.Zone.enabled);
        Assert.True(parts.Body.activeSelf);
    }

    // ---- the requester ----

    private static (SpecialOrderRequesterAnimatorController Requester, Animator Animator, Transform Player) Requester(
        SpecialOrdersRuntimeService runtime, Action<SpecialOrderRequesterAnimatorController>? setup = null, string parameter = "State")
    {
        var go = new GameObject("Requester");
        go.SetActive(false);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = new AnimatorController().AddParameter(parameter, AnimatorControllerParameterType.Int);
        // Starts at -1, a value outside the expected 0, 1 and 2, so a parameter nobody wrote can
        // be told from one set to 0.
        animator.SetInteger(parameter, -1);
        var requester = go.AddComponent<SpecialOrderRequesterAnimatorController>();
        requester.RuntimeService = runtime;
        requester.Animator = animator;
        requester.CharacterRoot = go.transform;
        var player = new GameObject("Player").transform;
        requester.PlayerTarget = player;
        // The setup runs before activation, so a changed setting is in place when the requester
        // wakes.
        setup?.Invoke(requester);
        go.SetActive(true);
        return (requester, animator, player);
    }

    [Theory]
    [InlineData(SpecialOrdersRuntimeState.RequesterAvailable, 3f, 1)]    // exactly at the near distance
    [InlineData(SpecialOrdersRuntimeState.RequesterAvailable, 3.01f, 0)]
    [InlineData(SpecialOrdersRuntimeState.OrderActive, 10f, 2)]
    [InlineData(SpecialOrdersRuntimeState.OrderExpiredPendingDecision, 1f, 2)]
    [InlineData(SpecialOrdersRuntimeState.Unavailable, 10f, -1)]         // hidden: the parameter is left alone
    public void The_state_parameter_follows_the_service_and_the_horizontal_distance(SpecialOrdersRuntimeState state, float distance, int expected)
    {
        var (requester, animator, player) = Requester(Runtime(state));
        // If height counted, the case at 3 would measure about 25.2 (the root of 25² + 3²) and
        // give 0 instead of 1.
        player.position = new Vector3(0f, 25f, distance); // height is ignored
        requester.Tick(Frame);
        Assert.Equal(expected, animator.GetInteger("State"));
    }

    [Fact]
    public void A_blank_parameter_name_means_State_and_hiding_keeps_the_value_until_shown_again()
    {
        // The animator only has a parameter called State, so the value 1 can arrive only if the
        // blank name falls back to it.
        var (requester, animator, player) = Requester(Runtime(SpecialOrdersRuntimeState.RequesterAvailable), r => r.StateParameterName = " ");
        player.position = new Vector3(0f, 0f, 1f);
        requester.Tick(Frame);
        Assert.Equal(1, animator.GetInteger("State"));

        requester.gameObject.SetActive(false);
        // Tick is called by hand on the inactive object: it must notice the hiding and report
        // Hidden, yet leave the animator's 1 alone.
        requester.Tick(Frame);
        Assert.Equal(SpecialOrderRequesterAnimatorController.PresentationState.Hidden, requester.CurrentPresentationState);
        Assert.Equal(1, animator.GetInteger("State"));
        requester.gameObject.SetActive(true);
        // The 7 shows that coming back from Hidden writes the parameter again. A requester that
        // skipped the write because its last value was also 1 would leave the 7 standing.
        animator.SetInteger("State", 7);
        requester.Tick(Frame);
        Assert.Equal(1, animator.GetInteger("State"));
    }

    [Fact]
    public void The_requester_turns_toward_a_far_player_at_360_degrees_a_second_and_back_at_240()
    {
        var (requester, _, player) = Requester(Runtime(SpecialOrdersRuntimeState.RequesterAvailable));
        var root = requester.transform;
        player.position = new Vector3(0f, 0f, -10f); // straight behind: 180 degrees to turn

        // 360 degrees a second for 0.25 s is 90 degrees, so two ticks cover the half turn.
        requester.Tick(0.25f);
        Assert.Equal(90f, Quaternion.Angle(Quaternion.Identity, root.localRotation), 1f);
        requester.Tick(0.25f);
        Assert.Equal(180f, Quaternion.Angle(Quaternion.Identity, root.localRotation), 1f);
        // Nothing is left to turn, so this tick must hold the target and not overshoot it.
        requester.Tick(0.25f);
        Assert.Equal(0f, Quaternion.Angle(Quaternion.LookRotation(-Vector3.UnitZ, Vector3.UnitY), root.localRotation), 0.1f);

        player.position = new Vector3(0f, 0f, -2f); // near: back to the default
        requester.Tick(0.25f);
        // The way back runs at 240 degrees a second: 0.25 s takes 60 off 180 and leaves 120, and
        // the 0.5 s after it takes exactly those 120.
        Assert.Equal(120f, Quaternion.Angle(Quaternion.Identity, root.localRotation), 1f);
        requester.Tick(0.5f);
        Assert.Equal(0f, Quaternion.Angle(Quaternion.Identity, root.localRotation), 0.1f);
    }

    [Fact]
    public void With_a_turn_speed_of_0_the_requester_snaps_to_the_player()
    {
        var (requester, _, player) = Requester(Runtime(SpecialOrdersRuntimeState.RequesterAvailable), r => r.LookAtPlayerTurnSpeedDegreesPerSecond = 0f);
        player.position = new Vector3(10f, 0f, 0f);
        // The player is a quarter turn away. At 360 degrees a second a frame of 0.02 s would cover
        // only 7.2 degrees, so facing the player after one tick proves the snap.
        requester.Tick(Frame);
        Assert.Equal(0f, Quaternion.Angle(Quaternion.LookRotation(Vector3.UnitX, Vector3.UnitY), requester.transform.localRotation), 0.1f);
    }
}
