namespace Calderwynfield.Sky;

/// <summary>
/// Which image effects the game scene runs on the player camera besides the shop blur: those that keep the scene
/// at 60 frames a second in the world benchmark (bench/World.Bench --environment).
/// </summary>
public static class SceneEffects
{
    /// <summary>Colour adjustment with vignette.</summary>
    public const bool ColorAndVignette = true;

    /// <summary>Bloom.</summary>
    public const bool Bloom = true;
}
