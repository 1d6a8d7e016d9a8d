using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>
/// One paint skin of a vehicle: its stable id (what saves hold, so it never changes once released), the picture
/// on its gallery card, the body material it paints and how it is first obtained. A data file gives the paint as
/// <see cref="BodyColor"/>; the vehicle's builder makes the material and the card picture from it when the file
/// names none.
/// </summary>
public sealed class VehicleSkinConfig : ConfigAsset
{
    /// <summary>Stable unique id of the skin.</summary>
    public string SkinId = string.Empty;

    /// <summary>The picture on the skin's card.</summary>
    public Sprite? PreviewSprite;

    /// <summary>The material put on the vehicle's body parts.</summary>
    public Material? BodyMaterial;

    /// <summary>How the skin is first obtained; only the default skin is owned from the start.</summary>
    public VehicleSkinUnlockType UnlockType = VehicleSkinUnlockType.Rewarded;

    /// <summary>The paint's colour, from which a missing material and card picture are made.</summary>
    public Color BodyColor = Color.white;

    /// <summary>The skin is the default one.</summary>
    public bool IsDefault => UnlockType == VehicleSkinUnlockType.Default;
}
