namespace Calderwynfield.Managers;

/// <summary>The scenes the game loads by name. A value's name is the name of the scene it loads.</summary>
public enum SceneNames
{
    /// <summary>The game scene: the world, the player and the scene-bound controllers.</summary>
    Game = 0,
}
