namespace Calderwynfield.Player;

/// <summary>One running, decaying shake.</summary>
public record struct ActiveCameraShakeInstance(float CurrentShake, float AmplitudeMultiplier, float FrequencyMultiplier, float DecayPerSecond);
