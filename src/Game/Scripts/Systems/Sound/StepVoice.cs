using Calderwynfield.Player;

namespace Calderwynfield.Systems.Sound;

/// <summary>
/// How a footstep on one kind of ground is made: a low thump of the foot, a filtered rustle of noise (bright for
/// hard or grainy grounds, dark for soft ones) and, for wood, metal and tiles, a short ring of the floor.
/// </summary>
/// <param name="Duration">Length of the step (s).</param>
/// <param name="ThumpHz">Pitch of the foot's thump.</param>
/// <param name="ThumpGain">Loudness of the thump.</param>
/// <param name="ThumpDecay">How fast the thump dies (1/s).</param>
/// <param name="NoiseGain">Loudness of the rustle.</param>
/// <param name="Brightness">Low-pass opening of the rustle, (0, 1].</param>
/// <param name="NoiseDecay">How fast the rustle dies (1/s).</param>
/// <param name="Grain">0 smooth to 1 crunchy.</param>
/// <param name="RingHz">Pitch of the floor's ring.</param>
/// <param name="RingGain">Loudness of the ring; 0 for none.</param>
/// <param name="RingDecay">How fast the ring dies (1/s).</param>
internal readonly record struct StepVoice(
    float Duration, float ThumpHz, float ThumpGain, float ThumpDecay,
    float NoiseGain, float Brightness, float NoiseDecay, float Grain,
    float RingHz = 0f, float RingGain = 0f, float RingDecay = 0f)
{
    public static StepVoice For(SurfaceType surface) => surface switch
    {
        SurfaceType.Dirt => new(0.18f, 70f, 0.5f, 28f, 0.45f, 0.25f, 22f, 0.3f),
        SurfaceType.Wood => new(0.18f, 140f, 0.55f, 35f, 0.3f, 0.35f, 40f, 0f, 320f, 0.25f, 18f),
        SurfaceType.Concrete => new(0.12f, 110f, 0.35f, 45f, 0.5f, 0.7f, 45f, 0.1f),
        SurfaceType.Carpet => new(0.14f, 60f, 0.5f, 35f, 0.15f, 0.08f, 30f, 0f),
        SurfaceType.Metal => new(0.3f, 120f, 0.3f, 40f, 0.25f, 0.8f, 50f, 0f, 620f, 0.3f, 8f),
        SurfaceType.Water => new(0.3f, 90f, 0.25f, 20f, 0.5f, 0.55f, 9f, 0.2f),
        SurfaceType.Snow => new(0.25f, 60f, 0.2f, 30f, 0.5f, 0.45f, 12f, 0.8f),
        SurfaceType.Leafes => new(0.25f, 70f, 0.2f, 30f, 0.45f, 0.6f, 10f, 0.6f),
        SurfaceType.Bushes => new(0.35f, 60f, 0.15f, 30f, 0.45f, 0.5f, 7f, 0.7f),
        SurfaceType.Sand => new(0.2f, 60f, 0.3f, 30f, 0.45f, 0.3f, 16f, 0.4f),
        SurfaceType.Pumicelot => new(0.2f, 90f, 0.3f, 35f, 0.5f, 0.6f, 18f, 0.9f),
        SurfaceType.Inkfellow => new(0.22f, 55f, 0.5f, 20f, 0.35f, 0.15f, 14f, 0.1f),
        SurfaceType.Tile => new(0.12f, 180f, 0.3f, 50f, 0.4f, 0.8f, 55f, 0f, 900f, 0.15f, 40f),
        _ => new(0.16f, 80f, 0.6f, 30f, 0.35f, 0.18f, 25f, 0f),
    };
}
