using Calderwynfield.Engine;

namespace Calderwynfield.FortuneWheel;

/// <summary>The picture a sector shows for each kind of prize, and the one shown when a kind has none.</summary>
public sealed class WheelOfFortunePrizeIcons : ConfigAsset
{
    /// <summary>Shown when a type has no icon of its own.</summary>
    public Mesh? FallbackIcon;

    /// <summary>The icons by prize type; the first entry of a type decides.</summary>
    public WheelOfFortunePrizeIconData[]? Icons;

    public Mesh? GetIcon(WheelOfFortunePrizeTypes type)
    {
        if (Icons is null || Icons.Length == 0)
        {
            Debug.LogWarning($"Wheel Of Fortune prize icons are empty. Type: {type}.");
            return FallbackIcon;
        }

        foreach (var entry in Icons)
        {
            if (entry is null || entry.Type != type)
            {
                continue;
            }

            if (entry.Icon is null)
            {
                Debug.LogWarning($"Wheel Of Fortune icon for reward type '{type}' is not assigned.");
                return FallbackIcon;
            }

            return entry.Icon;
        }

        Debug.LogWarning($"Wheel Of Fortune icon for reward type '{type}' was not found.");
        return FallbackIcon;
    }
}

/// <summary>One prize type's icon.</summary>
[Serializable]
public sealed class WheelOfFortunePrizeIconData
{
    public WheelOfFortunePrizeTypes Type;
    public Mesh? Icon;
}
