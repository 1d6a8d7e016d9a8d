namespace Calderwynfield.UI;

/// <summary>The kinds of HUD world pointer; the HUD keeps at most one pointer of each kind. The numbers are stable.</summary>
public enum PointerTypes
{
    /// <summary>Tutorial stages.</summary>
    Default = 0,

    /// <summary>Tutorial stages that point at something to use.</summary>
    Interactable = 1,

    /// <summary>The stamina station's refill hint.</summary>
    StaminaRefill = 2,

    /// <summary>The axe-sharpening station's hint.</summary>
    AxeSharpen = 3,

    /// <summary>The requester of a special order.</summary>
    SpecialOrderRequester = 4,

    /// <summary>The drop-off of a special order.</summary>
    SpecialOrderDropoff = 5,

    /// <summary>The house construction station.</summary>
    HouseConstructionStation = 6,
}
