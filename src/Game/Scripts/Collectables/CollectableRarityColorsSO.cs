using Calderwynfield.Engine;

namespace Calderwynfield.Collectables;

/// <summary>
/// The colour and the shown name of each rarity, for outlines, backings and badges (the collectables, the wheel's
/// prizes and the tools shop read the same asset).
/// </summary>
public sealed class CollectableRarityColorsSO : ConfigAsset
{
    /// <summary>The localisation key of a rarity's name is this prefix followed by the rarity's name.</summary>
    public const string RarityNameKeyPrefix = "Rarity_Name_";

    /// <summary>The name shown for a rarity that has no entry.</summary>
    public const string FallbackRarityName = "Default";

    /// <summary>One colour per rarity; a rarity without an entry reads white.</summary>
    public List<CollectableRarityColors> CollectableRarityColors = new();

    /// <summary>The colour of the first entry of the rarity, or white when it has none.</summary>
    public Color GetColor(Rarity rarity) => Find(rarity)?.Color ?? Color.white;

    /// <summary>The colour of the rarity as eight hexadecimal digits, red, green, blue and alpha ("BFBFB8FF").</summary>
    public string GetHEXColor(Rarity rarity) => ColorUtility.ToHtmlStringRGBA(GetColor(rarity));

    /// <summary>The localised "Rarity_Name_" + the rarity's name when the rarity has an entry; otherwise "Default".</summary>
    public string GetLocalizedName(Rarity rarity) =>
        Find(rarity) is null ? FallbackRarityName : Localization.Get(RarityNameKeyPrefix + rarity);

    private CollectableRarityColors? Find(Rarity rarity)
    {
        if (CollectableRarityColors is null)
        {
            return null;
        }

        foreach (var entry in CollectableRarityColors)
        {
            if (entry is not null && entry.Rarity == rarity)
            {
                return entry;
            }
        }

        return null;
    }
}

/// <summary>A rarity and its colour.</summary>
[Serializable]
public sealed class CollectableRarityColors
{
    public Rarity Rarity;
    public Color Color = Color.white;
}
