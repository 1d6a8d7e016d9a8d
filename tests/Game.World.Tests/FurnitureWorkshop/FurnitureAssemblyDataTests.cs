/*
 * Checks the data behind furniture assembly: how part ids are built, how a recipe's parts and
 * steps are refreshed from its layout template, and how the tuning values are kept in bounds.
 * Layout builds a small hierarchy of marked parts, while Ids and Order turn an assembly into
 * string arrays that can be compared whole. The refresh matches old records to new ones by id, and
 * an id contains the part's place, so a part that changes its place counts as a new one. The last
 * test runs the same refresh on copies of the shipped recipes and expects it to change nothing.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>The part ids of a layout, the refresh of a recipe's parts and steps from it, and the assembly tuning's clamps.</summary>
public sealed class FurnitureAssemblyDataTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The parts become children in argument order, and that order gives the number in their ids. A
    /// null group leaves the part without one.
    /// </summary>
    private static GameObject Layout(params (string Name, string? Group)[] parts)
    {
        var root = new GameObject("layout");
        foreach (var (name, group) in parts)
        {
            var part = new GameObject(name);
            part.transform.SetParent(root.transform, false);
            part.AddComponent<FurnitureAssemblyPart>().InterchangeableGroupId = group;
        }

        return root;
    }

    /// <summary>
    /// Follows the Parts array, which the refresh keeps in layout order; Order below follows Steps,
    /// which may be arranged by hand.
    /// </summary>
    private static string[] Ids(FurnitureAssemblyConfig assembly) => assembly.Parts.Select(p => p!.PartId!).ToArray();

    private static string[] Order(FurnitureAssemblyConfig assembly) => assembly.Steps.Select(s => s!.SourcePartId!).ToArray();

    /// <summary>
    /// "Chair Leg (1)" at index 2 is lowered, each run of other characters becomes one underscore,
    /// those at the ends are dropped, and index + 1 gives _03. A name with no letters or digits
    /// falls back to "part". Letters outside the Latin alphabet stay, and place 100 simply takes
    /// three digits.
    /// </summary>
    [Theory]
    [InlineData("Leg", 0, "leg_01")]
    [InlineData("Seat", 4, "seat_05")]
    [InlineData("(#)!", 1, "part_02")]
    [InlineData("Chair Leg (1)", 2, "chair_leg_1_03")]
    [InlineData("  ", 0, "part_01")]
    [InlineData("__Top--Board__", 9, "top_board_10")]
    [InlineData("Ножка Стула", 99, "ножка_стула_100")]
    public void A_part_id_is_the_lowered_name_with_one_underscore_per_gap_and_its_place_in_two_digits(string name, int index, string id)
    {
        var part = new GameObject(name).transform;
        Assert.Equal(id, FurnitureAssemblyPartIdUtility.BuildPartId(part, index));
    }

    [Fact]
    public void The_refresh_names_the_parts_by_place_and_keeps_a_hand_made_order_and_typed_groups()
    {
        // The four legs share a name and a group, so only their place can tell their ids apart.
        var assembly = new FurnitureAssemblyConfig { AssemblyLayoutTemplate = Layout(("Leg", "leg"), ("Leg", "leg"), ("Leg", "leg"), ("Leg", "leg"), ("Seat", null)) };
        assembly.RefreshFromAssemblyTemplate();
        Assert.Equal(["leg_01", "leg_02", "leg_03", "leg_04", "seat_05"], Ids(assembly));
        Assert.Equal(["leg", "leg", "leg", "leg", null], assembly.Parts.Select(p => p!.InterchangeableGroupId));
        // With no earlier steps to keep, the steps follow the layout's order.
        Assert.Equal(Ids(assembly), Order(assembly));

        // By hand: the seat first, a group typed into the seat's record.
        assembly.Steps = [.. assembly.Steps.Skip(4), .. assembly.Steps.Take(4)];
        // Kept by reference, to show that the refresh reuses the step object instead of making a
        // new one with the same id.
        var seatStep = assembly.Steps[0];
        // The layout's seat has no group. The typed one survives because the record is still found
        // under the id seat_05.
        assembly.Parts[4]!.InterchangeableGroupId = "top";
        assembly.RefreshFromAssemblyTemplate();
        Assert.Equal(["seat_05", "leg_01", "leg_02", "leg_03", "leg_04"], Order(assembly));
        Assert.Same(seatStep, assembly.Steps[0]);
        Assert.Equal("top", assembly.Parts[4]!.InterchangeableGroupId);

        // A backrest added to the layout comes last; a removed leg takes its step with it (the ids follow the places).
        var layout = assembly.AssemblyLayoutTemplate!;
        // The child must be gone before the refresh counts the parts, so it is destroyed at once.
        // With index 3 removed, the seat moves from index 4 to 3 and seat_05 becomes seat_04.
        EngineObject.DestroyImmediate(layout.transform.GetChild(3).gameObject);
        var back = new GameObject("Backrest");
        back.transform.SetParent(layout.transform, false);
        back.AddComponent<FurnitureAssemblyPart>();
        assembly.RefreshFromAssemblyTemplate();
        Assert.Equal(["leg_01", "leg_02", "leg_03", "seat_04", "backrest_05"], Ids(assembly));
        // The hand-made order had seat_05 first. That id no longer exists, so its step is dropped,
        // leg_01 to leg_03 keep theirs, and the new ids seat_04 and backrest_05 are appended in
        // layout order.
        Assert.Equal(["leg_01", "leg_02", "leg_03", "seat_04", "backrest_05"], Order(assembly));
        Assert.Null(assembly.Parts[3]!.InterchangeableGroupId); // the seat's id changed with its place: its old record is another part's

        // Nothing changes without a layout or without parts in it.
        var steps = assembly.Steps;
        assembly.AssemblyLayoutTemplate = new GameObject("empty");
        assembly.RefreshFromAssemblyTemplate();
        assembly.AssemblyLayoutTemplate = null;
        assembly.RefreshFromAssemblyTemplate();
        // The same reference also rules out a rebuilt array with equal content.
        Assert.Same(steps, assembly.Steps);
    }

    [Fact]
    public void The_assembly_tuning_stores_and_reads_its_values_inside_their_bounds()
    {
        // The Guid makes the asset's name unique, so that assets created by other tests can't
        // collide with it.
        var config = AssetDatabase.Create<FurnitureAssemblyRuntimeConfig>("tuning" + Guid.NewGuid().ToString("N"), c =>
        {
            (c.ReleasePenetrationPadding, c.ReleasePenetrationImpulse, c.HiddenPartOutlineWidth) = (-1f, -0.5f, -2f);
            // Each axis is limited on its own: 0.001 and -4 rise to 0.01, while 3 stays.
            c.DragBoundsSize = new Vector3(0.001f, 3f, -4f);
            c.ReleasePenetrationResolveIterations = 0;
        });
        Assert.Equal((0f, 0f, 0f, new Vector3(0.01f, 3f, 0.01f), 1),
            (config.ReleasePenetrationPadding, config.ReleasePenetrationImpulse, config.HiddenPartOutlineWidth, config.DragBoundsSize, config.ReleasePenetrationResolveIterations));

        // These are set after creation, so its check has not seen them; the bounds must hold in
        // what Read returns. A radius of 0 becomes 0.01, the negative height and vibrato become 0.
        config.SnapRadius = 0f;
        config.DragHeight = -1f;
        config.InstallPunchVibrato = -3;
        var read = FurnitureAssemblyRuntimeConfig.Read(config);
        Assert.Equal((0.01f, 0f, 0, true), (read.SnapRadius, read.DragHeight, read.InstallPunchVibrato, read.ClampDragToBounds));

        // Read accepts null and returns a full set of defaults, so a missing asset still gives
        // usable tuning.
        var without = FurnitureAssemblyRuntimeConfig.Read(null);
        Assert.False(without.ClampDragToBounds); // the one value that differs without an asset
        Assert.Equal((0.35f, 0.35f, FurnitureAssemblyDragPlaneMode.VerticalXY, Ease.OutCubic, 3, OutlineMode.HiddenOnly),
            (without.SnapRadius, without.DragHeight, without.DragPlaneMode, without.InstallMoveEase, without.ReleasePenetrationResolveIterations, without.HiddenPartOutlineMode));
    }

    [Fact]
    public void Every_shipped_recipe_holds_the_refresh_of_its_layout_and_valid_assembly_data()
    {
        var database = FurnitureWorkshopAssets.LoadDatabase();
        // The order matters too, as the checks at the end pick the chair and the cabinet by index.
        Assert.Equal(["chair", "table", "cabinet", "wall_shelf"], database.Recipes.Select(r => r!.RecipeId));
        foreach (var recipe in database.Recipes)
        {
            var shipped = recipe!.Assembly!;
            // The part and step records are copied, so the refresh can't alter the shipped asset
            // that it is compared with. Only the template is shared.
            var refreshed = new FurnitureAssemblyConfig
            {
                AssemblyLayoutTemplate = shipped.AssemblyLayoutTemplate,
                Parts = shipped.Parts.Select(p => new FurnitureAssemblyPartConfig { PartId = p!.PartId, InterchangeableGroupId = p.InterchangeableGroupId }).ToArray(),
                Steps = shipped.Steps.Select(s => new FurnitureAssemblyStepConfig { SourcePartId = s!.SourcePartId }).ToArray(),
            };
            refreshed.RefreshFromAssemblyTemplate();
            Assert.Equal(Ids(refreshed), Ids(shipped));
            Assert.Equal(refreshed.Parts.Select(p => p!.InterchangeableGroupId), shipped.Parts.Select(p => p!.InterchangeableGroupId));
            Assert.Equal(Order(refreshed), Order(shipped));
            // Passing true counts inactive parts as well, so a part switched off in the layout
            // still needs its record.
            Assert.Equal(shipped.AssemblyLayoutTemplate!.GetComponentsInChildren<FurnitureAssemblyPart>(true).Length, shipped.Parts.Length);
            Assert.True(FurnitureRecipeValidator.HasValidAssemblyData(recipe), recipe.RecipeId);
        }

        var chair = database.Recipes[0]!;
        Assert.Equal(["leg_01", "leg_02", "leg_03", "leg_04", "seat_05", "backrest_06"], Ids(chair.Assembly!));
        Assert.All(chair.Assembly!.Parts.Take(4), p => Assert.Equal("leg", p!.InterchangeableGroupId)); // the legs stand in for each other
        // The number in an id is the place in the layout, so back_04 in second position shows that
        // the steps don't follow it.
        Assert.Equal(["base_01", "back_04", "side_02", "side_03", "top_07", "door_05", "door_06"], Order(database.Recipes[2]!.Assembly!)); // a hand-made order
    }
}
