using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>The type of a vehicle as the interface names it: its id, the text key of its name and its icon.</summary>
public sealed class VehicleDefinition : ConfigAsset
{
    /// <summary>The text key of the vehicle's name.</summary>
    public string LocalName = string.Empty;

    /// <summary>The vehicle's icon.</summary>
    public Sprite? Icon;

    /// <summary>The vehicle's name: the text of <see cref="LocalName"/>, or the asset's own name when that is empty.</summary>
    public string GetDisplayName() => string.IsNullOrEmpty(LocalName) ? name : Localization.Get(LocalName);
}
