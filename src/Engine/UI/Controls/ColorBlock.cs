/*
 * Holds the tint per state that Selectable.CurrentTint picks from, multiplying the chosen one by
 * colorMultiplier.
 */
namespace Calderwynfield.Engine.UI;

/// <summary>The tints of a selectable's target graphic in each state.</summary>
public struct ColorBlock
{
    public Color normalColor { get; set; }
    public Color highlightedColor { get; set; }
    public Color pressedColor { get; set; }
    public Color selectedColor { get; set; }
    public Color disabledColor { get; set; }

    /// <summary>Multiplies every tint.</summary>
    public float colorMultiplier { get; set; }

    /// <summary>
    /// Builds a new value on each read, so changing a returned copy leaves later reads alone. A
    /// zeroed ColorBlock has multiplier 0, hence the explicit 1.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
    };
}
