namespace Calderwynfield.Player;

/// <summary>The kind of ground underfoot; picks the footstep sounds. The values are stable.</summary>
public enum SurfaceType
{
    Ground = 0,
    Dirt = 1,
    Wood = 2,
    Concrete = 3,
    Carpet = 4,
    Metal = 5,
    Water = 6,
    Snow = 7,
    Leafes = 8,
    Bushes = 9,
    Sand = 10,
    Pumicelot = 11,
    Inkfellow = 12,
    Tile = 13,
}
