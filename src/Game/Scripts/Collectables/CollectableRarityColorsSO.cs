using Calderwynfield.Engine;

namespace Calderwynfield.Collectables;

/// <summary>The colour of each rarity, for backings and badges.</summary>
public sealed class CollectableRarityColorsSO : ConfigAsset
{
    /// <summary>One colour per rarity; a rarity without an entry reads white.</summary>
    public List<RarityColor> Colors = new();

    /// <summary>The configured colour of the rarity (the last entry for it wins), or white.</summary>
    public Color GetColor(Rarity rarity)
    {
        var color = Color.white;
        foreach (var entry in Colors)
        {
            if (entry is not null && entry.Rarity == rarity)
            {
                color = entry.Color;
            }
        }

        return color;
    }
}

/// <summary>A rarity and its colour.</summary>
[Serializable]
public sealed class RarityColor
{
    public Rarity Rarity;
    public Color Color = Color.white;
}
