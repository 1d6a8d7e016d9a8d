using Calderwynfield.Engine;
using Calderwynfield.Tools;

namespace Calderwynfield.Player;

/// <summary>Everything the action button's choice depends on at one moment; the interaction handler fills it.</summary>
public readonly record struct InteractionContextSnapshot
{
    /// <summary>The tree the look rays hit, or none.</summary>
    public GameObject? HittableObject { get; init; }

    /// <summary>The interactable the look rays hit, or none.</summary>
    public GameObject? InteractableObject { get; init; }

    /// <summary>The carryable item the look rays hit, or none.</summary>
    public GameObject? CarryableObject { get; init; }

    /// <summary>The mini-game station the look rays hit, or none.</summary>
    public GameObject? MiniGameTarget { get; init; }

    /// <summary>A carryable in view is not locked (branches aside) and the shoulder stack is ready to add it.</summary>
    public bool CanTakeCarryableObject { get; init; }

    /// <summary>The shoulder stack holds at least one item.</summary>
    public bool HasStackedItems { get; init; }

    /// <summary>A furniture ghost is shown.</summary>
    public bool HasFurniturePlacementContext { get; init; }

    /// <summary>The furniture ghost stands where it may be placed.</summary>
    public bool CanPlaceFurniture { get; init; }

    /// <summary>The axe rhythm blocks hits.</summary>
    public bool IsHitBlocked { get; init; }

    /// <summary>The tools controller has a block reason.</summary>
    public bool AreToolsBlocked { get; init; }

    /// <summary>The first-play tutorial runs.</summary>
    public bool IsTutorial { get; init; }

    /// <summary>The category of the tool in hand; <see cref="ToolCategory.Axe"/> without a tools controller.</summary>
    public ToolCategory ActiveToolCategory { get; init; }

    /// <summary>The interactions the current tutorial stage expects, or none.</summary>
    public IReadOnlyList<InteractionTypes>? TutorialAllowedTypes { get; init; }
}
