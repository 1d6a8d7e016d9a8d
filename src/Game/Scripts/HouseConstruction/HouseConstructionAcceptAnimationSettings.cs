using Calderwynfield.Engine;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The flight of a delivered item to a construction accept point: how long it takes, how high it arcs, how its
/// position and turn progress over the flight, and the pause before the item is taken. The bridge's configuration
/// holds one, the house consumer its own.
/// </summary>
[Serializable]
public class HouseConstructionAcceptAnimationSettings
{
    /// <summary>The shortest flight, seconds: a shorter duration is flown in this time.</summary>
    public const float MinDuration = 0.01f;

    /// <summary>Flight time, seconds.</summary>
    public float Duration = 0.35f;

    /// <summary>Height of the arc at the flight's middle, metres.</summary>
    public float ArcHeight = 0.35f;

    /// <summary>Share of the way by share of the time; a curve without keys moves evenly.</summary>
    public AnimationCurve? PositionCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Share of the turn by share of the time; a curve without keys turns evenly.</summary>
    public AnimationCurve? RotationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Pause after arrival before the item is taken, seconds.</summary>
    public float FinalDelay;

    /// <summary>The time the flight really takes: <see cref="Duration"/>, at least <see cref="MinDuration"/>.</summary>
    public float EffectiveDuration => Duration >= MinDuration ? Duration : MinDuration;
}
