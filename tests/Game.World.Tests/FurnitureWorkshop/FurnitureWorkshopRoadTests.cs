/*
 * Plays the workshop's purchase, the feeding of its trestle and the sale of a chair as a player
 * would, through a RoadPlayer and a Road on top of it. Both tests boot from Document, which leaves
 * the workshop unbought but within reach. Throw brings an item from spawning to leaving the
 * shoulder, and the test then waits for what the workshop does with it. The sale test restarts the
 * game midway, so it replaces the host, the player and the road together and finds its chair
 * again.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Collectables;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.TimberTruck;
using Calderwynfield.WoodProccessing;
using Xunit.Abstractions;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>The booted game played through keys and mouse: the workshop bought at its for-sale point, boards thrown onto its trestle, a chair sold.</summary>
public sealed class FurnitureWorkshopRoadTests(ITestOutputHelper output) : IDisposable
{
    private HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>A save after the tutorial with the processing chain open and money for the workshop.</summary>
    private static SaveData Document()
    {
        // The stations in the builder's list are all opened, which puts the workshop up for sale;
        // buying it is left to the test.
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        document.Resources.Resources[CurrencyType.Soft] = 8000;
        document.WoodProcessingStations.Stations = WoodProcessingStationsBuilder.Stations
            .Select(s => new WoodProcessingStationSaveData { StationId = s.StationId, IsOpened = true }).ToList();
        return document;
    }

    /// <summary>Puts the player on the workshop's yard, facing the hall.</summary>
    private static void StandBeforeTheWorkshop(RoadPlayer player, FurnitureWorkshopStation workshop)
    {
        // The spot is given in the workshop's own axes, nine units out in front, while the half
        // turn that faces the hall is given in world axes.
        var at = workshop.transform.TransformPoint(new Vector3(0f, 1.2f, 9f));
        player.Player.PlaceCharacter(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        player.Run(1f);
    }

    [Fact]
    public void Bought_with_E_the_workshop_takes_thrown_polished_boards_into_its_slot_and_leaves_a_thrown_log()
    {
        var player = new RoadPlayer(_host);
        player.Boot(Document());
        var road = new Road.Road(player) { Notes = Note };
        var workshop = EngineObject.FindObjectsOfType<FurnitureWorkshopStation>().Single();
        var opened = 0;
        // Attached before the purchase, so the count shows that buying raises the event exactly
        // once.
        GlobalEventsManager.OnFurnitureWorkshopOpened += () => opened++;
        StandBeforeTheWorkshop(player, workshop);
        Assert.True(workshop.IsUnlockedByProgression);
        var window = EngineObject.FindObjectsOfType<FurnitureWorkshopAvailableTutorialWindow>(true).Single();
        Assert.True(window.IsInitialized, "the window shows once the workshop is for sale");
        player.Run(1f);
        player.Click("acknowledge the window", window.GotItButton!.GetComponent<RectTransform>()!);
        player.Run(0.5f);

        road.OpenStation(workshop);
        // The price is read from the station's config, so this check follows a change of price as
        // long as 8000 covers it.
        Assert.Equal((1, 8000 - workshop.Config!.Price!.Amount), (opened, road.Wallet));
        Assert.Equal(FurnitureWorkshopState.IdleWithoutInput, workshop.WorkshopState);
        Assert.True(SaveSystem.Instance!.Data.WoodProcessingStations.IsFurnitureWorkshopAvailableTutorialCompleted);

        var log = Throw(player, road, workshop, CarryableId.Log_Pine_Middle_Debarked);
        // Here the wait is meant to run out: for three seconds the log must stay in the world, and
        // only then is the empty input checked.
        Assert.False(player.WaitFor(() => !log.IsInWorld, 3f), "the workshop took a debarked log");
        Assert.False(workshop.HasInput);
        // The refused log is picked up and thrown aside, which clears the trestle and leaves the
        // shoulder free for the boards.
        road.TakeUp("clear the log away", log);
        road.ThrowOffShoulder();

        var boards = Throw(player, road, workshop, CarryableId.Log_Oak_Boards_Polished_Bundle);
        // The boards can already be the current input while they are still flying, so the wait
        // also asks for the end of the flight; the position check below depends on that.
        player.Until("the boards fly into the slot", () => ReferenceEquals(workshop.CurrentInput, boards) && !boards.IsBeingPickedUp, 10f,
            $"the boards lie at {boards.transform.position}");
        Assert.Equal(FurnitureWorkshopState.ReadyWithInput, workshop.WorkshopState);
        Assert.Equal(workshop.WorkshopInputContainer!.Slots[0]!.position, boards.transform.position, new Carrying.Vector3Tolerance(0.02f));
        AssertNoErrors();
    }

    [Fact]
    public void A_spawned_chair_carries_its_recipe_stays_on_the_shoulder_over_a_restart_and_sells_at_the_truck_for_its_price()
    {
        // The request has to be in the list before the game boots, because the chair is expected
        // in the scene right after.
        DeveloperCarryableSpawner.RequestedItems.Add(CarryableId.Furniture_Chair);
        var player = new RoadPlayer(_host);
        player.Boot(Document());
        var road = new Road.Road(player) { Notes = Note };
        var chair = EngineObject.FindObjectsOfType<FurnitureCarryable>().Single();
        Assert.Equal("chair", chair.RecipeId);
        player.Until("the chair comes to rest", () => !chair.IsSettling, 6f, "the dropped chair does not settle");
        road.TakeUp("take the chair", chair);
        // The id is what links the two runs: the chair object itself goes with the first host, and
        // the one found later is compared by it.
        var id = chair.UniqueId;
        SaveSystem.Instance!.Save(false, true);
        player.Run(0.5f);

        _host.Dispose();
        _host = new HeadlessHost().CaptureLog();
        _folder.Use();
        player = new RoadPlayer(_host);
        // Booted without a document, so the game loads the save left in the folder, with the chair
        // still on the shoulder.
        player.Boot();
        road = new Road.Road(player) { Notes = Note };
        chair = EngineObject.FindObjectsOfType<FurnitureCarryable>().Single();
        Assert.Equal((id, "chair", true), (chair.UniqueId, chair.RecipeId, player.Shoulder.Contains(chair)));

        var earned = new List<(ProfitTypes, int)>();
        GlobalEventsManager.OnEarn += (why, money) => earned.Add((why, money.Amount));
        var pickedUp = 0; // the walk to the truck may cross a money pile
        // Money picked up on the way is counted apart, and other collectables add nothing. With
        // 8000 before the sale and a pile of 50 on the way, the wallet should end at 8350.
        Collectable.OnCollect += item => pickedUp += (item as MoneyCollectable)?.Amount ?? 0;
        var before = road.Wallet;
        road.SellToTruck(chair);
        Assert.Equal([(ProfitTypes.SellFurniture, 300)], earned); // the chair recipe's price; furniture takes no wood factor
        Assert.Equal(before + 300 + pickedUp, road.Wallet);
        AssertNoErrors();
    }

    /// <summary>Shoulders a new item of that kind and throws it with a short E at the workshop's trestle, from about a throw's length away.</summary>
    private static Carryable Throw(RoadPlayer player, Road.Road road, FurnitureWorkshopStation workshop, CarryableId id)
    {
        var zone = workshop.GetComponentInChildren<FurnitureWorkshopReceiverZone>()!.GetComponent<Collider>()!.bounds.center;
        var stand = zone + workshop.transform.forward * 3.6f;
        // The standing point takes the player's height, so the walk ends on the player's own level
        // and not at the height of the zone's centre.
        stand.Y = player.Position.Y;
        var item = CarryableManager.Instance!.Spawn(id, player.Position + workshop.transform.right * 1.5f + Vector3.UnitY * 0.5f, Quaternion.Identity)!;
        // The spawned item needs its physics switched on to drop and settle, and it is shouldered
        // only after it lies still.
        item.ActivateWorldPhysicsForSettling();
        player.Until("the item settles", () => !item.IsSettling, 6f, "it does not come to rest");
        road.Shoulder(item);
        player.WalkTo("carry it to the trestle", 0.3f, 30f, stand);
        player.LookAt("aim at the trestle", zone + Vector3.UnitY);
        player.Run(0.6f);
        // The aim is taken again after the pause, from wherever the player has come to rest.
        player.LookAt("aim at the trestle", zone + Vector3.UnitY);
        // E acts on whatever is offered, so the offer must be the throw before the key is pressed.
        player.ExpectOffer("throw onto the trestle", InteractionTypes.Throw);
        player.Press(KeyCode.E);
        // The method returns as soon as the item has left the shoulder. It may still be in the
        // air, so the caller has to wait for where it ends up.
        player.Until("throw onto the trestle", () => !player.Shoulder.Contains(item), 2f, "a short E did not throw it");
        return item;
    }

    /// <summary>
    /// The time is padded to six characters with one decimal, and the invariant culture keeps the
    /// point: 12.34 is written as "  12.3 s: ".
    /// </summary>
    private void Note(string note) => output.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0,6:F1} s: {1}", Time.time, note));

    /// <summary>
    /// Reads the log of the current host, so after a restart it covers the second run.
    /// </summary>
    private void AssertNoErrors()
    {
        var errors = _host.Log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();
        Assert.True(errors.Count == 0, "the log holds errors: " + string.Join(" | ", errors.Take(2)));
    }
}
