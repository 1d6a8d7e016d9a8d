using System.Numerics;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.HouseConstruction;

namespace Calderwynfield.Game.Tests.Construction;

/// <summary>
/// A delivery site on a headless host stepped at 60 fps: the shipped item templates with their registry, a flat
/// ground at height 0, the bridge and the house consumers and an accept point 4 m up and 6 m ahead of the origin.
/// The services are made by the test.
/// </summary>
internal sealed class ConstructionSite
{
    public const float Frame = 1f / 60f;

    public ConstructionSite(HeadlessHost host)
    {
        Host = host;
        GameLayers.Define();
        var managers = new GameObject("Carryables");
        managers.AddComponent<ContainerManager>();
        Manager = managers.AddComponent<CarryableManager>();
        Manager.Database = CarryableAssets.LoadDatabase();
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        AcceptPoint = new GameObject("Accept point").transform;
        AcceptPoint.position = new Vector3(0f, 4f, 6f);
        Bridge = new GameObject("Bridge consumer").AddComponent<BridgeConstructionResourceConsumer>();
        House = new GameObject("House consumer").AddComponent<HouseConstructionResourceConsumer>();
        host.Step(Frame);
    }

    public HeadlessHost Host { get; }

    public CarryableManager Manager { get; }

    public Transform AcceptPoint { get; }

    public BridgeConstructionResourceConsumer Bridge { get; }

    public HouseConstructionResourceConsumer House { get; }

    /// <summary>An item of that template resting (kinematic, colliders on) at a place.</summary>
    public Carryable Spawn(CarryableId id, Vector3 at) =>
        Manager.Spawn(id, at, Quaternion.Identity) ?? throw new InvalidOperationException("no template for " + id);

    /// <summary>A bridge delivery of <paramref name="item"/> as the service matches it now.</summary>
    public BridgeConstructionResourceAcceptRequest BridgeRequest(Carryable item, Transform? target = null, bool requireFree = true)
    {
        var match = new BridgeConstructionResourceMatcher(BridgeConstructionService.Instance).MatchCarryable(item, requireFree);
        return new BridgeConstructionResourceAcceptRequest
        {
            Carryable = item, CarryableId = item.UniqueId, LineId = match.LineId, AcceptTargetPoint = target ?? AcceptPoint, MatchResult = match,
        };
    }

    /// <summary>A house delivery of <paramref name="item"/> as the service matches it now.</summary>
    public HouseConstructionResourceAcceptRequest HouseRequest(Carryable item, Transform? target = null)
    {
        var match = new HouseConstructionResourceMatcher(HouseConstructionService.Instance, false).MatchCarryable(item);
        return new HouseConstructionResourceAcceptRequest
        {
            Carryable = item, CarryableId = item.UniqueId, StageId = match.StageId, RecipeLineId = match.RecipeLineId,
            AcceptTargetPoint = target ?? AcceptPoint, MatchResult = match,
        };
    }

    /// <summary>Starts a bridge delivery of a new item of <paramref name="id"/> lying at <paramref name="at"/>; fails the test when it does not start.</summary>
    public Carryable FlyToBridge(CarryableId id, Vector3 at)
    {
        var item = Spawn(id, at);
        Assert.True(Bridge.TryStartAccept(BridgeRequest(item), true, out var reason), reason.ToString());
        return item;
    }

    public void Step(int frames = 1) => Host.StepFrames(frames, Frame);

    public void RunFor(float seconds) => Host.RunFor(seconds, Frame);

    /// <summary>The item lies free under physics: dynamic, colliders on, pickable.</summary>
    public static bool IsFreeUnderPhysics(Carryable item) =>
        item.Rigidbody is { isKinematic: false } && item.Colliders.All(c => c.enabled) && !item.IsPickupBlocked && item.gameObject.activeSelf;
}
