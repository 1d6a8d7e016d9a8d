using System.Numerics;
using Calderwynfield.Collectables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.FortuneWheel;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.PurchasableDecor;
using Calderwynfield.Systems;
using Calderwynfield.Tasks;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Road;

/// <summary>
/// The roads of progression, played by a <see cref="RoadPlayer"/> with the keys, the mouse look and clicks: a task's
/// reward claimed on the HUD, the wheel of fortune spun and its prize taken, a money case opened, a decoration bought
/// and a money pile picked up. Each reads only what the player sees to steer and fails with the step that did not
/// happen.
/// </summary>
public sealed class ProgressRoad(RoadPlayer player)
{
    public RoadPlayer Player { get; } = player;

    /// <summary>Told what happens along the road, for a failure's story.</summary>
    public Action<string>? Notes { get; set; }

    public static int Wallet => SaveSystem.Instance?.Resources.Get(CurrencyType.Soft) ?? 0;

    private static TaskPanelUI? TaskPanel => EngineObject.FindObjectsOfType<TaskPanelUI>().FirstOrDefault();

    /// <summary>The HUD shows a finished task whose reward waits for a click.</summary>
    public static bool CanClaimTask =>
        TaskPanel is { } panel && panel.CompletedRoot is { activeSelf: true } && panel.ShowRewardWindowButton is { interactable: true } button
        && button.gameObject.activeInHierarchy && panel.CanvasGroup is { alpha: > 0.99f } && !RoadPlayer.LoadingScreenBlocks;

    /// <summary>
    /// Clicks the finished task's claim button on the HUD, reads the reward in the window that opens and clicks its
    /// claim: the wallet rises by it and the next task shows. Returns the reward.
    /// </summary>
    public int ClaimTask()
    {
        const string step = "claim the task's reward";
        var panel = TaskPanel ?? throw new RoadStepFailed(step, "the HUD has no task panel");
        var task = TaskSystem.Instance?.ActiveTaskConfig?.TaskId ?? "none";
        Player.Until(step, () => CanClaimTask, 3f, $"the task {task} shows no claim button (finished {panel.CompletedRoot?.activeSelf}, visible {panel.CanvasGroup?.alpha})");
        Player.Click(step, panel.ShowRewardWindowButton!.GetComponent<RectTransform>()!);
        var window = panel.RewardWindow ?? throw new RoadStepFailed(step, "the task panel has no reward window");
        Player.Until(step, () => window.Root is { activeSelf: true }, 2f, "a click on the claim button opened no reward window");
        Player.Run(0.2f);
        var amount = int.TryParse(window.RewardAmountText?.text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var shown) ? shown : -1;
        if (amount < 0)
        {
            throw new RoadStepFailed(step, $"the reward window shows '{window.RewardAmountText?.text}', not an amount");
        }

        var before = Wallet;
        Notes?.Invoke($"claim {amount} for the task {task} with {before} in the wallet");
        Player.Click(step, window.ClaimButton!.GetComponent<RectTransform>()!);
        Player.Until(step, () => Wallet == before + amount, 2f, $"the claim left the wallet at {Wallet} (was {before}, the window showed {amount})");
        Player.Until(step, () => window.Root is not { activeSelf: true }, 2f, "the reward window stays open after the claim");
        Player.Until(step, () => TaskSystem.Instance?.ActiveTaskConfig?.TaskId != task, 2f, $"the task {task} is still the active one after its claim");
        Player.Run(0.3f);
        return amount;
    }

    private static WheelOfFortune? Wheel => EngineObject.FindObjectsOfType<WheelOfFortune>().FirstOrDefault();

    /// <summary>The wheel stands ready for a spin (the first of a save is free, each later one shows an advertisement).</summary>
    public static bool WheelReady => Wheel is { IsInitialized: true } wheel && wheel.Collectable is null
        && SaveSystem.Instance?.Data.WheelOfFortune.RewardState == WheelOfFortuneRewardState.None;

