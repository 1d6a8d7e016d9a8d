using Calderwynfield.Tools;

namespace Calderwynfield.Tutorial;

/// <summary>The part of the player's tools controller that a tutorial stage needs to put the right tool in hand.</summary>
public interface IToolCategorySwitch
{
    /// <summary>A tool of the category is the active one.</summary>
    bool IsCategoryActive(ToolCategory category);

    /// <summary>Makes the category active, even while tools are blocked.</summary>
    void ForceSetActiveCategory(ToolCategory category, bool immediate);
}
