using System.Numerics;
using Calderwynfield.World;

namespace Calderwynfield.BridgeConstruction;

/// <summary>
/// Where the bridge's parts stand, worked out from the map: the deck closing the road's gap over the river, from
/// the road's end on the south bank to its start on the north bank, high enough over the water for floating wood;
/// the two blockers across its ends; the drop area, the placement and accept points, the station and the panel.
/// Everything is in world space; the deck runs along the bridge site's own z axis.
/// </summary>
public sealed class BridgeSiteLayout
{
    /// <summary>How many pieces the deck is laid in while it is being built.</summary>
    public const int PieceCount = 12;

    /// <summary>Thickness of the deck's planking, metres.</summary>
    public const float DeckThickness = 0.3f;

    /// <summary>Free height between the water and the deck's underside over the river, metres.</summary>
    public const float WaterClearance = 0.65f;

    /// <summary>Height the deck keeps at least above the ground under it, metres.</summary>
    public const float GroundClearance = 0.1f;

    /// <summary>
    /// Length over which the deck's clearance above the ground grows from nothing at either end, metres: the deck's
    /// ends lie flush on the road, so that a wheel rolls onto the first board without a step.
    /// </summary>
    public const float EndBlendLength = 1.5f;

    /// <summary>Height of the deck's ends above the road under them, metres.</summary>
    public const float EndLift = 0.01f;

    /// <summary>Length of the ramp from the south bank's road up to the deck's full height, metres.</summary>
    public const float SouthRampLength = 8f;

    /// <summary>Length of the ramp from the deck down (or up) to the north bank's road, metres.</summary>
    public const float NorthRampLength = 4f;

    /// <summary>Height of a blocker, above what the player can jump, metres.</summary>
    public const float BlockerHeight = 2.6f;

    public const float BlockerThickness = 0.3f;

    /// <summary>Height of the drop area's trigger above the road, metres.</summary>
    public const float ZoneHeight = 3f;

    private readonly TerrainShape _terrain;

    public BridgeSiteLayout(WorldLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        _terrain = layout.Terrain;
        Site = layout.Get(WorldSiteNames.BridgeSite);
        Station = layout.Get(WorldSiteNames.BridgeStation);
        Zone = layout.Get(WorldSiteNames.BridgeReceiverZone);
        var placement = layout.Get(WorldSiteNames.BridgePlacementPoint);
        var accept = layout.Get(WorldSiteNames.BridgeAcceptPoint);
        HalfLength = Site.HalfSize.Y;
        HalfWidth = Site.HalfSize.X;
        var water = _terrain.WaterLevel(Site.Position.X, Site.Position.Z, out _);
        FullHeight = water + WaterClearance + DeckThickness;
        SouthEndHeight = GroundAt(-HalfLength) + EndLift;
        NorthEndHeight = GroundAt(HalfLength) + EndLift;
        PlacementPoint = OnDeck(placement.Position, 0.3f);
        AcceptPoint = OnDeck(accept.Position, 0.35f);
    }

    public WorldSite Site { get; }

    public WorldSite Station { get; }

    public WorldSite Zone { get; }

    /// <summary>Half the deck's length along the site's z axis (its ends lie on the road's ends).</summary>
    public float HalfLength { get; }

    /// <summary>Half the deck's width, the road's.</summary>
    public float HalfWidth { get; }

    /// <summary>Height of the deck's top over the river.</summary>
    public float FullHeight { get; }

    public float SouthEndHeight { get; }

    public float NorthEndHeight { get; }

    /// <summary>Where an item put onto the deck is set down first.</summary>
    public Vector3 PlacementPoint { get; }

    /// <summary>Where delivered items fly and are counted.</summary>
    public Vector3 AcceptPoint { get; }

    /// <summary>The world point at <paramref name="along"/> metres along the deck from its middle, <paramref name="across"/> to its side, at height <paramref name="y"/>.</summary>
    public Vector3 At(float along, float across, float y)
    {
        var p = Site.Position + Vector3.Transform(new Vector3(across, 0f, along), Site.Rotation);
        return p with { Y = y };
    }

