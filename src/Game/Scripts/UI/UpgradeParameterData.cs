using System.Numerics;

namespace Calderwynfield.UI;

/// <summary>
/// How an upgrade parameter is shown: its name's key, the range its normalised per-level values are displayed in
/// (so 0.4 to 0.5 can read as 40 to 50), and those values.
/// </summary>
[Serializable]
public class UpgradeParameterData
{
    public string Name = string.Empty;
    public Vector2 ValuesRange = new(0f, 100f);
    public float[]? Values;

    /// <summary>The displayed value at a level (clamped to the levels there are); 0 without values.</summary>
    public float GetDisplayValue(int level)
    {
        if (Values is not { Length: > 0 } values)
        {
            return 0f;
        }

        var v = values[Math.Clamp(level, 0, values.Length - 1)];
        return ValuesRange.X + (ValuesRange.Y - ValuesRange.X) * Math.Clamp(v, 0f, 1f);
    }
}
