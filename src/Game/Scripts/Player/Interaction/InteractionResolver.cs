/*
 * Turns one snapshot of the player's surroundings into a single action type and an optional price.
 * Resolve runs the stages in a fixed order: ResolveBaseType picks a candidate, ApplyRestrictions
 * may replace it, and the price is looked up for whatever type survives. The TryResolve helpers
 * return null for "no opinion, try the next source", while InteractionTypes.Empty is a real answer
 * that ends the search. Keep that difference when adding cases, since swapping one for the other
 * changes which later sources get a chance.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Player;

/// <summary>
/// Decides the one action the button offers from a snapshot of the moment, with the price of the looked-at
/// interactable when it has one. With items on the shoulder: an interactable that allows them, a mini-game that
/// allows them, furniture placement, another take, then a throw. With free hands: a tree (hit or cut by the tool
/// in hand), an interactable, a take, then a mini-game. Hit blocks, tool blocks and the tutorial's allowed list
/// then narrow the choice. No state and no side effects.
/// </summary>
public sealed class InteractionResolver
{
    /// <summary>The action and its price for this snapshot.</summary>
    public InteractionResolveResult Resolve(InteractionContextSnapshot snapshot)
    {
        // Restrictions come before the price lookup so that the price matches the final type: an
        // Open the tutorial turns into Empty no longer reaches the Open branch below.
        var type = ApplyRestrictions(snapshot, ResolveBaseType(snapshot));
        var interactable = snapshot.InteractableObject;
        // The type may come from a tree, a carryable or a mini-game, so it is still returned when
        // no live interactable is there to price it.
        if (interactable is null || !EngineObject.Alive(interactable))
        {
            return new InteractionResolveResult(type);
        }

        if (type == InteractionTypes.Open && interactable.GetComponent<WoodProccessingStationOpenZone>() is { } zone)
        {
            return new InteractionResolveResult(InteractionTypes.Open, zone.Price);
        }

        if (type == InteractionTypes.Refresh && interactable.GetComponent<StaminaStation>() is { } station)
        {
            return new InteractionResolveResult(InteractionTypes.Refresh, CreateSoftCurrencyPrice(station.Price));
        }

        // Reached also by Open and Refresh when their station component is absent; the
        // interactable is then asked for a price for that type.
        if (interactable.GetComponent<Interactable>() is { } target && target.TryGetInteractionPrice(type, out var price))
        {
            return new InteractionResolveResult(type, price);
        }

        return new InteractionResolveResult(type);
    }

    internal static InteractionTypes ResolveBaseType(InteractionContextSnapshot snapshot)
    {
        if (snapshot.HasStackedItems)
        {
            if (TryResolveInteractable(snapshot, true) is { } stackedType)
            {
                // A decor purchase becomes a placement only when there is a placement context and
                // the spot is valid; otherwise the purchase stands.
                return stackedType == InteractionTypes.PurchaseDecor && snapshot.HasFurniturePlacementContext && snapshot.CanPlaceFurniture
                    ? InteractionTypes.PlaceFurniture
                    : stackedType;
            }

            if (TryResolveMiniGame(snapshot, true) is { } stackedMiniGame)
            {
                return stackedMiniGame;
            }

            // An invalid spot gives Empty and stops here, so a placement context keeps the button
            // from falling through to Take or Throw.
            if (snapshot.HasFurniturePlacementContext)
            {
                return snapshot.CanPlaceFurniture ? InteractionTypes.PlaceFurniture : InteractionTypes.Empty;
            }

            return snapshot.CanTakeCarryableObject ? InteractionTypes.Take : ResolveThrowOrEmptyForTutorial(snapshot);
        }

        // A present tree settles the free-hands case: with neither axe nor chainsaw active the
        // result is Empty, even if an interactable or carryable is also in the snapshot.
        if (IsPresent(snapshot.HittableObject))
        {
            return snapshot.ActiveToolCategory switch
            {
                ToolCategory.Axe => InteractionTypes.Hit,
                ToolCategory.ChainSaw => InteractionTypes.Cut,
                _ => InteractionTypes.Empty,
            };
        }

        if (TryResolveInteractable(snapshot, false) is { } type)
        {
            return type;
        }

        if (IsTakeable(snapshot.CarryableObject))
        {
            return InteractionTypes.Take;
        }

        return TryResolveMiniGame(snapshot, false) ?? InteractionTypes.Empty;
    }

    internal static InteractionTypes ApplyRestrictions(InteractionContextSnapshot snapshot, InteractionTypes type)
    {
        // Affects Hit alone; a Cut passes this check and is stopped only by the tools block below.
        if (type == InteractionTypes.Hit && snapshot.IsHitBlocked)
        {
            return ResolveFallbackWhenHitBlocked(snapshot);
        }

        // The pattern covers both types before the && applies, so Hit and Cut each need
        // AreToolsBlocked to be replaced.
        if (type is InteractionTypes.Hit or InteractionTypes.Cut && snapshot.AreToolsBlocked)
        {
            return ResolveFallbackWhenHitBlocked(snapshot);
        }

        // A null allowed list restricts nothing here, unlike in ResolveThrowOrEmptyForTutorial,
        // where null rules out Throw.
        if (type != InteractionTypes.Empty && snapshot.IsTutorial && snapshot.TutorialAllowedTypes is { } allowed && !allowed.Contains(type))
        {
            return ResolveTutorialFallback(snapshot);
        }

        return type;
    }

    /// <summary>A new soft-currency price of <paramref name="amount"/>.</summary>
    public static Price CreateSoftCurrencyPrice(int amount) => new() { Type = PriceType.SoftCurrency, Amount = amount };

    private static InteractionTypes? TryResolveInteractable(InteractionContextSnapshot snapshot, bool requireStackedCarryablesPermission)
    {
        if (!IsPresent(snapshot.InteractableObject) || snapshot.InteractableObject!.GetComponent<Interactable>() is not { } interactable)
        {
            return null;
        }

        if (requireStackedCarryablesPermission && !interactable.AllowInteractionWithStackedCarryables)
        {
            return null;
        }

        // The interactable's own answer wins and ignores ShouldPrioritizeOverCarryable, which
        // guards only the mapping by Type below.
        if (interactable.TryGetInteractionType(out var own))
        {
            return own;
        }

        // Null lets the caller go on to its later sources, such as a take or a mini-game.
        if (!interactable.ShouldPrioritizeOverCarryable)
        {
            return null;
        }

        return interactable.Type switch
        {
            InteractableTypes.Branch => InteractionTypes.Break,
            InteractableTypes.Push => InteractionTypes.Push,
            InteractableTypes.RefillStamina => InteractionTypes.Refresh,
            InteractableTypes.OpenStation => InteractionTypes.Open,
            InteractableTypes.VehicleEnter => InteractionTypes.ControlVehicle,
            _ => null,
        };
    }

    private static InteractionTypes? TryResolveMiniGame(InteractionContextSnapshot snapshot, bool requireStackedCarryablesPermission)
    {
        if (!IsPresent(snapshot.MiniGameTarget) || snapshot.MiniGameTarget!.GetComponent<MiniGame>() is not { } miniGame)
        {
            return null;
        }

        if (requireStackedCarryablesPermission && !miniGame.AllowInteractionWithStackedCarryables)
        {
            return null;
        }

        // Sharpen without the axe gives Empty, not null. With stacked items and a station that
        // permits them, that Empty ends the search, so no Throw is offered.
        return miniGame.Type switch
        {
            MiniGames.Sharpen => snapshot.ActiveToolCategory == ToolCategory.Axe ? InteractionTypes.Sharpen : InteractionTypes.Empty,
            MiniGames.WoodStationUpgrade => InteractionTypes.Upgrade,
            MiniGames.TransportRepair => InteractionTypes.Repair,
            MiniGames.HouseConstructionStation => InteractionTypes.Construct,
            MiniGames.FurnitureCrafting => InteractionTypes.CraftFurniture,
            MiniGames.BridgeConstructionStation => InteractionTypes.BuildBridge,
            MiniGames.ToolsShop => InteractionTypes.Open,
            _ => null,
        };
    }

    /// <summary>
    /// During the tutorial Throw must be listed explicitly: a null list or one without Throw gives
    /// Empty. Outside it, Throw is returned.
    /// </summary>
    private static InteractionTypes ResolveThrowOrEmptyForTutorial(InteractionContextSnapshot snapshot) =>
        snapshot.IsTutorial && (snapshot.TutorialAllowedTypes is not { } allowed || !allowed.Contains(InteractionTypes.Throw))
            ? InteractionTypes.Empty
            : InteractionTypes.Throw;

    /// <summary>
    /// A replaced action falls back to Throw only with items on the shoulder, and that Throw passes
    /// the tutorial check again, so a disallowed Throw cannot return through here.
    /// </summary>
    private static InteractionTypes ResolveFallbackWhenHitBlocked(InteractionContextSnapshot snapshot) =>
        snapshot.HasStackedItems ? ResolveThrowOrEmptyForTutorial(snapshot) : InteractionTypes.Empty;

    private static InteractionTypes ResolveTutorialFallback(InteractionContextSnapshot snapshot) => ResolveFallbackWhenHitBlocked(snapshot);

    /// <summary>A carryable in view whose item is not locked for a reason other than branches.</summary>
    internal static bool IsTakeable(GameObject? carryableObject) =>
        IsPresent(carryableObject) && carryableObject!.GetComponent<Carryable>() is { IsLockedWithoutBranches: false };

    /// <summary>
    /// Checks null first, then Alive, because a non-null reference can still fail the Alive test;
    /// callers rely on this before calling GetComponent.
    /// </summary>
    private static bool IsPresent(GameObject? go) => go is not null && EngineObject.Alive(go);
}
