using System.Diagnostics.CodeAnalysis;
using Calderwynfield.Engine;

namespace Calderwynfield.Collectables;

/// <summary>The configuration of one kind of collectable world item.</summary>
public class CollectableSO : ConfigAsset
{
    /// <summary>What an unset localisation key reads.</summary>
    public const string UnsetLocalizationKey = "ENTER LOCALIZATION CODE";

    /// <summary>The rarity class; it gives the outline's colour.</summary>
    public Rarity Rarity = Rarity.Default;

    /// <summary>The kind of item.</summary>
    public CollectableTypes Type = CollectableTypes.Tool;

    /// <summary>Localisation key of the item's name.</summary>
    public string LocalizedName = UnsetLocalizationKey;

    /// <summary>Localisation key of the item's description.</summary>
    public string LocalizedDesc = UnsetLocalizationKey;

    /// <summary>The item's picture; may be absent.</summary>
    public Sprite? Icon;

    /// <summary>The world object of this item; may be absent (the scene builder makes the object).</summary>
    public Collectable? Template;

    /// <summary>The key under which the wallet counts this collectable.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Authored configuration field: its name is part of the data")]
    public string collectableKey = string.Empty;

    /// <summary>The key under which the wallet counts this collectable (empty when unset).</summary>
    public string CollectableKey => collectableKey ?? string.Empty;

    /// <summary>The localised name.</summary>
    public string GetLocalizedName() => Localization.Get(LocalizedName);

    /// <summary>The localised description.</summary>
    public string GetLocalizedDesc() => Localization.Get(LocalizedDesc);
}
