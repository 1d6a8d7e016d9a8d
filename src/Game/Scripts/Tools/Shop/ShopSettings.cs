using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>The shop's categories in the order of their buttons.</summary>
public sealed class ShopCategoriesList : ConfigAsset
{
    public List<ShopCategory> Categories = new();
}

/// <summary>A shop category and the localisation key of its button's caption.</summary>
[Serializable]
public sealed class ShopCategory
{
    public ShopCategories Category;
    public string LocalizationCode = string.Empty;
}

/// <summary>The layout of the goods strip; the strip uses the width of the second size.</summary>
public sealed class ShopPanelSettings : ConfigAsset
{
    public List<Vector2> Sizes = new() { new(300f, 330f), new(400f, 690f), new(425f, 727f) };
    public float StartOffset = 100f;
    public float FinishOffset = 100f;
    public float BetweenOffset = 10f;
    public float HeightOffsetBetweenSmall = 100f;

    /// <summary>
    /// The width of a card of the strip (the second size). A list without a second size is an authoring fault: it is
    /// reported and the first size (or the default card width) is used.
    /// </summary>
    public float GetPanelWidth()
    {
        if (Sizes is { Count: > 1 })
        {
            return Sizes[1].X;
        }

        Debug.LogWarning($"[ShopPanelSettings] '{Id}' has no second panel size; the strip uses {(Sizes is { Count: > 0 } ? "the first" : "the default")} width.", this);
        return Sizes is { Count: > 0 } ? Sizes[0].X : DefaultPanelWidth;
    }

    /// <summary>The default width of a strip card.</summary>
    public const float DefaultPanelWidth = 400f;
}

/// <summary>How fast a player earns, in soft currency per minute, to price things by playing time.</summary>
public sealed class EarnSpeedSettings : ConfigAsset
{
    public List<EarnSpeed> Soft = new();

    /// <summary>
    /// The price of that many minutes of earning, rounded up to tens and at least 40. An earning kind missing from
    /// the list is an authoring fault: it is reported and the price is the smallest one.
    /// </summary>
    public int GetPrice(EarnSpeedTypes earnSpeedType, float minutes)
    {
        var index = (int)earnSpeedType;
        if (Soft is null || index < 0 || index >= Soft.Count || Soft[index] is null)
        {
            Debug.LogWarning($"[EarnSpeedSettings] '{Id}' has no earning speed for {earnSpeedType}.", this);
            return GlobalFunctions.GetRoundedPrice10(0f);
        }

        return GlobalFunctions.GetRoundedPrice10(Soft[index].Speed * minutes);
    }
}

/// <summary>An earning kind and its speed.</summary>
[Serializable]
public sealed class EarnSpeed
{
    public EarnSpeedTypes Type;

    /// <summary>Soft currency per minute.</summary>
    public float Speed;
}

/// <summary>Kinds of earning speed.</summary>
public enum EarnSpeedTypes
{
    Default = 0,
}
