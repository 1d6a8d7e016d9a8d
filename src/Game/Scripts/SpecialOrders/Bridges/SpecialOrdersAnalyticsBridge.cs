/*
 * Reports special-order progress to the platform's analytics. OnEnable subscribes to the order
 * service and the truck's receiver zone, each optional and independent of the other, and each
 * handler turns its event into a name and a number that go out through Send. Configure only stores
 * the references, so sources set while enabled are used from the next enable on.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;

namespace Calderwynfield.SpecialOrders;

/// <summary>One analytics design event per order milestone.</summary>
public sealed class SpecialOrdersAnalyticsBridge : Behaviour
{
    [SerializeField] private SpecialOrdersRuntimeService? _runtimeService;
    [SerializeField] private SpecialOrderTruckReceiverZone? _receiverZone;
    /// <summary>
    /// The service and zone subscribed to at enable time; OnDisable unsubscribes from these, so a
    /// Configure call in between cannot leave handlers attached to the earlier objects.
    /// </summary>
    private SpecialOrdersRuntimeService? _service;
    private SpecialOrderTruckReceiverZone? _zone;

    public void Configure(SpecialOrdersRuntimeService? service, SpecialOrderTruckReceiverZone? zone) => (_runtimeService, _receiverZone) = (service, zone);

    protected override void OnEnable()
    {
        _service = _runtimeService;
        if (_service is not null)
        {
            _service.OnRequesterBecameAvailable += HandleRequesterAvailable;
            _service.OnOrderAccepted += HandleAccepted;
            _service.OnOrderCompleted += HandleCompleted;
            _service.OnOrderExpired += HandleExpired;
            _service.OnOrderExtended += HandleExtended;
            _service.OnOrderRewardClaimed += HandleClaimed;
            _service.OnOrderFinished += HandleFinished;
        }

        _zone = _receiverZone;
        // Tested apart from the service, so deliveries are still reported when no service is
        // assigned, and the other way round.
        if (_zone is not null)
        {
            _zone.OnCarryableAccepted += HandleCarryableAccepted;
        }
    }

    protected override void OnDisable()
    {
        if (_service is not null)
        {
            _service.OnRequesterBecameAvailable -= HandleRequesterAvailable;
            _service.OnOrderAccepted -= HandleAccepted;
            _service.OnOrderCompleted -= HandleCompleted;
            _service.OnOrderExpired -= HandleExpired;
            _service.OnOrderExtended -= HandleExtended;
            _service.OnOrderRewardClaimed -= HandleClaimed;
            _service.OnOrderFinished -= HandleFinished;
            _service = null;
        }

        if (_zone is not null)
        {
            _zone.OnCarryableAccepted -= HandleCarryableAccepted;
            _zone = null;
        }
    }

    /// <summary>
    /// Counts lines, not items: an order with two lines of five items each gives 2. A null order or
    /// a null line list gives 0.
    /// </summary>
    public static float BuildOrderValue(SpecialOrderRuntimeData? order) => order?.Lines?.Count ?? 0;

    /// <summary>
    /// The names passed in are the keys the analytics receives, so renaming one starts a separate
    /// event there.
    /// </summary>
    private static void Send(string name, float value) => PlatformServices.analytics.DesignEvent(name, value);

    private void HandleRequesterAvailable() => Send("SpecialOrder:RequesterAvailable", 1f);

    private void HandleAccepted(SpecialOrderRuntimeData order) => Send("SpecialOrder:Accepted", BuildOrderValue(order));

    private void HandleCarryableAccepted(Carryable item) => Send("SpecialOrder:CarryableAccepted", 1f);

    /// <summary>
    /// The value is the total from the preview, without the rewarded multiplier's total; a missing
    /// preview is sent as 0.
    /// </summary>
    private void HandleCompleted(SpecialOrderRuntimeData order, SpecialOrderRewardPreviewData? preview) =>
        Send("SpecialOrder:CompletedPendingReward", preview?.TotalRewardAmount ?? 0);

    private void HandleExpired(SpecialOrderRuntimeData order) => Send("SpecialOrder:Expired", BuildOrderValue(order));

    private void HandleExtended(SpecialOrderRuntimeData order) => Send("SpecialOrder:Extended", 1f);

    /// <summary>
    /// The flag selects the event name, so claims with and without the multiplier stay separate;
    /// the value is the amount reported by the service.
    /// </summary>
    private void HandleClaimed(SpecialOrderRuntimeData order, int amount, bool usedRewardedMultiplier) =>
        Send(usedRewardedMultiplier ? "SpecialOrder:RewardClaimedRewarded" : "SpecialOrder:RewardClaimed", amount);

    /// <summary>
    /// Both outcomes carry the line count, not money; only the name tells them apart.
    /// </summary>
    private void HandleFinished(SpecialOrderRuntimeData order, bool wasSuccessful) =>
        Send(wasSuccessful ? "SpecialOrder:FinishedSuccess" : "SpecialOrder:FinishedAsIs", BuildOrderValue(order));
}
