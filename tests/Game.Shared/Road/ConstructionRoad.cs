using System.Numerics;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Player;
using Calderwynfield.Vehicles;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Road;

/// <summary>
/// The roads of construction, played by a <see cref="RoadPlayer"/> with the keys, the mouse look and clicks: wood
/// thrown onto the bridge until it stands, the pickup driven across it, wood thrown into the house's stage and the
/// stage's reward claimed in its window.
/// </summary>
public sealed class ConstructionRoad(Road road)
{
    public Road Road { get; } = road;

    public RoadPlayer Player => Road.Player;

    private static readonly BridgeSiteLayout Bridge = new(WorldLayout.Default);

    /// <summary>Where the player stands to throw onto the bridge: four metres south of its drop area.</summary>
    public static Vector3 BridgeThrowStand => Bridge.Zone.Position - Vector3.Transform(Vector3.UnitZ, Bridge.Zone.Rotation) * 4f;

    /// <summary>
    /// Carries the shouldered item to the bridge head and throws it into the drop area (again after a miss, taken up
    /// where it fell); the bridge takes it in. Fails when the bridge refuses it.
    /// </summary>
    public void ThrowOntoBridge(Carryable item)
    {
        var service = BridgeConstructionService.Instance ?? throw new RoadStepFailed("carry the wood to the bridge", "no bridge in the game scene");
        var target = Bridge.Zone.Position + new Vector3(0f, 0.3f, 0f);
        var before = service.ProgressNormalized;
        Road.Notes?.Invoke($"carry {item.name} to the bridge ({service.ProgressNormalized:P0} built)");
        for (var attempt = 1; ; attempt++)
        {
            Player.WalkTo("carry the wood to the bridge", 0.4f, 120f, BridgeThrowStand - Vector3.UnitZ * 3f, BridgeThrowStand);
            Road.Face("throw the wood onto the bridge", target);
            Player.ExpectOffer("throw the wood onto the bridge", InteractionTypes.Throw);
            Player.Press(KeyCode.E);
            Player.Until("throw the wood onto the bridge", () => !Player.Shoulder.Contains(item), 2f, "a short E did not throw it");
            if (Player.WaitFor(() => !EngineObject.Alive(item), 6f))
            {
                Player.Until("the bridge counts the wood", () => service.ProgressNormalized > before, 1f, $"the bridge took {item.name} but stands at {service.ProgressNormalized:P0}");
                Road.Notes?.Invoke($"the bridge took it on throw {attempt}: {service.ProgressNormalized:P0} built");
                return;
            }

            if (attempt == 4)
            {
                throw new RoadStepFailed("the bridge takes the wood", $"after {attempt} throws {item.name} lies at {item.transform.position}, not taken by the drop area at {target}");
            }

            Player.Until("take the wood up again", () => !item.IsSettling, 6f, "the thrown wood does not come to rest");
            Road.TakeUp("take the wood up again", item);
        }
    }

