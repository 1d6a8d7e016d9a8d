/*
 * Plays one long session from the workbench to the house and the truck, then checks what it left
 * behind. The test first writes a save document with the workshop, a spare bundle of boards and a
 * finished foundation, and boots a RoadPlayer from it. Road and WorkshopRoad carry out the steps
 * inside the story's Play, all acting on that one player. Crafts and earnings are gathered through
 * events attached before Play, and the checks after it read those lists, the two chairs and the
 * host's log.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.World;
using Xunit.Abstractions;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>
/// The workshop's whole road played with keys and the mouse only: a chair made at the bench through the assembly,
/// the finish, the polish and the stamp, carried into the house and placed on its floor; a second chair made from
/// boards thrown onto the trestle and sold at the truck.
/// </summary>
public sealed class FurnitureWholeRoadTests(ITestOutputHelper output) : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private readonly RoadStory _story = new(output);

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Given to the Road as its Notes, so its messages join the same story as the steps.
    /// </summary>
    private void Note(string note) => _story.Note(note);

    [Fact]
    public void A_stamped_polished_chair_is_made_at_the_bench_and_placed_in_the_house_and_a_second_one_sells_at_the_truck()
    {
        // The workshop open with boards in its slot, a second bundle lying by its door; the house's foundation built.
        var document = FurnitureCraftingScene.Document();
        var workshopSite = WorldLayout.Default.Get(WorldSiteNames.FurnitureWorkshop);
        // The offset is given in the site's own axes and turned with the site before it is added,
        // so the spot follows the workshop if the layout moves or turns it. With a half turn,
        // (2.5, 0, 9) becomes (-2.5, 0, -9).
        var door = workshopSite.Position + Vector3.Transform(new Vector3(2.5f, 0f, 9f), workshopSite.Rotation);
        document.Location = new PlayerLocationData
        {
            PositionX = door.X, PositionY = WorldLayout.Default.Terrain.SampleHeight(door.X, door.Z) + 0.5f, PositionZ = door.Z,
        };
        var lying = door + Vector3.Transform(new Vector3(2f, 0f, 0f), workshopSite.Rotation);
        // The bundle starts slightly above the terrain at its own spot, and its id is how the
        // story finds it later.
        document.Carryables.Carryables.Add(new CarryableSaveData
        {
            Id = "second boards", TemplateId = CarryableId.Log_Pine_Boards_Polished_Bundle,
            Pos = lying with { Y = WorldLayout.Default.Terrain.SampleHeight(lying.X, lying.Z) + 0.3f },
        });
        // The foundation's record has to agree with itself: the stage is marked complete and each
        // recipe line is filled to its required amount.
        var foundation = HouseConstructionFeature.StageFiles[0].Asset;
        document.HouseConstruction = new HouseConstructionSaveData
        {
            IsUnlocked = true,
            IsTutorialCompleted = true,
            TutorialStep = HouseConstructionTutorialStep.Completed,
            StageProgress =
            [
                new HouseConstructionStageSaveData
                {
                    StageId = foundation.StageId, IsCompleted = true, IsRewardClaimed = true,
                    RecipeLineProgress = [.. foundation.RecipeLines.Select(l => new HouseConstructionRecipeLineSaveData { LineId = l!.LineId, CurrentAmount = l.RequiredAmount })],
                },
            ],
        };

        var player = new RoadPlayer(_host);
        player.Boot(document);
        var road = new Road.Road(player) { Notes = Note };
        var workshop = new WorkshopRoad(road);
        var crafted = new List<string>();
        // A craft without a recipe id is kept as an empty entry, so it would spoil the comparison
        // below instead of going unnoticed.
        FurnitureCraftingMiniGame.OnFurnitureCrafted += e => crafted.Add(e.RecipeId ?? "");
        var earned = new List<(ProfitTypes, int)>();
        GlobalEventsManager.OnEarn += (why, money) => earned.Add((why, money.Amount));
        FurnitureCarryable? first = null;
        FurnitureCarryable? second = null;
        _story.Play(() =>
        {
            first = workshop.Craft("chair", "walnut");
            road.TakeUp("take the chair", first);
            workshop.WalkOut();
            workshop.PlaceInHouse(first);

            // The second craft is fed from the bundle by the door, which has to be on the trestle
            // before the bench is used again.
            var boards = CarryableManager.GetAll().Single(c => c.UniqueId == "second boards");
            road.TakeUp("take the second boards", boards);
            workshop.FeedBoards(boards);
            second = workshop.Craft("chair", "walnut");
            road.TakeUp("take the second chair", second);
            workshop.WalkOut();
            road.SellToTruck(second);
        });

        Assert.Equal(["chair", "chair"], crafted);
        Assert.True(first!.FurnitureData is { Stamp: not null } data && data.Materials.Count > 0 && data.WasPolished, "the first chair keeps its finish, polish and stamp");
        Assert.True(EngineObject.Alive(first) && first.IsInWorld, "the placed chair stands in the house");
        var house = WorldLayout.Default.Get(WorldSiteNames.HouseAcceptPoint);
        // Height is left out, and the radius is half the site's diagonal: half sizes of 3 and 4
        // would allow a distance of 5 from the centre.
        Assert.True(Vector2.Distance(new Vector2(first.transform.position.X, first.transform.position.Z), new Vector2(house.Position.X, house.Position.Z)) < house.HalfSize.Length(),
            $"the chair stands at {first.transform.position}, not in the house at {house.Position}");
        Assert.Contains((ProfitTypes.SellFurniture, 300), earned);
        // Either outcome of the sale passes, a destroyed chair or one no longer in the world. The
        // Alive test comes first, so a destroyed chair is not asked for its state.
        Assert.False(EngineObject.Alive(second) && second!.IsInWorld, "the second chair went with the truck's load");
        var errors = _host.Log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();
        Assert.True(errors.Count == 0, "the log holds errors: " + string.Join(" | ", errors.Take(2)));
    }
}
