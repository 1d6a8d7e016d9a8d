using Calderwynfield.Common;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.BridgeConstruction;

/// <summary>The wood, size and processing-stage words of the bridge's and the house's requirements, each with its built-in fallback.</summary>
internal static class ConstructionTexts
{
    /// <summary>The wood's name; <paramref name="unknownKey"/> (fallback "Неизвестная порода") for any other wood.</summary>
    public static string Wood(WoodType woodType, string unknownKey) => woodType switch
    {
        WoodType.Pine => LocalizedText.OrFallback("Tree_Pine", "Сосна"),
        WoodType.Birch => LocalizedText.OrFallback("Tree_Birch", "Берёза"),
        WoodType.Oak => LocalizedText.OrFallback("Tree_Oak", "Дуб"),
        WoodType.Maple => LocalizedText.OrFallback("Tree_Maple", "Maple"),
        WoodType.Spruce => LocalizedText.OrFallback("Tree_Spruce", "Spruce"),
        _ => LocalizedText.OrFallback(unknownKey, "Неизвестная порода"),
    };

    /// <summary>The size's name; <paramref name="unknownKey"/> (fallback "неизвестный размер") for any other size.</summary>
    public static string Size(CarryableSizeCategory sizeCategory, string unknownKey) => sizeCategory switch
    {
        CarryableSizeCategory.Small => LocalizedText.OrFallback("Carryable_Size_Small", "маленькое"),
        CarryableSizeCategory.Middle => LocalizedText.OrFallback("Carryable_Size_Middle", "среднее"),
        CarryableSizeCategory.Large => LocalizedText.OrFallback("Carryable_Size_Large", "большое"),
        _ => LocalizedText.OrFallback(unknownKey, "неизвестный размер"),
    };

    /// <summary>The processing stage's name; "Undefined" for any other stage.</summary>
    public static string Stage(WoodProcessingStage processingStage) => processingStage switch
    {
        WoodProcessingStage.RawLog => LocalizedText.OrFallback("Carryable_Stage_Raw", "Raw Log"),
        WoodProcessingStage.DebarkedLog => LocalizedText.OrFallback("Carryable_Stage_Debarked", "Debarked Log"),
        WoodProcessingStage.RectBeam => LocalizedText.OrFallback("Carryable_Stage_Beam", "Beam"),
        WoodProcessingStage.BoardsBundle => LocalizedText.OrFallback("Carryable_Stage_Boards_Bundle", "Boards Bundle"),
        WoodProcessingStage.PolishedBoards => LocalizedText.OrFallback("Carryable_Stage_Boards_Polished_Bundle", "Polished Boards Bundle"),
        WoodProcessingStage.Furniture => LocalizedText.OrFallback("Carryable_Stage_Furniture", "мебель"),
        _ => LocalizedText.OrFallback("Undefined", "Undefined"),
    };
}