    /// <summary>
    /// Walks to the pickup's driver door, gets in with E, drives with W (steering with A and D) over the finished
    /// bridge to the far bank at full throttle and gets out with F. Returns how far the pickup's body rode above the
    /// deck at its lowest and highest, and the most its bonnet turned away from the bridge's axis while on it, in degrees.
    /// </summary>
    public (float Lowest, float Highest, float Yaw) DriveAcrossBridge(Vehicle pickup)
    {
        var mode = pickup.DriverMode ?? throw new RoadStepFailed("get into the pickup", "the pickup has no driver's seat");
        // The body moves on its own below the vehicle's root: the seat and the doors ride on it.
        var body = mode.SeatPoint?.parent ?? pickup.transform;
        var door = EngineObject.FindObjectsOfType<VehicleEnterInteractable>().FirstOrDefault(d => d.DriverMode == mode && d.gameObject.activeInHierarchy)
            ?? throw new RoadStepFailed("walk to the pickup", "the pickup has no door to get in by");
        var handle = door.InteractionCollider?.bounds.center ?? door.transform.position;
        // A step off the driver's door, on its side of the pickup.
        var side = handle - body.position;
        side.Y = 0f;
        var stand = handle + Vector3.Normalize(side) * 1.4f;
        Road.Notes?.Invoke($"walk to the pickup at {body.position}, its door at {handle}");
        Player.WalkTo("walk to the pickup", 0.4f, 90f, stand);
        Player.LookAt("get into the pickup", handle);
        Player.Until("get into the pickup", () => Player.Offer == InteractionTypes.ControlVehicle, 2f,
            $"the action button offers {Player.Offer}, not {InteractionTypes.ControlVehicle} (looking at {Player.LookTarget} from {Player.Position}, the door at {handle})");
        Player.Press(KeyCode.E);
        Player.Until("get into the pickup", () => mode.State == VehicleDrivingState.Driving, 5f, $"E at the door left the driver {mode.State}");
        Road.Notes?.Invoke("in the driver's seat");

        var far = Bridge.Site.Position + Vector3.Transform(Vector3.UnitZ, Bridge.Site.Rotation) * (Bridge.HalfLength + 6f);
        var near = Bridge.Site.Position - Vector3.Transform(Vector3.UnitZ, Bridge.Site.Rotation) * (Bridge.HalfLength + 4f);
        var axis = Vector3.Normalize(far - near);
        var (lowest, highest) = (float.MaxValue, float.MinValue);
        var yaw = 0f;
        var time = 0f;
        Player.Input.KeyDown(KeyCode.W);
        try
        {
            while (Vector3.Dot(body.position - far, axis) < 0f)
            {
                if (time > 60f)
                {
                    throw new RoadStepFailed("drive across the bridge", $"the pickup is at {body.position} (its bonnet towards {body.forward}) after {time:F0} s, not over the far bank at {far} (touching {string.Join(", ", Physics.OverlapSphere(body.position, 3f, ~Calderwynfield.Common.GameLayers.Mask(Calderwynfield.Common.GameLayers.Player), QueryTriggerInteraction.Ignore).Select(c => c.name).Distinct())})");
                }

                // Aim at a point ahead on the bridge's axis: the further off the axis, the sharper the turn back.
                var along = Vector3.Dot(body.position - near, axis);
                var aim = near + axis * MathF.Max(along + 8f, 8f) - body.position;
                aim.Y = 0f;
                var forward = body.forward with { Y = 0f };
                // Positive when the aim lies to the right of the bonnet (the view's yaw grows clockwise from above).
                var turn = Vector3.Cross(Vector3.Normalize(forward), Vector3.Normalize(aim)).Y;
                Player.Input.KeyUp(KeyCode.A);
                Player.Input.KeyUp(KeyCode.D);
                if (turn > 0.03f)
                {
                    Player.Input.KeyDown(KeyCode.D);
                }
                else if (turn < -0.03f)
                {
                    Player.Input.KeyDown(KeyCode.A);
                }

                Player.Step();
                time += RoadPlayer.Frame;
                var onBridge = Vector3.Dot(body.position - Bridge.Site.Position, axis);
                if (MathF.Abs(onBridge) < Bridge.HalfLength - 1f)
                {
                    var above = body.position.Y - Bridge.DeckTopAt(onBridge);
                    lowest = MathF.Min(lowest, above);
                    highest = MathF.Max(highest, above);
                    var level = body.forward with { Y = 0f };
                    var off = Vector3.Dot(Vector3.Normalize(level), Vector3.Normalize(axis with { Y = 0f }));
                    yaw = MathF.Max(yaw, MathF.Acos(Math.Clamp(off, -1f, 1f)) * 180f / MathF.PI);
                }
            }
        }
        finally
        {
            Player.Input.KeyUp(KeyCode.W);
            Player.Input.KeyUp(KeyCode.A);
            Player.Input.KeyUp(KeyCode.D);
        }

        Road.Notes?.Invoke($"over the far bank at {body.position} after {time:F1} s");
        Player.Input.KeyDown(KeyCode.S);
        Player.WaitFor(() => body.GetComponent<Rigidbody>() is not { } rb || rb.velocity.Length() < 0.5f, 6f);
        Player.Input.KeyUp(KeyCode.S);
        Player.Press(KeyCode.F);
        Player.Until("get out of the pickup", () => mode.State == VehicleDrivingState.Outside, 5f, $"F left the driver {mode.State}");
        Player.Run(0.5f);
        return (lowest, highest, yaw);
    }

    private static HouseConstructionService House => HouseConstructionService.Instance ?? throw new RoadStepFailed("walk to the house", "no house in the game scene");

