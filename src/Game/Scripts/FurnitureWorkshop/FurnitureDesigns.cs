using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>One box of a piece of furniture, standing in its final place (origin on the floor under the piece).</summary>
public sealed record FurniturePartShape(string Name, Vector3 Center, Vector3 HalfSize, Color Color, string? Group = null);

/// <summary>
/// Where a piece takes the player's stamp (origin on the floor under the piece): the binding id its recipe names,
/// the area's centre, its outward normal and the direction of its local up, the area's size, and where the camera
/// stands to look at it.
/// </summary>
public sealed record FurnitureStampArea(string BindingId, Vector3 Center, Vector3 Normal, Vector3 Up, Vector2 Size, Vector3 CameraPosition);

/// <summary>A piece of furniture the workshop makes: its name in template names, its finished item, its parts in layout order and its stamp area.</summary>
public sealed record FurnitureDesign(string Name, CarryableId Item, IReadOnlyList<FurniturePartShape> Parts, FurnitureStampArea? Stamp = null)
{
    /// <summary>The box around every part.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in Parts)
        {
            min = Vector3.Min(min, part.Center - part.HalfSize);
            max = Vector3.Max(max, part.Center + part.HalfSize);
        }

        return (min, max);
    }
}

/// <summary>The shapes of the shipped furniture: plain boards and posts, the parts of a kind sharing one group.</summary>
public static class FurnitureDesigns
{
    private static readonly Color Board = new(0.78f, 0.6f, 0.4f);
    private static readonly Color Post = new(0.66f, 0.49f, 0.31f);
    private static readonly Color Panel = new(0.72f, 0.55f, 0.36f);

    public static readonly FurnitureDesign Chair = new("Chair", CarryableId.Furniture_Chair,
    [
        .. Legs(0.19f, 0.19f, 0.42f, 0.025f),
        new FurniturePartShape("Seat", new Vector3(0f, 0.445f, 0f), new Vector3(0.23f, 0.025f, 0.23f), Board),
        new FurniturePartShape("Backrest", new Vector3(0f, 0.73f, -0.205f), new Vector3(0.23f, 0.26f, 0.02f), Panel),
    ], new FurnitureStampArea("seat", new Vector3(0f, 0.47f, 0.02f), Vector3.UnitY, Vector3.UnitZ, new Vector2(0.36f, 0.34f), new Vector3(0f, 1.02f, 0.52f)));

    public static readonly FurnitureDesign Table = new("Table", CarryableId.Furniture_Table,
    [
        .. Legs(0.52f, 0.3f, 0.72f, 0.035f),
        new FurniturePartShape("Top", new Vector3(0f, 0.745f, 0f), new Vector3(0.62f, 0.025f, 0.4f), Board),
    ], new FurnitureStampArea("top", new Vector3(0f, 0.77f, 0f), Vector3.UnitY, Vector3.UnitZ, new Vector2(1.1f, 0.7f), new Vector3(0f, 1.5f, 0.8f)));

    public static readonly FurnitureDesign Cabinet = new("Cabinet", CarryableId.Furniture_Cabinet,
    [
        new FurniturePartShape("Base", new Vector3(0f, 0.05f, 0f), new Vector3(0.42f, 0.05f, 0.26f), Post),
        new FurniturePartShape("Side", new Vector3(-0.4f, 0.55f, 0f), new Vector3(0.02f, 0.45f, 0.26f), Panel, "side"),
        new FurniturePartShape("Side", new Vector3(0.4f, 0.55f, 0f), new Vector3(0.02f, 0.45f, 0.26f), Panel, "side"),
        new FurniturePartShape("Back", new Vector3(0f, 0.55f, -0.245f), new Vector3(0.38f, 0.45f, 0.015f), Panel),
        new FurniturePartShape("Door", new Vector3(-0.19f, 0.55f, 0.245f), new Vector3(0.185f, 0.43f, 0.015f), Board, "door"),
        new FurniturePartShape("Door", new Vector3(0.19f, 0.55f, 0.245f), new Vector3(0.185f, 0.43f, 0.015f), Board, "door"),
        new FurniturePartShape("Top", new Vector3(0f, 1.02f, 0f), new Vector3(0.44f, 0.025f, 0.28f), Board),
    ], new FurnitureStampArea("front", new Vector3(0f, 0.55f, 0.26f), Vector3.UnitZ, Vector3.UnitY, new Vector2(0.7f, 0.75f), new Vector3(0f, 0.8f, 1.2f)));

    public static readonly FurnitureDesign WallShelf = new("WallShelf", CarryableId.Furniture_Wall_Shelf_01,
    [
        new FurniturePartShape("Back", new Vector3(0f, 0.22f, -0.125f), new Vector3(0.42f, 0.22f, 0.012f), Panel),
        new FurniturePartShape("Bracket", new Vector3(-0.39f, 0.22f, 0f), new Vector3(0.015f, 0.22f, 0.12f), Post, "bracket"),
        new FurniturePartShape("Bracket", new Vector3(0.39f, 0.22f, 0f), new Vector3(0.015f, 0.22f, 0.12f), Post, "bracket"),
        new FurniturePartShape("Board", new Vector3(0f, 0.03f, 0f), new Vector3(0.375f, 0.015f, 0.12f), Board, "board"),
        new FurniturePartShape("Board", new Vector3(0f, 0.25f, 0f), new Vector3(0.375f, 0.015f, 0.12f), Board, "board"),
    ], new FurnitureStampArea("board", new Vector3(0f, 0.265f, 0f), Vector3.UnitY, Vector3.UnitZ, new Vector2(0.65f, 0.2f), new Vector3(0f, 0.78f, 0.55f)));

    /// <summary>Every shipped design, in the database's order.</summary>
    public static IReadOnlyList<FurnitureDesign> All { get; } = [Chair, Table, Cabinet, WallShelf];

    /// <summary>Four legs of one group at (±x, ±z), <paramref name="height"/> tall.</summary>
    private static FurniturePartShape[] Legs(float x, float z, float height, float half) =>
    [
        new("Leg", new Vector3(-x, height * 0.5f, -z), new Vector3(half, height * 0.5f, half), Post, "leg"),
        new("Leg", new Vector3(x, height * 0.5f, -z), new Vector3(half, height * 0.5f, half), Post, "leg"),
        new("Leg", new Vector3(-x, height * 0.5f, z), new Vector3(half, height * 0.5f, half), Post, "leg"),
        new("Leg", new Vector3(x, height * 0.5f, z), new Vector3(half, height * 0.5f, half), Post, "leg"),
    ];
}
