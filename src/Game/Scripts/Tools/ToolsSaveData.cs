namespace Calderwynfield.Tools;

/// <summary>The save document's record of the player's tools, selections, chainsaw rental and tool tutorials.</summary>
[Serializable]
public class ToolsSaveData
{
    /// <summary>One record per tool id.</summary>
    public List<ToolSaveData> Tools = new();

    /// <summary>One entry per category with a selection.</summary>
    public List<ToolSelectionSaveData> Selections = new();

    /// <summary>The chainsaw rental; its service reads and writes it in place.</summary>
    public ChainsawRentalSaveData ChainsawRental = new();

    /// <summary>The active category when saved.</summary>
    public ToolCategory ActiveCategory = ToolCategory.Axe;

    /// <summary>The axe condition tutorial window was shown.</summary>
    public bool IsAxeConditionTutorialCompleted;

    /// <summary>How many sharpening sessions ran with the tutorial hints.</summary>
    public int AxeSharpeningMiniGameTutorialSessionCount;

    /// <summary>The push-button tutorial window was shown.</summary>
    public bool IsPushButtonTutorialCompleted;

    /// <summary>The combo tutorial window was shown.</summary>
    public bool IsComboTutorialCompleted;

    /// <summary>The chainsaw-purchased tutorial window was shown.</summary>
    public bool IsChainsawPurchasedTutorialCompleted;

    /// <summary>The chainsaw-cutting tutorial window was shown.</summary>
    public bool IsChainsawCuttingTutorialCompleted;
}
