namespace Calderwynfield.Tools;

/// <summary>The selected tool of one category.</summary>
[Serializable]
public class ToolSelectionSaveData
{
    public ToolCategory Category;

    /// <summary>The id of its selected tool.</summary>
    public string? SelectedToolId;

    /// <summary>An empty selection of the axe category.</summary>
    public ToolSelectionSaveData()
    {
    }

    /// <summary>A selection of the tool for the category.</summary>
    public ToolSelectionSaveData(ToolCategory category, string? selectedToolId)
    {
        Category = category;
        SelectedToolId = selectedToolId;
    }
}
