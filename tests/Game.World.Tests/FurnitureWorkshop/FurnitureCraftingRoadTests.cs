/*
 * Plays the workbench as a person would, with walking, the E key and a simulated mouse, and reads
 * the game's objects only to aim and to check. The first test goes from outside the door through
 * recipe, assembly, material and polishing to the stamp; the second repeats the assembly at ten
 * frames a second with a jumping pointer. Each stage opens only after the one before it is done,
 * so the order of the steps is the order of play. Targets are world positions projected through
 * the main camera, so the waits before them matter: a point read while things still move would
 * miss.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.WoodProccessing;
using Xunit.Abstractions;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>The booted game played with keys and the mouse at the workbench: the recipe list, the chair picked, its parts dragged onto their ghosts.</summary>
public sealed class FurnitureCraftingRoadTests(ITestOutputHelper output) : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void At_the_bench_E_opens_the_recipes_the_chair_is_picked_and_its_parts_are_dragged_onto_their_ghosts()
    {
        var player = new RoadPlayer(_host);
        // Notes from each drag go to the test output, where a failed run can be traced part by
        // part.
        var drag = new AssemblyDrag(player) { Notes = output.WriteLine };
        player.Boot(FurnitureCraftingScene.Document());
        var workshop = EngineObject.FindObjectsOfType<FurnitureWorkshopStation>().Single();
        var crafting = EngineObject.FindObjectsOfType<FurnitureCraftingMiniGame>().Single();
        var boards = workshop.CurrentInput!;
        Assert.Equal(FurnitureWorkshopState.ReadyWithInput, workshop.WorkshopState);

        // Through the door to the front of the bench.
        var site = workshop.transform;
        // Positions are given in the workshop's own space and transformed, so the route still fits
        // if the building is moved or turned.
        var bench = site.TransformPoint(FurnitureWorkshopBuilder.BenchPosition);
        // The start is 7 units out along the workshop's Z axis, and the half turn about Y makes
        // the player face back towards it. The walk then leads through 3.5 to -0.3 on the same
        // axis.
        player.Player.PlaceCharacter(site.TransformPoint(new Vector3(0f, 1.2f, 7f)), site.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        player.Run(1f);
        player.WalkTo("walk in through the door", 0.4f, 20f, site.TransformPoint(new Vector3(0f, 0f, 3.5f)), site.TransformPoint(new Vector3(0.3f, 0f, -0.3f)));
        player.LookAt("look at the bench", bench + Vector3.UnitY * 0.8f);
        // Checked before the key is pressed, so a bad aim is told apart from a window that does
        // not open.
        player.ExpectOffer("the bench offers crafting", InteractionTypes.CraftFurniture);
        player.Press(KeyCode.E);
        // CraftingUI is null until the window opens, so its presence is the signal to wait for.
        player.Until("the crafting window opens", () => crafting.CraftingUI is not null, 1f, "E did not open it");
        var tools = player.Player.Interaction!.ToolsController!;
        Assert.True(tools.HasBlockReason(ToolBlockReason.MiniGame));
        Assert.Equal(FurnitureWorkshopState.RecipeSelection, workshop.WorkshopState);
        player.Run(0.8f);

        // The three kinds of row: the chair to make, the table for advertisements, the oak cabinet out of reach with pine.
        var rows = crafting.CraftingUI!.RecipeSelectionPanel!.SpawnedItems;
        // The order matters as well as the set, since the rows are taken by index below.
        Assert.Equal(["chair", "table", "cabinet", "wall_shelf"], rows.Select(r => r.Recipe!.RecipeId));
        var chair = rows[0];
        Assert.True(chair.CraftButton!.interactable && chair.CraftButton.gameObject.activeInHierarchy);
        Assert.True(rows[1].RewardedUnlockPanel!.RewardedButton!.gameObject.activeInHierarchy);
        // A recipe locked behind advertisements hides its craft button altogether, while one that
        // needs other wood keeps the button on show but not interactable.
        Assert.False(rows[1].CraftButton!.gameObject.activeSelf);
        Assert.Equal("0/3", rows[1].RewardedProgressText!.text);
        Assert.False(rows[2].CraftButton!.interactable);
        // Built from the same localization keys the row uses, so the check does not depend on the
        // language.
        Assert.Equal(Localization.Get("FurnitureRecipe_RequiredWoodType") + ": " + Localization.Get("Tree_Oak"), rows[2].RequirementText!.text);
        Assert.Equal("300$", chair.SellPriceText!.text);

        player.Click("make the chair", chair.CraftButton.GetComponent<RectTransform>()!);
        var assembly = crafting.AssemblyController!;
        Assert.True(assembly.IsActive);
        Assert.False(crafting.CraftingUI.ExitButton!.gameObject.activeSelf);
        Assert.True(boards.IsPickupBlockedByGameplay);
        player.Until("the parts drop onto the bench", () => !assembly.IsSpawning, 2f, "they still hang");
        // Once spawning ends the parts get time to come to rest, because their positions are used
        // to aim the drags.
        player.Run(1.5f);

        var installed = 0;
        var attempts = 0;
        var knocks = 0;
        assembly.OnPartInstalled += _ => installed++;
        // Subscribed after the parts have dropped and rested, so only knocks made from here on
        // count.
        FurnitureAssemblyPart.OnPhysicalPartCollision += (_, _) => knocks++;
        // A failed drag is simply tried again. The cap of 40 passes for six parts keeps a stuck
        // assembly from looping for ever; the count after the loop then fails the test.
        while (assembly.IsActive && attempts++ < 40)
        {
            // More than one part may fit the current step. The Z of a screen point is its depth,
            // so the nearest to the camera is taken, the one least likely to be covered by
            // another.
            var part = assembly.Parts.Where(p => !p.IsInstalled && assembly.IsPartValidForCurrentStep(p))
                .OrderBy(p => Camera.main!.WorldToScreenPoint(p.transform.position).Z).First();
            if (drag.Drag(assembly, part))
            {
                // An accepted part still has to fly to its ghost, and the next choice waits until
                // it has arrived.
                player.Until("the part settles on its ghost", () => !assembly.IsInstallingPart, 1f, "it still flies");
                if (installed == 2)
                {
                    // Installed parts stay in the list and are only marked, so two installs mean
                    // two marked parts.
                    Assert.Equal(2, assembly.Parts.Count(p => p.IsInstalled));
                }
            }
        }

        Assert.Equal(6, installed);
        Assert.True(knocks > 0, "the parts never knocked on the bench");

        // The finishes: the walnut button, then Next.
        var panel = crafting.CraftingUI.MaterialSelectionPanel!;
        // An open panel is not enough: the wait also covers its three buttons being there to
        // click.
        player.Until("the material panel opens", () => panel.gameObject.activeInHierarchy && panel.Items.Count == 3, 2f, "no material buttons");
        Assert.Empty(assembly.Parts);
        var walnut = panel.Items.Single(i => i.MaterialId == "walnut");
        player.Click("pick walnut", walnut.Button!.GetComponent<RectTransform>()!);
        // The choice reaches the session on the click itself, before Next is pressed.
        Assert.Equal(["walnut"], crafting.Session!.SelectedMaterialIds);
        Assert.Equal("walnut", panel.SelectedMaterialId);
        player.Click("go on to polishing", panel.NextButton!.GetComponent<RectTransform>()!);

        // The polish: the left button held, rubbed across the seat, shows only where the cursor went.
        var polishing = crafting.CraftingUI.PolishingPanel!;
        Assert.True(polishing.gameObject.activeInHierarchy);
        player.Run(1f);
        var preview = crafting.PreviewObject!;
        var texture = preview.GetComponent<PaintableTexture>()!.Texture!;
        // Alpha is what polishing reveals, so an untouched piece has zero in every texel.
        Assert.All(texture.GetPixels32(), p => Assert.Equal(0, p.a));
        var camera = Camera.main!;
        // Both ends lie at the same height and depth on the seat, 0.3 units apart along X.
        var from = camera.WorldToScreenPoint(preview.transform.TransformPoint(new Vector3(-0.15f, 0.47f, 0.05f)));
        var to = camera.WorldToScreenPoint(preview.transform.TransformPoint(new Vector3(0.15f, 0.47f, 0.05f)));
        player.Input.MoveMouse(new Vector2(from.X, from.Y));
        // The pointer gets a frame at the start point before the button goes down, so the stroke
        // does not begin wherever the cursor was before.
        player.Step();
        player.Input.MouseButton(0, true);
        // Twenty-one positions, one a frame: 0 is the start, 10 the middle on screen and 20 the
        // end.
        for (var i = 0; i <= 20; i++)
        {
            var at = Vector3.Lerp(from, to, i / 20f);
            player.Input.MoveMouse(new Vector2(at.X, at.Y));
            player.Step();
        }

        player.Input.MouseButton(0, false);
        player.Step();
        Assert.True(crafting.Session.WasPolished);
        // Only fully opaque texels count; partly revealed ones are left out.
        var revealed = texture.GetPixels32().Count(p => p.a == 255);
        output.WriteLine($"revealed {revealed} of {texture.width * texture.height} texels");
        // The lower bound catches a stroke that painted next to nothing, the upper one a stroke
        // that revealed far more than its path. A 512 by 512 texture, for example, would allow at
        // most 26214 texels.
        Assert.InRange(revealed, 1000, texture.width * texture.height / 10);

        player.Click("continue after polishing", polishing.ContinueButton!.GetComponent<RectTransform>()!);
        // Continue switches painting off but keeps the session's record that the piece was
        // polished.
        Assert.False(crafting.PolishingController!.PaintAdapter!.IsActive);
        Assert.True(crafting.Session.WasPolished);
        Assert.True(boards.IsPickupBlockedByGameplay);
        Assert.Same(boards, workshop.CurrentInput);
        // On to the stamp: its panel opens over the seat.
        Assert.Equal(FurnitureCraftingStage.Stamp, crafting.Session.CurrentStage);
        Assert.True(crafting.CraftingUI.StampPanel!.gameObject.activeInHierarchy);
        Assert.Equal("seat", crafting.StampPlacementController!.ActiveSurface!.SurfaceBindingId);
        // Warnings are tolerated here; only errors and exceptions fail the run.
        var errors = _host.Log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();
        Assert.Empty(errors);
    }

    [Fact]
    public void On_a_slow_machine_each_part_pressed_and_jumped_to_its_ghost_in_two_moves_goes_in()
    {
        var player = new RoadPlayer(_host);
        player.Boot(FurnitureCraftingScene.Document());
        var workshop = EngineObject.FindObjectsOfType<FurnitureWorkshopStation>().Single();
        var crafting = EngineObject.FindObjectsOfType<FurnitureCraftingMiniGame>().Single();
        var site = workshop.transform;
        player.Player.PlaceCharacter(site.TransformPoint(new Vector3(0f, 1.2f, 7f)), site.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        player.Run(1f);
        player.WalkTo("walk in through the door", 0.4f, 20f, site.TransformPoint(new Vector3(0f, 0f, 3.5f)), site.TransformPoint(new Vector3(0.3f, 0f, -0.3f)));
        player.LookAt("look at the bench", site.TransformPoint(FurnitureWorkshopBuilder.BenchPosition) + Vector3.UnitY * 0.8f);
        player.Press(KeyCode.E);
        player.Until("the crafting window opens", () => crafting.CraftingUI is not null, 1f, "E did not open it");
        player.Run(0.8f);
        player.Click("make the chair", crafting.CraftingUI!.RecipeSelectionPanel!.SpawnedItems[0].CraftButton!.GetComponent<RectTransform>()!);
        var assembly = crafting.AssemblyController!;
        player.Until("the parts drop onto the bench", () => !assembly.IsSpawning, 2f, "they still hang");
        player.Run(1.5f);

        // Ten frames a second: pressed on the part, the pointer on the ghost in two jumps, let go the frame after.
        const float slow = 0.1f;
        var camera = Camera.main!;
        var installed = 0;
        var misses = 0;
        assembly.OnPartInstalled += _ => installed++;
        // A pass in which the wrong part was grabbed uses up an attempt but is not a miss, so the
        // cap is well above six.
        for (var attempts = 0; assembly.IsActive && attempts < 30; attempts++)
        {
            var part = assembly.Parts.Where(p => !p.IsInstalled && assembly.IsPartValidForCurrentStep(p))
                .OrderBy(p => camera.WorldToScreenPoint(p.transform.position).Z).First();
            // Both points are fixed before the press, so the pointer does not follow the part or
            // the ghost during the drag.
            var from = camera.WorldToScreenPoint(part.transform.position);
            var to = camera.WorldToScreenPoint(assembly.CurrentGhostPart!.transform.position);
            player.Input.MoveMouse(new Vector2(from.X, from.Y));
            _host.Step(slow);
            player.Input.MouseButton(0, true);
            _host.Step(slow);
            // What the press really caught, which may be another part lying on top, or nothing. It
            // is dereferenced below only when it is valid for the step.
            var held = assembly.DraggedPart;
            var valid = assembly.IsPartValidForCurrentStep(held);
            for (var i = 1; i <= 2; i++)
            {
                // With i at 1 the pointer is halfway and at 2 it is on the ghost.
                var at = valid ? Vector3.Lerp(from, to, i / 2f) : from; // a wrong part on top is put back where it lay
                player.Input.MoveMouse(new Vector2(at.X, at.Y));
                _host.Step(slow);
            }

            player.Input.MouseButton(0, false);
            _host.Step(slow);
            // The part has to count as installed one frame after the release. CurrentGhostPart
            // still belongs to this part here, because the step has not advanced.
            if (valid && !held!.IsInstalled)
            {
                misses++;
                output.WriteLine($"{held.PartId} let go {Vector3.Distance(held.transform.position, assembly.CurrentGhostPart!.transform.position):F3} from its ghost");
            }

            // A second of slow frames lets an installed part arrive, or a dropped one come to
            // rest, before the next choice.
            _host.RunFor(1f, slow);
        }

        // Checked besides the count, because a missed part is tried again and could still bring
        // the total to six.
        Assert.Equal(0, misses);
        Assert.Equal(6, installed);
        Assert.False(assembly.IsActive);
    }
}
