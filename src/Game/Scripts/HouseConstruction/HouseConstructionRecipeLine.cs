namespace Calderwynfield.HouseConstruction;

/// <summary>One line of a house stage's recipe: which items close it and how many units it needs.</summary>
[Serializable]
public class HouseConstructionRecipeLine
{
    /// <summary>
    /// Id of the line, generated from the stage, the line's place, its requirement and its amount whenever the
    /// stage is checked (see <see cref="HouseConstructionLineIds"/>); saved progress refers to it.
    /// </summary>
    public string LineId = string.Empty;

    /// <summary>Which items count towards the line.</summary>
    public HouseConstructionResourceRequirement? Requirement = new();

    /// <summary>Units needed to close the line; a value below 1 counts as 1.</summary>
    public int RequiredAmount = 1;

    /// <summary>Optional localisation key of the line's name.</summary>
    public string DisplayNameLocalizationKey = string.Empty;
}
