using Calderwynfield.Engine;

namespace Calderwynfield.Common;

/// <summary>
/// The game's physics layers, named in this one place. <see cref="Define"/> gives the engine the names; the player,
/// the map and the features put their objects on these layers and the look rays pick them by mask.
/// </summary>
public static class GameLayers
{
    public const int Player = 8;
    public const int Tree = 9;
    public const int Interactable = 10;
    public const int Carryable = 11;
    public const int MiniGame = 12;
    public const int WoodShavings = 13;

    /// <summary>Trigger volumes that mark where furniture may stand; only the furniture placement ray looks for them.</summary>
    public const int PlacementSurface = 14;

    public const string PlayerName = "Player";
    public const string TreeName = "Tree";
    public const string InteractableName = "Interactable";
    public const string CarryableName = "Carryable";
    public const string MiniGameName = "MiniGame";
    public const string WoodShavingsName = "WoodShavings";
    public const string PlacementSurfaceName = "PlacementSurface";

    /// <summary>The built-in layer that look rays and ground checks pass (trigger volumes such as a cargo bed's).</summary>
    public const int IgnoreRaycast = 2;

    /// <summary>The built-in layer that everything without a layer of its own (the ground, buildings) stands on.</summary>
    public const int Default = 0;

    /// <summary>Names the layers (again after an engine reset); naming twice changes nothing.</summary>
    public static void Define()
    {
        Name(Player, PlayerName);
        Name(Tree, TreeName);
        Name(Interactable, InteractableName);
        Name(Carryable, CarryableName);
        Name(MiniGame, MiniGameName);
        Name(WoodShavings, WoodShavingsName);
        Name(PlacementSurface, PlacementSurfaceName);
        // Shavings are small flying chips: they bounce off the ground and the trees, never off the player, carried
        // items or each other.
        Physics.IgnoreLayerCollision(WoodShavings, Player);
        Physics.IgnoreLayerCollision(WoodShavings, Carryable);
        Physics.IgnoreLayerCollision(WoodShavings, WoodShavings);
    }

    /// <summary>The mask of the given layers.</summary>
    public static int Mask(params int[] layers)
    {
        var mask = 0;
        foreach (var layer in layers)
        {
            mask |= 1 << layer;
        }

        return mask;
    }

    private static void Name(int layer, string name)
    {
        if (LayerMask.LayerToName(layer) != name)
        {
            LayerMask.SetLayerName(layer, name);
        }
    }
}