    /// <summary>
    /// The deck's top at <paramref name="along"/> metres from its middle (−half at the south end): a smooth ramp from
    /// the south road up to the full height, the full height over the river, and a short ramp to the north road;
    /// never less than a little above the ground under it, that little growing from the ends, which lie flush on the road.
    /// </summary>
    public float DeckTopAt(float along)
    {
        var fromSouth = along + HalfLength;
        var toNorth = HalfLength - along;
        var clearance = EndLift + (GroundClearance - EndLift) * SmoothStep(MathF.Min(fromSouth, toNorth) / EndBlendLength);
        var curve = fromSouth < SouthRampLength
            ? SouthEndHeight + (FullHeight - SouthEndHeight) * SmoothStep(fromSouth / SouthRampLength)
            : toNorth < NorthRampLength
                ? NorthEndHeight + (FullHeight - NorthEndHeight) * SmoothStep(toNorth / NorthRampLength)
                : FullHeight;
        return MathF.Max(curve, GroundAt(along) + clearance);
    }

    /// <summary>The ground under the deck's centre line at <paramref name="along"/>.</summary>
    public float GroundAt(float along)
    {
        var p = At(along, 0f, 0f);
        return _terrain.SampleHeight(p.X, p.Z);
    }

    /// <summary>Piece <paramref name="index"/> of <see cref="PieceCount"/>: its stretch along the deck, south to north.</summary>
    public (float From, float To) PieceSpan(int index)
    {
        var length = 2f * HalfLength / PieceCount;
        var from = -HalfLength + index * length;
        return (from, from + length);
    }

    /// <summary>
    /// The plank box of a stretch of the deck: its world centre, half sizes and rotation, its top along the chord of
    /// the deck's top between the stretch's ends (a little longer, so that the boxes meet without a gap).
    /// </summary>
    public (Vector3 Center, Vector3 Half, Quaternion Rotation) DeckBox(float from, float to, float across = 0f, float halfWidth = -1f,
        float raise = 0f, float thickness = DeckThickness)
    {
        var a = new Vector2(from, DeckTopAt(from) + raise);
        var b = new Vector2(to, DeckTopAt(to) + raise);
        var pitch = MathF.Atan2(b.Y - a.Y, b.X - a.X);
        var length = Vector2.Distance(a, b);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch);
        var rotation = Site.Rotation * tilt;
        var mid = (a + b) * 0.5f;
        var top = At(mid.X, across, mid.Y);
        var center = top - Vector3.Transform(new Vector3(0f, thickness * 0.5f, 0f), rotation);
        return (center, new Vector3(halfWidth < 0f ? HalfWidth : halfWidth, thickness * 0.5f, length * 0.5f + 0.03f), rotation);
    }

    /// <summary>The blocker across the deck's south (−1) or north (+1) end: its world centre, half sizes and rotation, standing on the road.</summary>
    public (Vector3 Center, Vector3 Half, Quaternion Rotation) Blocker(int end)
    {
        var along = end * (HalfLength - BlockerThickness * 0.5f - 0.05f);
        var foot = GroundAt(along) - 0.3f;
        return (At(along, 0f, foot + BlockerHeight * 0.5f), new Vector3(HalfWidth + 0.4f, BlockerHeight * 0.5f, BlockerThickness * 0.5f), Site.Rotation);
    }

    /// <summary>The drop area's trigger: its world centre and half sizes, from a little under the road up to <see cref="ZoneHeight"/>.</summary>
    public (Vector3 Center, Vector3 Half) ZoneBox()
    {
        var ground = Zone.Position.Y;
        return (Zone.Position with { Y = ground + (ZoneHeight - 0.4f) * 0.5f }, new Vector3(Zone.HalfSize.X, (ZoneHeight + 0.4f) * 0.5f, Zone.HalfSize.Y));
    }

    private Vector3 OnDeck(Vector3 site, float lift)
    {
        var local = Vector3.Transform(site - Site.Position, Quaternion.Inverse(Site.Rotation));
        return site with { Y = DeckTopAt(local.Z) + lift };
    }

    private static float SmoothStep(float x)
    {
        var t = Math.Clamp(x, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
