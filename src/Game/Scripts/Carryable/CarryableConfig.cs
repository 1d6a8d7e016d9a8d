using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Carryables;

/// <summary>The template configuration of one kind of carryable item: identity, how it rides on the shoulder, its load and its sale data.</summary>
public sealed class CarryableConfig : ConfigAsset
{
    /// <summary>The template's identity: its name key, its saved id and what spawning makes.</summary>
    public CarryableId TemplateId = CarryableId.Log_Pine_Small_Raw;

    /// <summary>The height the item adds to the shoulder stack; it places the next item above.</summary>
    public float StackHeight = 0.25f;

    /// <summary>Other items may lie on top of this one.</summary>
    public bool AllowStackAbove = true;

    /// <summary>This item may lie on top of another one.</summary>
    public bool AllowStackBelow = true;

    /// <summary>Local offset of the item on its stack place; every animated pickup adds it to its target.</summary>
    public Vector3 CarryLocalPosition;

    /// <summary>Local rotation of the item on the shoulder, Euler degrees.</summary>
    public Vector3 CarryLocalRotation;

    /// <summary>The load class.</summary>
    public CarryWeight Weight = CarryWeight.Medium;

    public WoodType WoodType = WoodType.None;

    public CarryableSizeCategory SizeCategory = CarryableSizeCategory.Middle;

    /// <summary>The processing stage of the item.</summary>
    public WoodProcessingStage ProcessingStage = WoodProcessingStage.RawLog;

    /// <summary>Volume units the item takes in a timber truck.</summary>
    public int LoadUnits = 1;

    /// <summary>A truck takes <see cref="ExplicitPriceOverride"/> as the price first.</summary>
    public bool UseExplicitPriceOverride;

    /// <summary>A fixed sale price.</summary>
    public int ExplicitPriceOverride;

    /// <summary>The item's sounds; none for a silent item.</summary>
    public CarryableAudioConfig? AudioConfig;
}
