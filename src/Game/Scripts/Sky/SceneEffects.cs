namespace Calderwynfield.Sky;

/// <summary>
/// Which image effects the game scene runs on the player camera besides the shop blur: those that keep the scene
/// at 60 frames a second in the world benchmark (bench/World.Bench --environment). On the software renderer of a
/// headless machine the single-pass colour adjustment with vignette cost least (about as much as the sky alone);
/// bloom, ambient occlusion and chromatic aberration each added more and stay off.
/// </summary>
public static class SceneEffects
{
    /// <summary>Colour adjustment with vignette.</summary>
    public const bool ColorAndVignette = true;

    /// <summary>Bloom: off, since in the world benchmark it cost more than a 60 fps frame could spare.</summary>
    public const bool Bloom = false;
}
