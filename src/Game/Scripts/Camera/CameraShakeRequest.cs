namespace Calderwynfield.Player;

/// <summary>One camera shake request: the raw strength of the event and four multipliers.</summary>
public readonly record struct CameraShakeRequest(
    float InputForce, float ShakeMultiplier, float AmplitudeMultiplier, float FrequencyMultiplier, float DecayMultiplier)
{
    /// <summary>The force with all four multipliers 1.</summary>
    public static CameraShakeRequest Create(float inputForce) => new(inputForce, 1f, 1f, 1f, 1f);
}
