/*
 * Plays the bridge from the first log to the walk across, in the booted game and through simulated
 * input. One long test carries the state forward: a thrown log, a refused one, a log put on the
 * deck, rewarded help at the station and the last log that completes the bridge. The steps depend
 * on each other, since the first line's count runs 1, 2, 5, 7 and 8 of 8. Local helpers load the
 * shoulder and throw, and the waits have time limits, so a step that gets stuck fails with its own
 * message.
 */
using System.Numerics;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.UI;
using Xunit.Abstractions;

namespace Calderwynfield.Game.Tests.Construction.BridgeConstruction;

/// <summary>The whole game at the bridge, played with keys and the mouse: wood thrown and put onto it, the station's help, and the walk across.</summary>
public sealed class BridgeRoadTests(ITestOutputHelper output) : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        // The host is shut down first, while the data folder still exists.
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Wood_thrown_and_put_onto_the_bridge_counts_the_wrong_wood_is_refused_and_the_finished_bridge_is_walked_across()
    {
        // The document is filled before the boot, so the game starts with these tutorials done and
        // the player in front of the bridge, at the spot the last throw uses again.
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        document.SpecialOrders.IsFirstSpecialOrderAvailableTutorialCompleted = true;
        document.SpecialOrders.IsFirstSpecialOrderAcceptedTutorialCompleted = true;
        document.Location = new PlayerLocationData { PositionX = -10f, PositionY = 2.2f, PositionZ = 42.2f };
        var player = new RoadPlayer(_host);
        player.Boot(document);
        var service = BridgeConstructionService.Instance!;
        var bridge = EngineObject.FindObjectsOfType<BridgeConstructionPresentation>().Single();
        var layout = new BridgeSiteLayout(World.WorldLayout.Default);
        var thoughts = new List<ThoughtTypes>();
        // Collected from the start, so the refusal of the birch log can be looked up later.
        GlobalEventsManager.OnThought += thoughts.Add;
        // The first recipe line is the one the pine logs count towards, and the amounts below
        // refer to it.
        var piles = service.Config!.RecipeLines[0]!;
        Carryable Shoulder(CarryableId id)
        {
            // Spawned a little above and in front of the player and added straight to the
            // shoulder, so picking up is not part of the test. The second of running lets the item
            // settle.
            var item = CarryableManager.Instance!.Spawn(id, player.Position + new Vector3(0f, 1f, 0.5f), Quaternion.Identity)!;
            Assert.True(player.Shoulder.TryAdd(item));
            player.Run(1f);
            return item;
        }

        void Throw(Carryable item)
        {
            player.LookAt("look at the drop area", layout.Zone.Position + new Vector3(0f, 0.3f, 0f));
            // The offer is read only after the view has had time to settle on the drop area; E
            // acts on what is offered at that moment.
            player.Run(0.6f);
            player.ExpectOffer("throw the log", InteractionTypes.Throw);
            player.Press(KeyCode.E);
            player.Until("throw the log", () => !player.Shoulder.Contains(item), 2f, "a short E did not throw it");
        }

        // A debarked pine log thrown into the drop area arcs onto the deck and counts; the panel reads 1/8.
        var pine = Shoulder(CarryableId.Log_Pine_Middle_Debarked);
        Throw(pine);
        // The log counts when it arrives, not when it leaves the hand, and its object is destroyed
        // then. The amount is therefore read after this wait.
        player.Until("the log flies onto the bridge", () => !EngineObject.Alive(pine), 3f, $"the log lies at {pine.transform.position}");
        Assert.Equal(1, service.GetLineCurrentAmount(piles.LineId));
        var panel = bridge.GetComponentInChildren<BridgeConstructionWorldView>()!;
        Assert.True(panel.IsVisible);
        Assert.Equal("1/8", panel.LinesListView!.SpawnedItems[0]!.ProgressText!.text);

        // A birch log is refused where it lands, with the thought.
        var birch = Shoulder(CarryableId.Log_Birch_Middle_Raw);
        Throw(birch);
        player.Until("the birch log is refused", () => thoughts.Contains(ThoughtTypes.OnBridgeConstructionResourceNotNeeded), 3f, "no thought");
        // The refused log is not used up: it still exists and lies in the world.
        Assert.True(EngineObject.Alive(birch) && birch.IsInWorld);

        // A carried log is put onto the deck with E while looking at it.
        player.WalkTo("walk to the bridge head", 0.4f, 20f, new Vector3(-10.5f, 0f, 46.6f));
        var put = Shoulder(CarryableId.Log_Pine_Middle_Debarked);
        // Aims 1.2 units in from the near end of the deck and 0.6 above its surface, using the
        // deck's height at that very point.
        player.LookAt("look at the deck", layout.At(-layout.HalfLength + 1.2f, 0f, layout.DeckTopAt(-layout.HalfLength + 1.2f) + 0.6f), 0.8f);
        player.ExpectOffer("put the log onto the deck", InteractionTypes.Put);
        player.Press(KeyCode.E);
        player.Until("the log leaves the shoulder", () => !player.Shoulder.Contains(put), 1f, "E did not put it");
        // A put log goes through two stages, first set down at the placement point and then flown
        // on. Both are waited for, since only the second one counts it.
        player.Until("the log is set down on the deck", () => Vector3.Distance(put.transform.position, layout.PlacementPoint) < 0.05f, 1f,
            $"it is at {put.transform.position}");
        player.Until("the log flies on and counts", () => !EngineObject.Alive(put), 2f, $"it is at {put.transform.position}");
        Assert.Equal(2, service.GetLineCurrentAmount(piles.LineId));

        // E at the station opens its window with the lines and the rewarded help; the stand-in advertisement pays it.
        var station = bridge.GetComponentInChildren<BridgeConstructionStation>()!;
        // The offset of 1.9 is turned by the station's rotation, so the player ends up in front of
        // it whichever way it faces.
        player.WalkTo("walk to the station", 0.4f, 20f, layout.Station.Position + Vector3.Transform(new Vector3(0f, 0f, 1.9f), layout.Station.Rotation));
        player.LookAt("look at the station", station.transform.position + new Vector3(0f, 1.1f, 0f));
        player.ExpectOffer("open the station", InteractionTypes.BuildBridge);
        player.Press(KeyCode.E);
        var window = Assert.IsType<BridgeConstructionStationMiniGameUI>(station.UI);
        Assert.Equal("2/8", window.LinesListView!.SpawnedItems[0]!.ProgressText!.text);
        var help = window.RewardedButtonPanel!;
        // The help is not there the moment the window opens, so the test waits for it before
        // reading the label.
        player.Until("the help is offered", () => help.IsActive, 10f, "no rewarded help in the window");
        Assert.EndsWith(": +3", help.Label!.text, StringComparison.Ordinal);
        var before = service.ProgressNormalized;
        player.Click("ask for the help", help.RewardedButton!.GetComponent<RectTransform>()!);
        player.Run(0.5f);
        // Only an advertisement watched to its end is played here, and the reward follows through
        // the game's own path.
        Assert.True(((AdsStandIn)PlatformServices.ads).Press(AdShowResult.WatchedToEnd));
        player.Until("the help is applied", () => service.RewardedProgressUsageCount == 1, 3f, "the advertisement paid nothing");
        // The 2 logs delivered so far plus the 3 promised on the label.
        Assert.Equal(5, service.GetLineCurrentAmount(piles.LineId));
        Assert.True(service.ProgressNormalized > before);
        player.Click("close the window", window.ExitButton!.GetComponent<RectTransform>()!);
        Assert.Null(station.UI);

        // The rest but one unit delivered; the last log finishes the bridge, whose passage opens after its delay.
        foreach (var line in service.Config.RecipeLines)
        {
            // The first line misses 8 - 5 = 3, so 2 are delivered here and 1 is left for the
            // thrown log. The other lines are filled completely, otherwise that log could not
            // finish the bridge.
            var missing = service.GetLineMissingAmount(line) - (line == piles ? 1 : 0);
            // A reservation of 0 is refused, so full lines must be skipped.
            if (missing > 0)
            {
                Assert.True(service.TryReserveProgress(line!.LineId, missing, null, out var id));
                service.CommitReservedProgress(id);
            }
        }

        player.WalkTo("back from the bridge head", 0.4f, 20f, new Vector3(-10f, 0f, 42.2f));
        var last = Shoulder(CarryableId.Log_Pine_Middle_Debarked);
        Throw(last);
        player.Until("the bridge is finished", () => service.IsCompleted, 3f, "the last log did not finish it");
        // Completion shows the finished mesh at once, but the blockers stay on for the configured
        // delay.
        Assert.True(bridge.FinalMeshRoot!.activeSelf && bridge.IsPassageBlocked);
        Assert.False(panel.IsVisible);
        player.Until("the passage opens", () => !bridge.IsPassageBlocked, service.Config.PassageOpenDelay + 0.5f, "the blockers stay on");

        // Starts at the lowest value, so the range check below fails if the player never gets near
        // the middle.
        var highest = float.MinValue;
        player.AfterFrame = () =>
        {
            // Samples height only within 1 unit of the site's centre along the crossing, so the
            // banks do not affect the result.
            if (MathF.Abs(player.Position.Z - layout.Site.Position.Z) < 1f)
            {
                highest = MathF.Max(highest, player.Position.Y);
            }
        };
        player.WalkTo("walk across the bridge", 0.6f, 30f, new Vector3(-10f, 0f, 52f), new Vector3(-10f, 0f, 68f), new Vector3(-10.5f, 0f, 76f));
        player.AfterFrame = null;
        output.WriteLine($"over the river the player walked at {highest:F2} (deck {layout.FullHeight:F2})");
        // The highest point must lie close to the deck's full height: lower means the player
        // passed beneath it, higher means something lifted them.
        Assert.InRange(highest, layout.FullHeight - 0.2f, layout.FullHeight + 0.5f);
        // Checked last, so an error or exception logged at any stage fails the test even when the
        // visible steps succeeded.
        var errors = _host.Log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();
        Assert.True(errors.Count == 0, "the log holds errors: " + string.Join(" | ", errors.Take(2)));
    }
}
