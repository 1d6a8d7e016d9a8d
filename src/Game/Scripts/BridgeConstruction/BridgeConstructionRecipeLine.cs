namespace Calderwynfield.BridgeConstruction;

/// <summary>One line of the bridge's recipe: which items close it and how many units it needs.</summary>
[Serializable]
public class BridgeConstructionRecipeLine
{
    /// <summary>Stable id of the line; saved progress refers to it.</summary>
    public string LineId = string.Empty;

    /// <summary>Which items count towards the line.</summary>
    public BridgeConstructionResourceRequirement? Requirement = new();

    /// <summary>Units needed to close the line; a value below 1 counts as 1 everywhere.</summary>
    public int RequiredAmount = 1;

    /// <summary>Optional localisation key of the line's name.</summary>
    public string DisplayNameLocalizationKey = string.Empty;
}
