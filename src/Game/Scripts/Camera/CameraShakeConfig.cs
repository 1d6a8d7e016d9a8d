using Calderwynfield.Engine;

namespace Calderwynfield.Player;

/// <summary>The tuning of the camera shake: how an event's force becomes shake, how shake decays and drives the noise.</summary>
public class CameraShakeConfig : ConfigAsset
{
    /// <summary>Input force mapped to 0.</summary>
    public float MinInputForce;

    /// <summary>Input force mapped to 1.</summary>
    public float MaxInputForce = 10f;

    /// <summary>Normalised force to shake coefficient.</summary>
    public AnimationCurve InputToShakeCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Least shake one event adds.</summary>
    public float MinShakeAddition = 0.03f;

    /// <summary>Most shake one event adds.</summary>
    public float MaxShakeAddition = 0.2f;

    /// <summary>Cap of one instance's shake.</summary>
    public float MaxShakeValue = 1f;

    /// <summary>Shake lost per second.</summary>
    public float BaseDecayPerSecond = 2.2f;

    /// <summary>Noise amplitude at full shake.</summary>
    public float MaxAmplitude = 1.2f;

    /// <summary>Noise frequency at full shake.</summary>
    public float MaxFrequency = 1.6f;

    public AnimationCurve ShakeToAmplitudeCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    public AnimationCurve ShakeToFrequencyCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Smoothing speed of the amplitude, per second.</summary>
    public float AmplitudeLerpSpeed = 18f;

    /// <summary>Smoothing speed of the frequency, per second.</summary>
    public float FrequencyLerpSpeed = 18f;

    /// <summary>Axe impacts: request multiplier of the shake.</summary>
    public float ShakeMultiplier = 1f;

    /// <summary>Axe impacts: request multiplier of the amplitude.</summary>
    public float AmplitudeMultiplier = 1f;

    /// <summary>Axe impacts: request multiplier of the frequency.</summary>
    public float FrequencyMultiplier = 0.9f;

    /// <summary>Axe impacts: request multiplier of the decay.</summary>
    public float DecayMultiplier = 1.15f;
}
