using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems;

namespace Calderwynfield.Tree;

/// <summary>
/// What the action button sees of a regrow point: "Regrow" and the tree's wood under the cursor, the advertisement
/// icon and a price of one rewarded advertisement while the point is available. A press on an unavailable point is
/// used up and does nothing.
/// </summary>
public class TreeRegrowInteractable : Interactable
{
    public const string CursorFormatKey = "Cursor_TreeRegrow";
    public const string WoodTypeKeyPrefix = "Tree_";

    [SerializeField] private TreeRegrowPoint? _regrowPoint;

    public TreeRegrowPoint? RegrowPoint => _regrowPoint;

    /// <summary>The point is present and available.</summary>
    public bool CanInteract => _regrowPoint is { } point && Alive(point) && point.IsAvailable;

    /// <summary>Binds the interactable to its point.</summary>
    public void Initialize(TreeRegrowPoint regrowPoint) => _regrowPoint = regrowPoint;

    protected override void Awake() => _regrowPoint ??= GetComponentInParent<TreeRegrowPoint>();

    public override bool AllowInteractionWithStackedCarryables => true;

    public override bool ShouldRefreshLookContext => true;

    /// <summary>The localised "Cursor_TreeRegrow", a space and the wood's name; the wood's name alone when that key has no text.</summary>
    public override string GetCursorText()
    {
        var wood = GetWoodName();
        var format = Localization.Get(CursorFormatKey);
        return string.IsNullOrWhiteSpace(format) || format == CursorFormatKey ? wood : format + " " + wood;
    }

    /// <summary>The localised "Tree_" and the wood type's name, or that name itself when the key has no text.</summary>
    public string GetWoodName()
    {
        var name = (_regrowPoint is { } point && Alive(point) ? point.GetWoodType() : WoodProccessing.WoodType.None).ToString();
        var key = WoodTypeKeyPrefix + name;
        var text = Localization.Get(key);
        return string.IsNullOrWhiteSpace(text) || text == key ? name : text;
    }

    public override CursorIconTypes GetCursorIconType(InteractionTypes interactionType) =>
        interactionType == InteractionTypes.RegrowTree ? CursorIconTypes.Ad : base.GetCursorIconType(interactionType);

    public override bool TryGetInteractionType(out InteractionTypes interactionType)
    {
        interactionType = CanInteract ? InteractionTypes.RegrowTree : InteractionTypes.Empty;
        return CanInteract;
    }

    public override bool TryGetInteractionPrice(InteractionTypes interactionType, out Price? price)
    {
        if (interactionType == InteractionTypes.RegrowTree && CanInteract)
        {
            price = new Price { Type = PriceType.Rewarded, Amount = 1 };
            return true;
        }

        price = null;
        return false;
    }

    public override bool TryHandleInteraction(InteractionTypes interactionType)
    {
        if (interactionType != InteractionTypes.RegrowTree)
        {
            return false;
        }

        if (!CanInteract)
        {
            return true;
        }

        return _regrowPoint!.TryRequestRegrow();
    }
}
