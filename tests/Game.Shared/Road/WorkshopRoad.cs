/*
 * Drives the furniture loop through simulated input, so the game's own windows, events and physics
 * decide whether a step worked. Craft takes a recipe from the bench through assembly, finish,
 * polish and stamp, and hands back the finished piece at rest without picking it up; the caller
 * has it shouldered before PlaceInHouse. FeedBoards likewise starts with the boards on the
 * shoulder and ends when they sit in the workshop's input slot. Input and waiting go through the
 * one Player of the Road, and a step that does not come about ends the road with a RoadStepFailed
 * naming it.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Player;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Road;

/// <summary>
/// The workshop's road, played by a <see cref="RoadPlayer"/> with the keys and the mouse: E at the bench, the recipe
/// picked with a click, the parts dragged onto their ghosts, a finish clicked, the seat rubbed with the left button,
/// the stamp pressed onto the seat, the piece done; then the piece carried into the house and placed with E.
/// </summary>
public sealed class WorkshopRoad(Road road)
{
    /// <summary>
    /// Works on the same player as the rest of the road, so its drags and the clicks here share one
    /// mouse.
    /// </summary>
    private readonly AssemblyDrag _drag = new(road.Player);

    public Road Road { get; } = road;

    public RoadPlayer Player => Road.Player;

    /// <summary>
    /// Searched anew at each read, so no workshop from an earlier scene is held; the methods read
    /// it once and keep the result in a local.
    /// </summary>
    private static FurnitureWorkshopStation Workshop => EngineObject.FindObjectsOfType<FurnitureWorkshopStation>().FirstOrDefault()
        ?? throw new RoadStepFailed("walk to the workshop", "no workshop in the game scene");

    private static FurnitureCraftingMiniGame Crafting => EngineObject.FindObjectsOfType<FurnitureCraftingMiniGame>(true).FirstOrDefault()
        ?? throw new RoadStepFailed("open the bench", "the workshop has no crafting");

    /// <summary>
    /// Walks in through the workshop's door to the bench, opens it with E, makes the recipe given through the whole
    /// mini-game (assembly, the finish named, the polish, the stamp on the seat) and returns the finished piece lying at
    /// the bench's output.
    /// </summary>
    public FurnitureCarryable Craft(string recipeId, string materialId)
    {
        var workshop = Workshop;
        var crafting = Crafting;
        var site = workshop.transform;
        var bench = site.TransformPoint(FurnitureWorkshopBuilder.BenchPosition);
        Road.Notes?.Invoke($"craft {recipeId} at the bench from {Player.Position}");
        // The waypoints are in the workshop's local space, from z 7 outside through 3.5 to just
        // past its origin, so the route holds wherever the building stands and however it is
        // turned.
        Player.WalkTo("walk in through the workshop's door", 0.4f, 150f,
            site.TransformPoint(new Vector3(0f, 0f, 7f)), site.TransformPoint(new Vector3(0f, 0f, 3.5f)), site.TransformPoint(new Vector3(0.3f, 0f, -0.3f)));
        Player.LookAt("look at the bench", bench + Vector3.UnitY * 0.8f);
        Player.ExpectOffer("open the bench", InteractionTypes.CraftFurniture, 2f);
        Player.Press(KeyCode.E);
        // CraftingUI is the sign of an open window throughout: non-null here, and null again once
        // Done has closed it.
        Player.Until("open the bench", () => crafting.CraftingUI is not null, 2f, "E at the bench opened no window");
        Player.Run(0.8f);

        var row = crafting.CraftingUI!.RecipeSelectionPanel!.SpawnedItems.FirstOrDefault(r => r.Recipe?.RecipeId == recipeId)
            ?? throw new RoadStepFailed("pick the recipe", $"the bench lists no {recipeId}");
        // A missing button fails just like a disabled one, and the row's requirement text goes
        // into the message to tell why.
        if (row.CraftButton is not { interactable: true } craft)
        {
            throw new RoadStepFailed("pick the recipe", $"{recipeId} cannot be made now ({row.RequirementText?.text})");
        }

        Player.Click("pick the recipe", craft.GetComponent<RectTransform>()!);
        var assembly = crafting.AssemblyController!;
        // The loop below runs only while the assembly is active, so entering it before the start
        // would skip the assembly without a single drag.
        Player.Until("the parts drop onto the bench", () => assembly.IsActive && !assembly.IsSpawning, 3f, "no parts on the bench");
        Player.Run(1.5f);
        // The controller ends the loop by going inactive. Each pass counts as an attempt, also one
        // that found no part and only stepped a frame; 41 passes are allowed, and the next one
        // fails with the number of parts in place.
        for (var attempts = 0; assembly.IsActive; attempts++)
        {
            if (attempts > 40)
            {
                throw new RoadStepFailed("assemble the piece", $"{assembly.Parts.Count(p => p.IsInstalled)} of {assembly.Parts.Count} parts in place after {attempts} drags");
            }

            // Only parts the current step accepts are candidates, and the one with the smallest
            // screen Z is taken first. The choice is made afresh each pass, so a part whose drag
            // failed can be picked again.
            var part = assembly.Parts.Where(p => !p.IsInstalled && assembly.IsPartValidForCurrentStep(p))
                .OrderBy(p => Camera.main!.WorldToScreenPoint(p.transform.position).Z).FirstOrDefault();
            if (part is null)
            {
                // No part fits the current step at this moment; a frame must pass, or the loop
                // would use up its attempts without the game moving on.
                Player.Step();
                continue;
            }

            if (_drag.Drag(assembly, part))
            {
                // The next pass chooses by what is installed and by the current step, so the part
                // has to finish its flight first.
                Player.Until("the part settles on its ghost", () => !assembly.IsInstallingPart, 2f, "it still flies");
            }
        }

        Road.Notes?.Invoke("assembled");
        var materials = crafting.CraftingUI.MaterialSelectionPanel!;
        // An active panel is not enough, as the finish is looked up in Items right after.
        Player.Until("the finishes show", () => materials.gameObject.activeInHierarchy && materials.Items.Count > 0, 3f, "no finish buttons after the assembly");
        var finish = materials.Items.FirstOrDefault(i => i.MaterialId == materialId) ?? throw new RoadStepFailed("pick a finish", $"no {materialId} button");
        Player.Click("pick a finish", finish.Button!.GetComponent<RectTransform>()!);
        Player.Click("go on to polishing", materials.NextButton!.GetComponent<RectTransform>()!);

        var polishing = crafting.CraftingUI.PolishingPanel!;
        Player.Until("the polish", () => polishing.gameObject.activeInHierarchy, 3f, "no polishing after the finish");
        Player.Run(1f);
        var preview = crafting.PreviewObject ?? throw new RoadStepFailed("the polish", "no piece on the bench to polish");
        var camera = Camera.main!;
        // Joins the bounds of all the piece's renderers into one box, so the stroke is centred on
        // the whole piece and not on a single part. Aggregate throws when there are no renderers.
        var bounds = preview.GetComponentsInChildren<Renderer>().Select(r => r.bounds).Aggregate((a, b) => { a.Encapsulate(b); return a; });
        // A stroke across the middle of the piece as the camera shows it, the left button held.
        var middle = camera.WorldToScreenPoint(bounds.center);
        // Half the stroke's length in pixels: a point 0.6 of the box's X extent to the camera's
        // right is projected and compared with the middle. If it lands 50 pixels away, the stroke
        // runs from 50 left of the middle to 50 right of it.
        var reach = MathF.Abs(camera.WorldToScreenPoint(bounds.center + camera.transform.right * bounds.extents.X * 0.6f).X - middle.X);
        // WasPolished is looked at between strokes, so a stroke once begun is finished. Up to four
        // are made, at 18 and 6 pixels below the middle's Y value and then 6 and 18 above it.
        for (var stroke = 0; !crafting.Session!.WasPolished; stroke++)
        {
            if (stroke == 4)
            {
                throw new RoadStepFailed("the polish", "four strokes across the piece polished nothing");
            }

            var y = middle.Y + (stroke - 1.5f) * 12f;
            // The mouse is put at the stroke's start and a frame is stepped before the button goes
            // down, so the press does not begin where the last click left the pointer.
            Player.Input.MoveMouse(new Vector2(middle.X - reach, y));
            Player.Step();
            Player.Input.MouseButton(0, true);
            // Gives 25 positions with a frame after each: i = 0 is the left end, 12 the middle and
            // 24 the right end. A single jump would show the game no points in between.
            for (var i = 0; i <= 24; i++)
            {
                Player.Input.MoveMouse(new Vector2(middle.X - reach + 2f * reach * i / 24f, y));
                Player.Step();
            }

            Player.Input.MouseButton(0, false);
            Player.Step();
        }

        Player.Click("go on after polishing", polishing.ContinueButton!.GetComponent<RectTransform>()!);
        var stamp = crafting.StampPlacementController ?? throw new RoadStepFailed("the stamp", "the bench has no stamp");
        var stampPanel = crafting.CraftingUI.StampPanel!;
        Player.Until("the stamp", () => stampPanel.gameObject.activeInHierarchy && stamp.ActiveSurface is not null, 3f, "no stamp stage after polishing");
        // The camera moves to the surface first.
        Player.Run(1.5f);
        var surface = stamp.ActiveSurface!;
        // Projected only after the wait, because a screen point taken while the camera still moves
        // would no longer lie on the surface.
        var on = stamp.Camera!.WorldToScreenPoint(surface.transform.position);
        Player.Input.MoveMouse(new Vector2(on.X, on.Y));
        Player.Step();
        // Press and release are each followed by a frame, so the game sees the button down before
        // it sees it up.
        Player.Input.MouseButton(0, true);
        Player.Step();
        Player.Input.MouseButton(0, false);
        Player.Step();
        Player.Until("the stamp", () => stamp.HasPlacedStamp, 1f, $"a click on the {surface.SurfaceBindingId} at {on} placed no stamp");
        Road.Notes?.Invoke($"stamped the {surface.SurfaceBindingId}");
        Player.Click("confirm the stamp", stampPanel.ConfirmButton!.GetComponent<RectTransform>()!);

        var final = crafting.CraftingUI.FinalPreviewPanel!;
        Player.Until("the finished piece", () => final.gameObject.activeInHierarchy && final.DoneButton is { interactable: true }, 3f, "no final preview after the stamp");
        FurnitureCarryable? piece = null;
        void Done(FurnitureCarryable f) => piece = f;
        // Subscribed before the click, since the event may be raised while the click is being
        // played; the finally takes the handler off even when a step fails.
        crafting.OnFinalCraftCompleted += Done;
        try
        {
            Player.Click("the piece is done", final.DoneButton!.GetComponent<RectTransform>()!);
            Player.Until("the piece is done", () => piece is not null, 5f, "Done made no piece");
        }
        finally
        {
            crafting.OnFinalCraftCompleted -= Done;
        }

        Player.Until("the window closes", () => crafting.CraftingUI is null, 5f, "the crafting window stays open after Done");
        // The caller gets the piece only after it has stopped moving, so its position can be
        // relied on for walking to it.
        Player.Until("the piece comes to rest", () => !piece!.IsSettling, 8f, "the finished piece does not come to rest");
        Road.Notes?.Invoke($"made {piece!.name} at {piece.transform.position}");
        return piece!;
    }

    /// <summary>Walks out of the workshop through its door to a few metres in front of it.</summary>
    public void WalkOut()
    {
        var site = Workshop.transform;
        // The way in reversed: from inside, through the same point at local z 3.5, and on to z 9.
        Player.WalkTo("walk out through the workshop's door", 0.6f, 30f,
            site.TransformPoint(new Vector3(0.3f, 0f, 1f)), site.TransformPoint(new Vector3(0f, 0f, 3.5f)), site.TransformPoint(new Vector3(0f, 0f, 9f)));
    }

    /// <summary>
    /// Carries the shouldered boards to the workshop's trestle and throws them on it from a throw's length in front
    /// (again after a miss, taken up where they fell): they fly into the bench's slot.
    /// </summary>
    public void FeedBoards(Carryables.Carryable boards)
    {
        var workshop = Workshop;
        // The null-conditional chain yields null if the zone or its collider is missing, so both
        // cases end in the same failure.
        var zone = workshop.GetComponentInChildren<FurnitureWorkshopReceiverZone>()?.GetComponent<Collider>()?.bounds.center
            ?? throw new RoadStepFailed("carry the boards to the workshop", "the workshop has no trestle");
        // The throwing spot is 3.6 units out from the trestle along the workshop's forward; each
        // approach passes a point 3 units further out first, so the player arrives facing inwards
        // also after fetching boards that missed.
        var stand = zone + workshop.transform.forward * 3.6f;
        Road.Notes?.Invoke($"carry {boards.name} to the workshop's trestle");
        // Left only by the return after a hit or by the throw after the fourth miss, so the boards
        // are taken up again three times at most.
        for (var attempt = 1; ; attempt++)
        {
            Player.WalkTo("carry the boards to the workshop", 0.3f, 150f, stand + workshop.transform.forward * 3f, stand);
            Road.Face("throw the boards onto the trestle", zone + Vector3.UnitY);
            Player.ExpectOffer("throw the boards onto the trestle", InteractionTypes.Throw);
            Player.Press(KeyCode.E);
            // Confirms that the throw happened at all; whether it hit is judged separately below.
            Player.Until("throw the boards onto the trestle", () => !Player.Shoulder.Contains(boards), 2f, "a short E did not throw them");
            // WaitFor answers with a bool, so a miss leads to another try instead of ending the
            // road. The slot must hold these very boards, and their flight into it must be over.
            if (Player.WaitFor(() => ReferenceEquals(workshop.CurrentInput, boards) && !boards.IsBeingPickedUp, 10f))
            {
                Road.Notes?.Invoke($"the bench took the boards on throw {attempt}");
                return;
            }

            if (attempt == 4)
            {
                throw new RoadStepFailed("the bench takes the boards", $"after {attempt} throws the boards lie at {boards.transform.position}, not in the slot");
            }

            // Boards still rolling could move away from the place the player walks to.
            Player.Until("take the boards up again", () => !boards.IsSettling, 6f, "the thrown boards do not come to rest");
            Road.TakeUp("take the boards up again", boards);
        }
    }

    /// <summary>
    /// Carries the shouldered piece to the house, looks at a spot of its finished foundation's floor, waits for the
    /// placement's ghost to stand there and places the piece with E.
    /// </summary>
    public void PlaceInHouse(FurnitureCarryable piece)
    {
        const string step = "place the piece in the house";
        var controller = Player.Player.GetComponent<FurniturePlacementController>() ?? throw new RoadStepFailed(step, "the player cannot place furniture");
        // Other floor surfaces may exist, so only an active one under a house construction stage
        // counts.
        var floor = EngineObject.FindObjectsOfType<FurniturePlacementSurface>().FirstOrDefault(s => s.SurfaceType == FurniturePlacementSurfaceType.Floor
                && s.GetComponentInParent<HouseConstructionStageVisual>() is not null && s.gameObject.activeInHierarchy)
            ?? throw new RoadStepFailed(step, "the house has no finished floor");
        var site = WorldLayout.Default.Get(WorldSiteNames.HouseAcceptPoint);
        var side = Vector3.Transform(Vector3.UnitX, site.Rotation);
        // Picks the side of the house the player is already on. With the player 10 units along the
        // negative side axis the dot product is -10, so the axis is flipped and no walk around the
        // house is needed.
        if (Vector3.Dot(side, Player.Position - site.Position) < 0f)
        {
            side = -side;
        }

        var top = floor.transform.position.Y + HouseSiteBuilder.FloorTop;
        var tried = new List<string>();
        // On the floor a little in from its edge, the player standing just off it.
        foreach (var inset in new[] { 1.2f, 2f, 0.8f })
        {
            var spot = site.Position + side * (site.HalfSize.X - inset);
            // The site's own height is replaced by the floor's top, so the look meets the surface
            // itself.
            spot.Y = top;
            Player.WalkTo(step, 0.4f, 150f, site.Position + side * (site.HalfSize.X + 5f), site.Position + side * (site.HalfSize.X + 1.2f));
            Player.LookAt(step, spot, 0.3f);
            // All three must hold in the same frame before E is pressed. If they do not, the state
            // is noted and the next spot is tried.
            if (!Player.WaitFor(() => controller.HasPlacementContext && controller.IsPlacementValid && Player.Offer == InteractionTypes.PlaceFurniture, 1.5f))
            {
                tried.Add($"at {spot}: context {controller.HasPlacementContext}, valid {controller.IsPlacementValid}, offer {Player.Offer}, surface {controller.ActiveSurface?.SurfaceType}");
                continue;
            }

            var placed = false;
            // Only this piece counts, and the |= keeps a later event for another piece from
            // undoing it.
            void Placed(FurnitureCarryable f) => placed |= f == piece;
            // The event is static, so a handler left on it would outlast this call; hence the
            // finally. Once E is pressed no other spot is tried.
            FurniturePlacementController.OnAnyFurniturePlaced += Placed;
            try
            {
                Player.Press(KeyCode.E);
                Player.Until(step, () => placed, 2f, "E did not place it");
            }
            finally
            {
                FurniturePlacementController.OnAnyFurniturePlaced -= Placed;
            }

            Road.Notes?.Invoke($"placed {piece.name} at {piece.transform.position}");
            return;
        }

        // Reached only when no spot offered a valid placement; the message lists what was seen at
        // each.
        throw new RoadStepFailed(step, string.Join("; ", tried));
    }
}
