namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The workshop's current stamp: sprite and text, and whether the player typed the text.</summary>
[Serializable]
public class FurnitureGlobalStampSaveData
{
    /// <summary>The stamp sprite's id.</summary>
    public string? SpriteId;

    /// <summary>The stamp text.</summary>
    public string? Text;

    /// <summary>The record carries a valid <see cref="TextWasEditedByPlayer"/>; false in records written before it existed.</summary>
    public bool HasTextCustomizationState;

    /// <summary>The player typed the text.</summary>
    public bool TextWasEditedByPlayer;
}