    /// <summary>
    /// Clicks got-it in the tutorial window of the kind given once it shows (its button takes presses a second after
    /// it appeared); fails when none shows within <paramref name="seconds"/>.
    /// </summary>
    public void DismissTutorialWindow<TWindow>(string step, float seconds)
        where TWindow : UI.TutorialWindow
    {
        TWindow? Showing() => EngineObject.FindObjectsOfType<TWindow>().FirstOrDefault(w => w.CanvasGroup is { alpha: > 0.99f, blocksRaycasts: true });
        Player.Until(step, () => Showing() is not null, seconds, $"no {typeof(TWindow).Name} shows (the house's tutorial is at {House.TutorialStep})");
        var window = Showing()!;
        // Another window that explains something may stand over it: that one is read first.
        for (var others = 0; others < 4 && !Road.IsOnTop(window.GotItButton!.GetComponent<RectTransform>()!); others++)
        {
            var over = EngineObject.FindObjectsOfType<UI.TutorialWindow>().FirstOrDefault(w => w != window && w.CanvasGroup is { alpha: > 0.99f, blocksRaycasts: true }
                && w.GotItButton is { } b && Road.IsOnTop(b.GetComponent<RectTransform>()!));
            if (over is null)
            {
                break;
            }

            Player.Until(step, () => over.GotItButton is { interactable: true }, UI.TutorialWindow.ButtonDelay + 1f, $"the got-it button of {over.GetType().Name} takes no press");
            Road.Notes?.Invoke($"{over.GetType().Name} over it: {over.TutorialText?.text}");
            Player.Click(step, over.GotItButton!.GetComponent<RectTransform>()!);
            Player.Until(step, () => over.CanvasGroup is not { alpha: > 0.99f, blocksRaycasts: true }, 2f, $"got-it did not close {over.GetType().Name}");
        }

        Player.Until(step, () => window.GotItButton is { interactable: true }, UI.TutorialWindow.ButtonDelay + 1f, "its got-it button takes no press");
        Road.Notes?.Invoke($"{typeof(TWindow).Name}: {window.TutorialText?.text}");
        Player.Click(step, window.GotItButton!.GetComponent<RectTransform>()!);
        Player.Until(step, () => window.CanvasGroup is not { alpha: > 0.99f, blocksRaycasts: true }, 2f, "got-it did not close the window");
    }

    /// <summary>
    /// The house just unlocked: got-it in the window that says so, the walk up to its station that the pointer shows,
    /// got-it in the window of the building actions there, then E at the station opens its window with the current
    /// stage, which its exit button closes.
    /// </summary>
    public void OpenHouse()
    {
        DismissTutorialWindow<HouseConstructionOpenTutorialWindow>("the house opens", 15f);
        var site = WorldLayout.Default.Get(WorldSiteNames.HouseStation);
        var station = EngineObject.FindObjectsOfType<HouseConstructionStation>().FirstOrDefault() ?? throw new RoadStepFailed("walk to the house", "the house has no station");
        var toPlayer = Player.Position - site.Position;
        toPlayer.Y = 0f;
        toPlayer = toPlayer.LengthSquared() > 0.01f ? Vector3.Normalize(toPlayer) : Vector3.UnitX;
        Player.WalkTo("walk to the house", 0.4f, 150f, site.Position + toPlayer * 2.2f);
        DismissTutorialWindow<HouseConstructionBuildActionsTutorialWindow>("the house's building actions", 5f);
        Player.Until("the house's tutorial ends", () => House.IsTutorialCompleted, 2f, $"the house's tutorial is at {House.TutorialStep}");
        Player.LookAt("open the house's station", station.transform.position + Vector3.UnitY * 1.1f);
        Player.Until("open the house's station", () => Player.Offer is not InteractionTypes.Empty, 2f, $"the action button offers nothing at the station (looking at {Player.LookTarget})");
        Road.Notes?.Invoke($"the station offers {Player.Offer}");
        Player.Press(KeyCode.E);
        Player.Until("open the house's station", () => station.UI is HouseConstructionStationMiniGameUI, 3f, $"E at the station ({Player.Offer}) opened no window");
        var window = (HouseConstructionStationMiniGameUI)station.UI!;
        Player.Run(0.5f);
        Player.Click("close the house's window", window.ExitButton!.GetComponent<RectTransform>()!);
        Player.Until("close the house's window", () => station.UI is null, 2f, "the exit button left the window open");
        Player.Run(0.5f);
    }

