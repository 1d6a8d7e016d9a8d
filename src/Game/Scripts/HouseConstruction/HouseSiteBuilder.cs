using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.World;

namespace Calderwynfield.HouseConstruction;

/// <summary>What <see cref="HouseSiteBuilder.Build"/> made at the house plot.</summary>
public sealed record BuiltHouseSite(
    GameObject Root,
    HouseConstructionResourceConsumer Consumer,
    IReadOnlyList<HouseConstructionStageVisual> StageVisuals,
    IReadOnlyList<HouseConstructionStageReceiverGroup> Groups,
    IReadOnlyList<HouseConstructionReceiverZone> Zones);

/// <summary>
/// Puts the house's receiving side on its plot: the consumer, and for every configured stage its visual, its
/// receiver group with the accept point its wood flies to, the thoughts of its refusals and its drop-area zone.
/// The zones switch their triggers on only for the current stage of an unlocked house.
/// </summary>
public static class HouseSiteBuilder
{
    /// <summary>Height of a stage's drop-area trigger above the plot, metres.</summary>
    public const float ZoneHeight = 3f;

    /// <summary>The share of the plot's footprint the drop area covers.</summary>
    public const float ZoneShare = 0.55f;

    /// <summary>Height of the first stage's accept point over the plot; each later stage's lies <see cref="StageRise"/> higher.</summary>
    public const float FirstAcceptHeight = 0.4f;

    public const float StageRise = 1.4f;

    /// <summary>Builds the house's receiving side at the map's house plot under <paramref name="parent"/>.</summary>
    public static BuiltHouseSite Build(BuiltWorld world, Transform parent, HouseConstructionConfig? config)
    {
        ArgumentNullException.ThrowIfNull(world);
        GameLayers.Define();
        var plot = world.Layout.Get(WorldSiteNames.HousePlot);
        var root = new GameObject("House");
        root.SetActive(false);
        root.transform.SetParent(parent, false);
        root.transform.SetPositionAndRotation(plot.Position, plot.Rotation);
        var consumer = root.AddComponent<HouseConstructionResourceConsumer>();

        var visuals = new List<HouseConstructionStageVisual>();
        var groups = new List<HouseConstructionStageReceiverGroup>();
        var zones = new List<HouseConstructionReceiverZone>();
        var stages = config?.Stages ?? [];
        for (var i = 0; i < stages.Count; i++)
        {
            if (stages[i] is not { } stage)
            {
                continue;
            }

            var go = new GameObject("Stage " + stage.StageId);
            go.transform.SetParent(root.transform, false);
            var visual = go.AddComponent<HouseConstructionStageVisual>();
            visual.StageConfig = stage;
            var accept = new GameObject("Accept point").transform;
            accept.SetParent(go.transform, false);
            accept.localPosition = new Vector3(0f, FirstAcceptHeight + i * StageRise, 0f);
            var group = go.AddComponent<HouseConstructionStageReceiverGroup>();
            group.StageVisual = visual;
            group.AcceptTargetPoint = accept;
            go.AddComponent<HouseConstructionReceiverThoughtsBridge>().ReceiverGroup = group;

            // The look rays pass through the drop area.
            var zoneGo = new GameObject("Receiver zone") { layer = GameLayers.IgnoreRaycast };
            zoneGo.transform.SetParent(go.transform, false);
            zoneGo.transform.localPosition = new Vector3(0f, (ZoneHeight - 0.4f) * 0.5f, 0f);
            var box = zoneGo.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(plot.HalfSize.X * 2f * ZoneShare, ZoneHeight + 0.4f, plot.HalfSize.Y * 2f * ZoneShare);
            var zone = zoneGo.AddComponent<HouseConstructionReceiverZone>();
            if (!zone.ReceiverTriggers.Contains(box))
            {
                zone.ReceiverTriggers.Add(box); // the zone finds its own colliders when it is added
            }
            zone.ReceiverGroup = group;
            zone.ResourceConsumer = consumer;

            visuals.Add(visual);
            groups.Add(group);
            zones.Add(zone);
        }

        root.SetActive(true);
        return new BuiltHouseSite(root, consumer, visuals, groups, zones);
    }
}
