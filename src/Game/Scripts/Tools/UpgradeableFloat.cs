using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>A stat that grows with the upgrade level from <see cref="StartValue"/> to <see cref="EndValue"/> along <see cref="GrowthCurve"/>.</summary>
[Serializable]
public class UpgradeableFloat
{
    /// <summary>The value at upgrade level 0.</summary>
    public float StartValue = 1f;

    /// <summary>The value at the maximum upgrade level.</summary>
    public float EndValue = 2f;

    /// <summary>x: the normalised level progress, y: the share of the way from the start to the end value.</summary>
    public AnimationCurve? GrowthCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>A stat from 1 to 2 along a straight line.</summary>
    public UpgradeableFloat()
    {
    }

    /// <summary>A stat from <paramref name="startValue"/> to <paramref name="endValue"/> along a straight line.</summary>
    public UpgradeableFloat(float startValue, float endValue)
    {
        StartValue = startValue;
        EndValue = endValue;
    }

    /// <summary>
    /// The stat at a level: the end value when <paramref name="maxLevel"/> is 0 or less, else the curve at the
    /// level's share of the maximum (a level outside 0..max counts as the nearest end).
    /// </summary>
    public float Evaluate(int level, int maxLevel)
    {
        if (maxLevel <= 0)
        {
            return EndValue;
        }

        var t = Math.Clamp(level, 0, maxLevel) / (float)maxLevel;
        var g = Math.Clamp(GrowthCurve?.Evaluate(t) ?? t, 0f, 1f);
        return StartValue + ((EndValue - StartValue) * g);
    }
}