    /// <summary>
    /// Walks before the wheel, looks at its face and spins it with E (watching the advertisement through to the end
    /// when one shows), waits for the prize to roll out and settle, walks up to it and takes it with E. Returns the
    /// prize's kind.
    /// </summary>
    public WheelOfFortunePrizeTypes SpinWheel()
    {
        var wheel = Wheel ?? throw new RoadStepFailed("walk to the wheel", "no wheel of fortune in the game scene");
        var site = WorldLayout.Default.Get(WorldSiteNames.WheelOfFortune);
        var front = Vector3.Transform(Vector3.UnitZ, site.Rotation);
        Notes?.Invoke($"spin the wheel ({SaveSystem.Instance!.Data.WheelOfFortune.Spins} spins so far) from {Player.Position}");
        Player.WalkTo("walk to the wheel", 0.4f, 120f, site.Position + front * 6f, site.Position + front * 2.6f);
        Player.LookAt("spin the wheel", wheel.RotatedPart!.position);
        Player.ExpectOffer("spin the wheel", InteractionTypes.SpinWheel, 2f);
        var spins = SaveSystem.Instance!.Data.WheelOfFortune.Spins;
        Player.Press(KeyCode.E);
        WatchAdvertisement("spin the wheel");
        Player.Until("spin the wheel", () => SaveSystem.Instance.Data.WheelOfFortune.Spins == spins + 1, 3f, $"E at the wheel did not spin it (it is {wheel.RuntimeState})");
        Player.Idle("the prize comes out", () => wheel.Collectable is not null, 30f, $"the wheel is {wheel.RuntimeState}");
        var prize = wheel.Collectable!;
        var kind = prize.Prize!.RewardType;
        Player.Idle("the prize settles", () => !EngineObject.Alive(prize) || prize.Body is { isKinematic: true }, 10f, $"the prize still moves at {prize.transform.position}");
        var lying = prize.transform.position;
        Notes?.Invoke($"the wheel gave {kind} at {lying}");
        var away = Player.Position - lying;
        away.Y = 0f;
        away = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : front;
        var tried = new List<string>();
        foreach (var turn in new[] { 0f, 90f, -90f, 180f })
        {
            // From the player's side first; from another where the wheel's cabinet or the grass hides it.
            var from = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));
            if (turn != 0f || Vector3.Distance(Player.Position with { Y = 0f }, lying with { Y = 0f }) > 2.2f)
            {
                try
                {
                    Player.WalkTo("walk to the prize", 0.4f, 20f, lying + from * 1.6f);
                }
                catch (RoadStepFailed e)
                {
                    tried.Add(e.Message);
                    continue;
                }
            }

            Player.LookAt("take the prize", lying);
            if (Player.WaitFor(() => Player.Offer == InteractionTypes.Take, 2f))
            {
                break;
            }

