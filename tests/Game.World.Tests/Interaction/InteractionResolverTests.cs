/*
 * Checks which action, and which price, InteractionResolver picks for a snapshot of what the
 * player looks at, carries and is allowed to do. Small builder methods make the objects a snapshot
 * can point at, and two test subclasses give answers that the plain types do not give here. One
 * table pairs each snapshot with its expected type and price, and a loop resolves the rows in
 * turn. The objects live under the host created with the test class, so the host must exist before
 * they are built and is disposed after the test.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.Interaction;

/// <summary>An interactable with an interaction of its own, a price of its own and a switch for use while carrying.</summary>
internal sealed class OwnTypeInteractable : Interactable
{
    /// <summary>
    /// Empty doubles as "no action": TryGetInteractionType returns false until a test sets another
    /// value.
    /// </summary>
    public InteractionTypes Own { get; set; } = InteractionTypes.Empty;

    public bool AllowsStacked { get; set; }

    /// <summary>
    /// Null means no price, and TryGetInteractionPrice then returns false.
    /// </summary>
    public Price? OwnPrice { get; set; }

    public override bool AllowInteractionWithStackedCarryables => AllowsStacked;

    public override bool TryGetInteractionType(out InteractionTypes interactionType)
    {
        interactionType = Own;
        return Own != InteractionTypes.Empty;
    }

    /// <summary>
    /// Ignores interactionType and hands out OwnPrice for whichever action is asked about, so the
    /// decor's price can appear beside PlaceFurniture as well as beside PurchaseDecor.
    /// </summary>
    public override bool TryGetInteractionPrice(InteractionTypes interactionType, out Price? price)
    {
        price = OwnPrice;
        return OwnPrice is not null;
    }
}

/// <summary>A mini-game station that may allow use while carrying.</summary>
internal sealed class StackFriendlyMiniGame : MiniGame
{
    /// <summary>
    /// With stacked items this lets Repair win, while a plain MiniGame in the same place ends in
    /// Throw.
    /// </summary>
    public override bool AllowInteractionWithStackedCarryables => true;
}

/// <summary>The action button's choice for every situation: free hands, carrying, the tutorial's lists, blocks and prices.</summary>
public sealed class InteractionResolverTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a test starts with its own host
    /// and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The configure callback runs after Configure, so the values it sets are not overwritten by
    /// that call.
    /// </summary>
    private static GameObject Interactable<T>(InteractableTypes kind, Action<T>? configure = null) where T : Interactable, new()
    {
        var go = new GameObject(kind.ToString());
        var interactable = go.AddComponent<T>();
        interactable.Configure(kind, null, null);
        configure?.Invoke(interactable);
        return go;
    }

    private static GameObject MiniGameOf<T>(MiniGames kind) where T : MiniGame, new()
    {
        var go = new GameObject(kind.ToString());
        go.AddComponent<T>().Configure(kind);
        return go;
    }

    /// <summary>
    /// With lockedByGameplay true the log is still in view but must not be offered: the table
    /// expects Empty for it, and Take for an unlocked one.
    /// </summary>
    private static GameObject Log(bool lockedByGameplay = false)
    {
        var go = new GameObject("Log");
        go.AddComponent<Carryable>().SetPickupBlockedByGameplay(lockedByGameplay);
        return go;
    }

    /// <summary>A station (asleep: never activated) whose configuration asks <paramref name="price"/> to open.</summary>
    private static WoodProcessingStationBase StationPriced(Price price)
    {
        var go = new GameObject("Station for sale");
        // Must come before AddComponent, so that the station component is never on an active
        // object.
        go.SetActive(false);
        var station = go.AddComponent<DebarkingStation>();
        // The Guid gives each created config a name of its own, however often the helper is
        // called.
        station.Config = AssetDatabase.Create<WoodProcessingStationConfig>("Station-" + Guid.NewGuid().ToString("N"), c => c.Price = price);
        return station;
    }

    /// <summary>
    /// Builds one object of each sort, lists the situations with their expected results, then
    /// resolves them all with a single resolver. A new rule for the action button belongs here as a
    /// further row.
    /// </summary>
    [Fact]
    public void Every_situation_gives_its_one_action_and_the_looked_at_price()
    {
        var tree = new GameObject("Tree");
        // The refill price of 50 is expected back as a Price with Amount 50 and its Type left at
        // the default, so the rows check that default too.
        var station = Interactable<StaminaStation>(InteractableTypes.RefillStamina, s =>
            s.Config = AssetDatabase.Create<StaminaConfig>("Stamina-" + Guid.NewGuid().ToString("N"), c => c.RefillPrice = 50));
        var branch = Interactable<Interactable>(InteractableTypes.Branch);
        var push = Interactable<Interactable>(InteractableTypes.Push);
        var vehicle = Interactable<Interactable>(InteractableTypes.VehicleEnter);
        var radio = Interactable<Interactable>(InteractableTypes.Radio);
        var zonePrice = new Price { Type = PriceType.SoftCurrency, Amount = 700 };
        // The price is reached through the zone's station and its config. The next zone has no
        // station, so it still gives Open but carries no price.
        var zone = Interactable<WoodProccessingStationOpenZone>(InteractableTypes.OpenStation, z => z.Station = StationPriced(zonePrice));
        var freeZone = Interactable<WoodProccessingStationOpenZone>(InteractableTypes.OpenStation);
        // Decor that stays usable while carrying. Its Rewarded price of 2 must be reported both
        // when the action is PurchaseDecor and when a valid furniture ghost turns the action into
        // PlaceFurniture.
        var decor = Interactable<OwnTypeInteractable>(InteractableTypes.PurchasableDecor, d =>
        {
            d.Own = InteractionTypes.PurchaseDecor;
            d.AllowsStacked = true;
            d.OwnPrice = new Price { Type = PriceType.Rewarded, Amount = 2 };
        });
        // An interactable whose own action is Hit. It is needed to reach a hit while carrying,
        // because a tree in view with stacked items gives Throw.
        var hitSign = Interactable<OwnTypeInteractable>(InteractableTypes.StandTool, d => (d.Own, d.AllowsStacked) = (InteractionTypes.Hit, true));
        var log = Log();
        var lockedLog = Log(lockedByGameplay: true);
        var sharpen = MiniGameOf<MiniGame>(MiniGames.Sharpen);
        var upgrade = MiniGameOf<MiniGame>(MiniGames.WoodStationUpgrade);
        var repair = MiniGameOf<StackFriendlyMiniGame>(MiniGames.TransportRepair);
        var wheel = MiniGameOf<MiniGame>(MiniGames.WheelOfFortune);

        // No tool category is set here, and the axe rows rely on that default: they expect Hit at
        // a tree and Sharpen at the sharpening station.
        var free = new InteractionContextSnapshot();
        // Each "with" makes a changed copy, so a row alters only the fields it names and cannot
        // disturb the other rows.
        var stacked = free with { HasStackedItems = true };
        // Builds the list of allowed types. Leaving the list out is a different situation from a
        // list lacking the type: without one, a hit at a tree still goes through, but carrying
        // gives Empty instead of Throw.
        var tutorial = (params InteractionTypes[] allowed) => allowed.ToList();

        // With free hands the rows fix an order: tree, interactable, log, mini-game. A tree with
        // the station in view gives Hit, a branch with a log gives Break, and a log with the
        // upgrade station gives Take. A kind without an action falls through to the log, but a
        // machete at a tree stops at Empty even with a log in view. While carrying, Throw is the
        // fallback: a branch alone gives Throw, and so does a blocked hit when the tutorial allows
        // Hit and Throw. With only Hit allowed, that blocked hit gives Empty.
        var cases = new (string Name, InteractionContextSnapshot Snapshot, InteractionTypes Type, Price? Price)[]
        {
            ("axe at a tree with the station in view", free with { HittableObject = tree, InteractableObject = station }, InteractionTypes.Hit, null),
            ("chainsaw at a tree", free with { HittableObject = tree, ActiveToolCategory = ToolCategory.ChainSaw }, InteractionTypes.Cut, null),
            ("machete at a tree with a log in view", free with { HittableObject = tree, CarryableObject = log, ActiveToolCategory = ToolCategory.Machete }, InteractionTypes.Empty, null),
            ("station priced 50", free with { InteractableObject = station }, InteractionTypes.Refresh, new Price { Amount = 50 }),
            ("station while carrying", stacked with { InteractableObject = station }, InteractionTypes.Refresh, new Price { Amount = 50 }),
            ("branch", free with { InteractableObject = branch, CarryableObject = log }, InteractionTypes.Break, null),
            ("push point", free with { InteractableObject = push }, InteractionTypes.Push, null),
            ("vehicle door", free with { InteractableObject = vehicle }, InteractionTypes.ControlVehicle, null),
            ("a kind without an action falls to the log", free with { InteractableObject = radio, CarryableObject = log }, InteractionTypes.Take, null),
            ("open zone with its price", free with { InteractableObject = zone }, InteractionTypes.Open, zonePrice),
            ("open zone without a price", free with { InteractableObject = freeZone }, InteractionTypes.Open, null),
            ("a log", free with { CarryableObject = log }, InteractionTypes.Take, null),
            ("a log locked by gameplay", free with { CarryableObject = lockedLog }, InteractionTypes.Empty, null),
            ("a log before a mini-game", free with { CarryableObject = log, MiniGameTarget = upgrade }, InteractionTypes.Take, null),
            ("upgrade station", free with { MiniGameTarget = upgrade }, InteractionTypes.Upgrade, null),
            ("sharpening with the axe", free with { MiniGameTarget = sharpen }, InteractionTypes.Sharpen, null),
            ("sharpening with the chainsaw", free with { MiniGameTarget = sharpen, ActiveToolCategory = ToolCategory.ChainSaw }, InteractionTypes.Empty, null),
            ("the wheel's station has no action", free with { MiniGameTarget = wheel }, InteractionTypes.Empty, null),
            ("nothing in view", free, InteractionTypes.Empty, null),
            ("carrying, a branch and a takeable log", stacked with { InteractableObject = branch, CarryableObject = log, CanTakeCarryableObject = true }, InteractionTypes.Take, null),
            ("carrying, a branch alone", stacked with { InteractableObject = branch }, InteractionTypes.Throw, null),
            ("carrying, a tree in view", stacked with { HittableObject = tree }, InteractionTypes.Throw, null),
            ("carrying, a mini-game that refuses the stack", stacked with { MiniGameTarget = upgrade }, InteractionTypes.Throw, null),
            ("carrying, a mini-game that allows it", stacked with { MiniGameTarget = repair }, InteractionTypes.Repair, null),
            ("carrying, an invalid furniture ghost", stacked with { HasFurniturePlacementContext = true }, InteractionTypes.Empty, null),
            ("carrying, a valid furniture ghost", stacked with { HasFurniturePlacementContext = true, CanPlaceFurniture = true }, InteractionTypes.PlaceFurniture, null),
            ("carrying, decor with a valid ghost", stacked with { InteractableObject = decor, HasFurniturePlacementContext = true, CanPlaceFurniture = true }, InteractionTypes.PlaceFurniture, new Price { Type = PriceType.Rewarded, Amount = 2 }),
            ("carrying, decor", stacked with { InteractableObject = decor }, InteractionTypes.PurchaseDecor, new Price { Type = PriceType.Rewarded, Amount = 2 }),
            ("tutorial {Take}, carrying", stacked with { IsTutorial = true, TutorialAllowedTypes = tutorial(InteractionTypes.Take) }, InteractionTypes.Empty, null),
            ("tutorial {Throw}, carrying", stacked with { IsTutorial = true, TutorialAllowedTypes = tutorial(InteractionTypes.Throw) }, InteractionTypes.Throw, null),
            ("tutorial without a list, carrying", stacked with { IsTutorial = true }, InteractionTypes.Empty, null),
            ("tutorial without a list, a tree", free with { IsTutorial = true, HittableObject = tree }, InteractionTypes.Hit, null),
            ("tutorial {Hit}, the station", free with { IsTutorial = true, TutorialAllowedTypes = tutorial(InteractionTypes.Hit), InteractableObject = station }, InteractionTypes.Empty, null),
            ("tutorial {Hit}, a blocked hit", free with { IsTutorial = true, TutorialAllowedTypes = tutorial(InteractionTypes.Hit), HittableObject = tree, IsHitBlocked = true }, InteractionTypes.Empty, null),
            ("tutorial {Hit}, carrying, a blocked hit", stacked with { IsTutorial = true, TutorialAllowedTypes = tutorial(InteractionTypes.Hit), InteractableObject = hitSign, IsHitBlocked = true }, InteractionTypes.Empty, null),
            ("tutorial {Hit, Throw}, carrying, a blocked hit", stacked with { IsTutorial = true, TutorialAllowedTypes = tutorial(InteractionTypes.Hit, InteractionTypes.Throw), InteractableObject = hitSign, IsHitBlocked = true }, InteractionTypes.Throw, null),
            ("a blocked hit", free with { HittableObject = tree, IsHitBlocked = true }, InteractionTypes.Empty, null),
            ("blocked tools, the axe", free with { HittableObject = tree, AreToolsBlocked = true }, InteractionTypes.Empty, null),
            ("blocked tools, the chainsaw", free with { HittableObject = tree, AreToolsBlocked = true, ActiveToolCategory = ToolCategory.ChainSaw }, InteractionTypes.Empty, null),
            ("blocked tools leave the station", free with { InteractableObject = station, AreToolsBlocked = true }, InteractionTypes.Refresh, new Price { Amount = 50 }),
        };

        // One resolver serves all rows, so a result that leaned on an earlier snapshot could show
        // up as a failure in a later row.
        var resolver = new InteractionResolver();
        foreach (var (name, snapshot, type, price) in cases)
        {
            var result = resolver.Resolve(snapshot);
            // The message starts with the row's name, since the loop itself does not tell which
            // situation failed.
            Assert.True(type == result.InteractionType, $"{name}: {result.InteractionType}, expected {type}");
            // "is not null" binds tighter than "==", so this compares HasPrice with whether a
            // price is expected. Rows expecting null therefore fail if any price is reported.
            Assert.True(result.HasPrice == price is not null, $"{name}: price {result.Price?.Amount}");
            if (price is not null)
            {
                // Compares by value, because most rows expect a Price built separately from the
                // one in the config. The check above has already shown that a price is present.
                Assert.True(price.Type == result.Price!.Type && price.Amount == result.Price.Amount, $"{name}: {result.Price.Type} {result.Price.Amount}");
            }
        }

        // The loop would accept an equal copy. This asks for the very Price object that was put
        // into the station's config.
        Assert.Same(zonePrice, resolver.Resolve(free with { InteractableObject = zone }).Price);
    }
}