    /// <summary>The receiver zone of the house's current stage.</summary>
    private static HouseConstructionReceiverZone CurrentZone()
    {
        var stage = House.CurrentStageId;
        return EngineObject.FindObjectsOfType<HouseConstructionReceiverZone>()
                   .FirstOrDefault(z => z.gameObject.activeInHierarchy && z.GetComponentInParent<HouseConstructionStageReceiverGroup>()?.StageVisual?.StageConfig?.StageId == stage)
               ?? throw new RoadStepFailed("walk to the house", $"the stage {stage} shows no place to throw wood");
    }

    /// <summary>
    /// Carries the shouldered item to the house and throws it onto the current stage (again after a miss, taken up
    /// where it fell); the stage takes it in.
    /// </summary>
    public void ThrowIntoHouse(Carryable item)
    {
        var house = House;
        var zone = CurrentZone();
        var bounds = zone.GetComponent<Collider>()?.bounds;
        var target = bounds?.center ?? zone.transform.position;
        var site = WorldLayout.Default.Get(WorldSiteNames.HouseAcceptPoint);
        var toPlayer = Player.Position - site.Position;
        toPlayer.Y = 0f;
        toPlayer = toPlayer.LengthSquared() > 0.01f ? Vector3.Normalize(toPlayer) : Vector3.UnitX;
        // From the nearer long side, a throw's length off the footprint.
        var side = Vector3.Transform(Vector3.UnitX, site.Rotation);
        if (Vector3.Dot(side, toPlayer) < 0f)
        {
            side = -side;
        }

        var stand = site.Position + side * (site.HalfSize.X + 3f);
        var delivered = house.CurrentStageProgressNormalized;
        Road.Notes?.Invoke($"carry {item.name} to the house's stage {house.CurrentStageId} ({delivered:P0} built)");
        for (var attempt = 1; ; attempt++)
        {
            Player.WalkTo("carry the wood to the house", 0.4f, 150f, stand + side * 4f, stand);
            Road.Face("throw the wood into the house", target);
            Player.ExpectOffer("throw the wood into the house", InteractionTypes.Throw);
            Player.Press(KeyCode.E);
            Player.Until("throw the wood into the house", () => !Player.Shoulder.Contains(item), 2f, "a short E did not throw it");
            if (Player.WaitFor(() => !EngineObject.Alive(item), 6f))
            {
                Road.Notes?.Invoke($"the house took it on throw {attempt}");
                return;
            }

            if (attempt == 4)
            {
                throw new RoadStepFailed("the house takes the wood", $"after {attempt} throws {item.name} lies at {item.transform.position}, not taken by the stage at {target}");
            }

            Player.Until("take the wood up again", () => !item.IsSettling, 6f, "the thrown wood does not come to rest");
            Road.TakeUp("take the wood up again", item);
        }
    }

    /// <summary>Waits for the finished stage's reward window and clicks its claim: the wallet rises by the reward. Returns it.</summary>
    public int ClaimHouseStage()
    {
        const string step = "claim the house stage's reward";
        var window = EngineObject.FindObjectsOfType<HouseConstructionStageCompletedWindow>(true).FirstOrDefault()
            ?? throw new RoadStepFailed(step, "the game scene has no stage reward window");
        Player.Until(step, () => window.IsVisible, 10f, $"no reward window after the stage {House.CurrentStageId} was finished");
        Player.Run(0.5f);
        var text = (window.RewardAmountText?.text ?? "").Replace("$", "", StringComparison.Ordinal).Trim();
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var amount))
        {
            throw new RoadStepFailed(step, $"the reward window shows '{window.RewardAmountText?.text}', not an amount");
        }

        var before = ProgressRoad.Wallet;
        Road.Notes?.Invoke($"claim {amount} and {window.BuffDescriptionText?.text} for the stage");
        Player.Click(step, window.ClaimButton!.GetComponent<RectTransform>()!);
        Player.Until(step, () => ProgressRoad.Wallet == before + amount, 2f, $"the claim left the wallet at {ProgressRoad.Wallet} (was {before}, the window showed {amount})");
        Player.Until(step, () => !window.IsVisible, 2f, "the reward window stays open after the claim");
        Player.Run(0.5f);
        return amount;
    }
}