            tried.Add($"from {Player.Position} the button offers {Player.Offer} (looking at {Player.LookTarget})");
        }

        if (Player.Offer != InteractionTypes.Take)
        {
            throw new RoadStepFailed("take the prize", $"the prize at {lying} cannot be taken: {string.Join("; ", tried)}");
        }

        Player.Press(KeyCode.E);
        Player.Until("take the prize", () => !EngineObject.Alive(prize) && SaveSystem.Instance.Data.WheelOfFortune.RewardState == WheelOfFortuneRewardState.None, 3f,
            $"E at the prize did not take it (the reward is {SaveSystem.Instance.Data.WheelOfFortune.RewardState})");
        Player.Run(0.3f);
        return kind;
    }

    /// <summary>When an advertisement shows (the stand-in's overlay), clicks its "Watch to end" as the player would.</summary>
    private void WatchAdvertisement(string step)
    {
        if (!Player.WaitFor(() => PlatformOverlay.current is not null, 1.5f))
        {
            return;
        }

        var overlay = PlatformOverlay.current!;
        Notes?.Invoke($"an advertisement shows: {overlay.Title}");
        if (!overlay.Click(AdsStandIn.WatchButton))
        {
            throw new RoadStepFailed(step, $"the advertisement has no '{AdsStandIn.WatchButton}' button");
        }

        Player.Until(step, () => PlatformOverlay.current is null, 3f, "the advertisement stays on the screen");
    }

    private static NativeRewardedMoneyPlacementController? CaseController => EngineObject.FindObjectsOfType<NativeRewardedMoneyPlacementController>().FirstOrDefault();

    /// <summary>A money case shows on the map.</summary>
    public static bool MoneyCaseShows => CaseController is { IsCaseActive: true, Case: not null };

    /// <summary>
    /// Walks up to the money case that shows, looks at it and opens it with E (watching the advertisement a later
    /// case asks for); the wallet rises by its amount. Returns the amount.
    /// </summary>
    public int OpenMoneyCase()
    {
        const string step = "open the money case";
        var controller = CaseController ?? throw new RoadStepFailed(step, "no money case controller in the game scene");
        Player.Until(step, () => MoneyCaseShows, 12f, $"no case shows (cooldown {controller.GetCooldownRemaining():F0} s)");
        var box = controller.Case!;
        var amount = controller.CalculateCurrentRewardAmount();
        var at = box.transform.position;
        Notes?.Invoke($"open the money case at {at} for {amount}");
        // A case left far behind moves to a spot nearer the player: a walk toward where it was looks again on arrival.
        for (var leg = 0; ; leg++)
        {
            at = box.transform.position;
            var to = Player.Position - at;
            to.Y = 0f;
            to = to.LengthSquared() > 0.01f ? Vector3.Normalize(to) : Vector3.UnitX;
            Player.WalkTo("walk to the money case", 0.5f, 60f, at + to * 2f);
            if (Vector3.Distance(box.transform.position, at) < 0.1f || leg == 3)
            {
                break;
            }

            Notes?.Invoke($"the case moved to {box.transform.position}");
        }

        Player.LookAt(step, at + new Vector3(0f, 0.3f, 0f));
        Player.ExpectOffer(step, InteractionTypes.Take, 2f);
        var before = Wallet;
        Player.Press(KeyCode.E);
        WatchAdvertisement(step);
        Player.Until(step, () => Wallet >= before + amount, 3f, $"the case left the wallet at {Wallet} (was {before}, the case holds {amount})");
        Player.Until(step, () => !controller.IsCaseActive, 2f, "the opened case is still on the map");
        return Wallet - before;
    }

    /// <summary>The cheapest decoration for sale for money that the wallet covers, or null.</summary>
    public static PurchasableDecorObject? AffordableDecoration =>
        EngineObject.FindObjectsOfType<PurchasableDecorObject>()
            .Where(d => d.CanPurchase && d.Config is { IsSoftCurrency: true, SoftCurrencyPrice: > 0 } c && c.SoftCurrencyPrice <= Wallet)
            .OrderBy(d => d.Config!.SoftCurrencyPrice).FirstOrDefault();

    /// <summary>
    /// Walks up to the ghost of a decoration, looks at it and buys it with E: the wallet pays its price and the
    /// decoration stands finished. Returns the price.
    /// </summary>
    public int BuyDecoration(PurchasableDecorObject decoration)
    {
        const string step = "buy a decoration";
        var config = decoration.Config!;
        var at = decoration.transform.position;
        var bounds = decoration.GetComponentsInChildren<Collider>().Where(c => !c.isTrigger).Select(c => c.bounds).ToList();
        var look = bounds.Count > 0 ? bounds.Aggregate((a, b) => { a.Encapsulate(b); return a; }).center : at + Vector3.UnitY * 1f;
        Notes?.Invoke($"buy {config.Id} for {config.SoftCurrencyPrice} with {Wallet} in the wallet");
        var to = Player.Position - at;
        to.Y = 0f;
        to = to.LengthSquared() > 0.01f ? Vector3.Normalize(to) : Vector3.UnitZ;
        var tried = new List<string>();
        foreach (var turn in new[] { 0f, 60f, -60f, 120f, -120f, 180f })
        {
            var from = Vector3.Transform(to, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));
            try
            {
                Player.WalkTo(step, 0.5f, turn == 0f ? 120f : 20f, at + from * 2.6f);
            }
            catch (RoadStepFailed e)
            {
                tried.Add(e.Message);
                continue;
            }

            Player.LookAt(step, look);
            if (!Player.WaitFor(() => Player.Offer == InteractionTypes.PurchaseDecor, 1f))
            {
                tried.Add($"from {Player.Position} the button offers {Player.Offer} (looking at {Player.LookTarget})");
                continue;
            }

            var before = Wallet;
            Player.Press(KeyCode.E);
            Player.Until(step, () => decoration.IsPurchased, 2f, $"E at {config.Id} bought nothing (wallet {Wallet}, price {config.SoftCurrencyPrice})");
            Player.Until(step, () => Wallet == before - config.SoftCurrencyPrice, 1f, $"the purchase left the wallet at {Wallet} (was {before}, price {config.SoftCurrencyPrice})");
            Player.Run(0.3f);
            return config.SoftCurrencyPrice;
        }

        throw new RoadStepFailed(step, $"{config.Id} at {at} cannot be bought: {string.Join("; ", tried)}");
    }

    /// <summary>The nearest money pile on the map ready to be picked up, or null.</summary>
    public MoneyCollectable? NearestMoneyPile(float within = float.MaxValue) =>
        EngineObject.FindObjectsOfType<MoneyCollectable>()
            .Where(p => p.IsActive && p.IsReadyToCollect && p.gameObject.activeInHierarchy && Flat(p.transform.position, Player.Position) <= within)
            .OrderBy(p => Flat(p.transform.position, Player.Position)).FirstOrDefault();

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Walks into a money pile: it is picked up on touch and its amount goes into the wallet. Returns the amount.</summary>
    public int PickUp(MoneyCollectable pile)
    {
        const string step = "pick up the money pile";
        var at = pile.transform.position;
        var amount = pile.Amount;
        var before = Wallet;
        Notes?.Invoke($"pick up {amount} at {at}");
        try
        {
            Player.WalkTo(step, 0.3f, 90f, at);
        }
        catch (RoadStepFailed) when (!pile.IsActive)
        {
            // Touched on the last step of the way.
        }

        Player.Until(step, () => !pile.IsActive, 2f, $"walking into the pile at {at} (standing at {Player.Position}) did not pick it up");
        Player.Until(step, () => Wallet == before + amount, 1f, $"the pile left the wallet at {Wallet} (was {before}, the pile held {amount})");
        return amount;
    }
}
