/*
 * Checks how a special order is built, from the choice of template down to the lines, amounts,
 * time limit and reward settings stored on it. A typical test makes templates with Template, hands
 * them to a SpecialOrderRig through Rig, lays wood on the ground as supply and calls the
 * generator. The constructor puts a ScriptedRandom into the shared Rng.Source, so answers are
 * queued before the call and the recorded ranges are read afterwards in the order they were drawn.
 * Ordinary templates are not used for the first order, so tests that need them raise the
 * successful-order count beforehand.
 */
using Calderwynfield.Buffs;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.WoodProcessing;
using Calderwynfield.SpecialOrders;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.SpecialOrders;

/// <summary>Building an order: the candidate templates, the weighted pick, the lines and their amounts, the time limit and the reward settings.</summary>
public sealed class SpecialOrderGeneratorTests : SaveSystemFixture
{
    /// <summary>
    /// These match the Log_Pine_Middle_Raw and Log_Oak_Middle_Raw items that the tests lay. Lines
    /// are compared with them by value, so size and stage have to agree as well as the wood.
    /// </summary>
    private static readonly WoodResourceDescriptor PineRaw = new(WoodType.Pine, CarryableSizeCategory.Middle, WoodProcessingStage.RawLog);
    private static readonly WoodResourceDescriptor OakRaw = new(WoodType.Oak, CarryableSizeCategory.Middle, WoodProcessingStage.RawLog);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so queued answers and recorded
    /// draws do not carry over from one test to the next.
    /// </summary>
    private readonly ScriptedRandom _random = new();

    public SpecialOrderGeneratorTests() => Rng.Source = _random;

    /// <summary>
    /// Rng.Source is static and outlives the test, so the script has to be taken out here;
    /// otherwise later tests would draw from this test's queue.
    /// </summary>
    public override void Dispose()
    {
        Rng.ResetToDefault();
        base.Dispose();
    }

    /// <summary>Integer draws answered from a queue (the lowest value once it runs dry), each draw's range recorded.</summary>
    private sealed class ScriptedRandom : IRandom
    {
        public Queue<int> Answers { get; } = new();

        public List<(int Min, int Max)> Draws { get; } = new();

        /// <summary>
        /// Float draws get a constant 0 and leave no entry in Draws, so the lists compared below
        /// hold integer draws only.
        /// </summary>
        public float NextFloat() => 0f;

        public int NextInt(int minInclusive, int maxExclusive)
        {
            Draws.Add((minInclusive, maxExclusive));
            // With an empty queue a draw from (2, 5) gives 2. Answers are used up strictly in call
            // order, so a test that cares about a later draw must also queue the ones before it.
            var answer = Answers.Count > 0 ? Answers.Dequeue() : minInclusive;
            // The upper bound is exclusive: the range (0, 4) accepts 0 to 3. An answer that ends
            // up at a draw it does not fit fails the test here instead of steering the generator
            // outside its range.
            Assert.InRange(answer, minInclusive, maxExclusive - 1);
            return answer;
        }
    }

    /// <summary>
    /// The GUID keeps asset names distinct between templates and tests, so assertions compare with
    /// the template's Id and not with the literal. The setup runs after the limit of 100 is set and
    /// may lower it, as the "ranged" template does with 3.
    /// </summary>
    private static SpecialOrderTemplateConfig Template(string id, Action<SpecialOrderTemplateConfig>? setup = null) =>
        AssetDatabase.Create<SpecialOrderTemplateConfig>(id + Guid.NewGuid().ToString("N"), t =>
        {
            t.MaxSuccessfulOrdersCount = 100;
            setup?.Invoke(t);
        });

    private SpecialOrderRig Rig(params SpecialOrderTemplateConfig[] templates)
    {
        var rig = new SpecialOrderRig(Host);
        rig.Config.Templates = templates;
        // Without this switch the generator's debug lines would not reach the log that
        // AssertDebugLine searches.
        rig.Generator.EnableDebugLogs = true;
        return rig;
    }

    /// <summary>
    /// Keeps the messages carrying the special-order prefix and cuts it off, so tests state just
    /// the text after it.
    /// </summary>
    private IEnumerable<string> DebugLines => Host.Log.Select(l => l.Message).Where(m => m.StartsWith("[SpecialOrders] ", StringComparison.Ordinal))
        .Select(m => m["[SpecialOrders] ".Length..]);

    /// <summary>
    /// The generator's debug line was written. Like the lines themselves, the check exists only where DEBUG is defined:
    /// a release build compiles both away, so each test also shows the same step through what the generator returns or draws.
    /// </summary>
    [System.Diagnostics.Conditional("DEBUG")]
    private void AssertDebugLine(string line) => Assert.Contains(line, DebugLines);

    [Fact]
    public void A_weight_of_0_counts_as_1_so_the_second_of_weights_3_and_0_is_drawn_at_r_3()
    {
        var heavy = Template("heavy", t => t.SelectionWeight = 3);
        var light = Template("light");
        light.SelectionWeight = 0;
        // The weights count as 3 and 1 and the null entry adds nothing, so draws come from 0 to 3.
        // Results 0, 1 and 2 belong to the heavy template and 3 to the light one; 2 and 3 test
        // both sides of that border.
        _random.Answers.Enqueue(2);
        _random.Answers.Enqueue(3);
        Assert.Same(heavy, SpecialOrderGenerator.PickWeightedTemplate([heavy, null, light]));
        Assert.Same(light, SpecialOrderGenerator.PickWeightedTemplate([heavy, null, light]));
        Assert.Equal([(0, 4), (0, 4)], _random.Draws);
        Assert.Null(SpecialOrderGenerator.PickWeightedTemplate([]));
        Assert.Null(SpecialOrderGenerator.PickWeightedTemplate(null));
    }

    [Fact]
    public void The_first_order_comes_only_from_tutorial_like_templates_and_later_ones_only_from_the_others_within_their_range()
    {
        // No order has succeeded yet and this template is not tutorial-like, so there is no
        // candidate although the logs laid next would cover an order.
        var rig = Rig(Template("later"));
        rig.Lay(CarryableId.Log_Pine_Middle_Raw, 10);
        var result = rig.Generator.TryGenerateOrder();
        Assert.Equal((false, "No candidate templates are available.", "", null), (result.IsSuccess, result.FailureReason, result.SelectedTemplateId, result.Order));

        // A maximum of 0 successful orders still lets the tutorial template through while the
        // count is 0.
        var tutorial = Template("tutorial", t => (t.IsTutorialLike, t.MaxSuccessfulOrdersCount) = (true, 0));
        var ranged = Template("ranged", t => (t.MinSuccessfulOrdersCount, t.MaxSuccessfulOrdersCount) = (2, 3));
        // The right side is evaluated with the old array, so the "later" template moves from index
        // 0 to index 1, where the assertions below look for it. The null entry has to be skipped
        // by the collection.
        rig.Config.Templates = [tutorial, rig.Config.Templates[0], ranged, null];
        Assert.Equal([tutorial], rig.Generator.CollectCandidateTemplates(0, true));
        Assert.Equal([tutorial, rig.Config.Templates[1]], rig.Generator.CollectCandidateTemplates(0, false)); // below 1 both kinds pass
        // At 2 successful orders the ranged template (2 to 3, both ends included) joins in and the
        // tutorial one is out; at 4 the ranged one has passed its maximum, while "later" runs up
        // to 100.
        Assert.Equal([rig.Config.Templates[1], ranged], rig.Generator.CollectCandidateTemplates(2, false));
        Assert.Equal([rig.Config.Templates[1]], rig.Generator.CollectCandidateTemplates(4, false));

        // Without a progress service the count is 0: the tutorial-like template is the only one.
        rig.Generator.ProgressService = null;
        Assert.Equal(tutorial.Id, rig.Generator.TryGenerateOrder().SelectedTemplateId);
        rig.Generator.ProgressService = rig.Progress;
        // The count becomes 1: too many for the tutorial template, too few for the ranged one with
        // its minimum of 2, which leaves "later".
        rig.Progress.IncrementSuccessfulOrdersCount();
        Assert.Equal(rig.Config.Templates[1]!.Id, rig.Generator.TryGenerateOrder().SelectedTemplateId);
    }

    [Fact]
    public void A_tutorial_like_template_builds_one_line_of_its_minimum_with_the_shipped_reward_settings_and_the_lines_price()
    {
        // The wide ranges, 1 to 5 lines and 2 to 4 items, show that a tutorial-like order takes
        // the minimum of both. Allowing raw logs alone leaves two candidates, the pine and the oak
        // laid below.
        var tutorial = Template("tutorial", t =>
        {
            (t.IsTutorialLike, t.MinOrderLinesCount, t.MaxOrderLinesCount) = (true, 1, 5);
            (t.MinItemsPerLine, t.MaxItemsPerLine) = (2, 4);
            t.AllowedProcessingStages = [WoodProcessingStage.RawLog];
        });
        var rig = Rig(tutorial);
        rig.Lay(CarryableId.Log_Pine_Middle_Raw, 10);
        rig.Lay(CarryableId.Log_Oak_Middle_Raw, 10);
        _random.Answers.Enqueue(0); // the one template (a draw below 1)
        _random.Answers.Enqueue(1); // the oak candidate
        var result = rig.Generator.TryGenerateOrder();
        Assert.True(result.IsSuccess);
        Assert.Equal((tutorial.Id, ""), (result.SelectedTemplateId, result.FailureReason));
        var order = result.Order!;
        var line = Assert.Single(order.Lines);
        Assert.Equal((SpecialOrderLineRequirementType.WoodResource, OakRaw, 2, 0), (line.RequirementType, line.Descriptor, line.RequiredAmount, line.DeliveredAmount));
        Assert.Equal((tutorial.Id, true, SpecialOrderState.Active, 1800, 0), (order.TemplateId, order.IsTutorialOrder, order.State, order.RemainingTimeSeconds,
            order.RewardedExtensionsUsedCount));
        Assert.Equal((200, 150, 0.1f), (order.SuccessfulRewardMultiplierSnapshotPercent, order.RewardedRewardMultiplierSnapshotPercent,
            order.RemainingTimeBonusPerSecondSnapshot));
        // Oak 20 × middle 1 × raw 1, for each of the 2 asked for; nothing is accepted or claimed yet.
        Assert.Equal((40, 0, false, false), (order.BaseRewardSnapshot, order.AcceptedBaseRewardTotal, order.IsFinalRewardClaimed,
            order.WasFinalRewardClaimedWithRewardedMultiplier));
        Assert.Empty(order.AcceptedCarryableIds);
        Assert.Equal([(0, 1), (0, 2)], _random.Draws); // the template and the candidate: neither the line count nor the amount is drawn
        AssertDebugLine("Generated order from template '" + tutorial.Id + "'.");

        // Missing price sources make the base reward 0, not a failure.
        rig.Generator.PricingService = null;
        // The answer queue is empty by now, so this order falls back to the lowest draws and is
        // built as usual, just without a price.
        Assert.Equal(0, rig.Generator.TryGenerateOrder().Order!.BaseRewardSnapshot);
    }

    [Fact]
    public void A_template_asking_more_lines_than_can_be_supplied_is_rejected_and_the_next_is_tried()
    {
        var wide = Template("wide", t => (t.MinOrderLinesCount, t.MaxOrderLinesCount) = (3, 3));
        var narrow = Template("narrow", t => (t.MinOrderLinesCount, t.MaxOrderLinesCount) = (1, 2));
        var rig = Rig(wide, narrow);
        // Neither template is tutorial-like, so with a count of 0 both would be left out before
        // the line counts mattered.
        rig.Progress.IncrementSuccessfulOrdersCount();
        rig.Lay(CarryableId.Log_Pine_Middle_Raw, 2);
        rig.Lay(CarryableId.Log_Oak_Middle_Raw, 2);
        foreach (var answer in new[] { 0, 3, 0, 2 })
        {
            _random.Answers.Enqueue(answer); // wide first, drawn to 3 lines; then narrow, the one left, drawn to 2
        }

        var result = rig.Generator.TryGenerateOrder();
        Assert.Equal(narrow.Id, result.SelectedTemplateId);
        // The lines may be picked in either order, so they are sorted by wood type before
        // comparing. Two lines with different descriptors also show that a candidate is not used
        // twice.
        Assert.Equal([PineRaw, OakRaw], result.Order!.Lines.Select(l => l.Descriptor).Order(Comparer<WoodResourceDescriptor>.Create((a, b) => a.WoodType.CompareTo(b.WoodType))));
        AssertDebugLine("Template '" + wide.Id + "' rejected because available candidate count 2 is below MinOrderLinesCount=3.");
        AssertDebugLine("Template '" + wide.Id + "' failed to build a concrete order. Trying next candidate.");
        Assert.Equal(2, result.Order.Lines.Count);

        // Wide was drawn and sized first, then narrow from the one left; wide has 2 candidates for its 3 lines.
        Assert.Equal([(0, 2), (3, 4), (0, 1), (1, 3)], _random.Draws.Take(4));
        var snapshot = rig.Availability.BuildSnapshot();
        Assert.Equal(2, rig.Generator.CollectLineCandidates(wide, snapshot).Count);
        // Building directly from the wide template shows the same rejection without the fallback:
        // the result is false and no half-built order is handed out.
        Assert.False(rig.Generator.TryBuildOrderFromTemplate(wide, snapshot, out var rejected));
        Assert.Null(rejected);
    }

    [Fact]
    public void The_amount_is_drawn_up_to_the_largest_the_supply_covers_with_the_reserve()
    {
        var template = Template("amounts", t => (t.MinItemsPerLine, t.MaxItemsPerLine) = (2, 10));
        var rig = Rig(template);
        rig.Progress.IncrementSuccessfulOrdersCount();
        rig.Lay(CarryableId.Log_Pine_Middle_Raw, 7);
        var snapshot = rig.Availability.BuildSnapshot();
        _random.Answers.Enqueue(3);
        Assert.Equal(3, rig.Generator.DetermineRequiredAmount(template, snapshot, PineRaw));
        Assert.Equal([(2, 5)], _random.Draws); // 4 needs 6 of the 7, 5 would need 8
        // No oak was laid, so the amount is 0. The full list of draws at the end of the test has
        // no entry for this call: an amount that cannot be covered is not drawn.
        Assert.Equal(0, rig.Generator.DetermineRequiredAmount(template, snapshot, OakRaw));

        // Too little for the minimum: no wood line, and with nothing else the attempt fails.
        rig.Config.ResourceAvailabilityReserveMultiplier = 4f;
        var result = rig.Generator.TryGenerateOrder();
        Assert.Equal((false, "No valid special order can be generated right now."), (result.IsSuccess, result.FailureReason));
        AssertDebugLine("Template '" + template.Id + "' rejected before build because it has no valid descriptors.");
        Assert.False(rig.Generator.CanTemplateProduceAnyValidOrder(template, rig.Availability.BuildSnapshot()));
        Assert.Equal([(2, 5), (0, 1)], _random.Draws); // the template was picked, and no line count drawn for it
    }

    [Fact]
    public void The_reputation_buff_lengthens_the_time_and_raises_the_success_percent_but_not_the_rewarded_one()
    {
        var rig = Rig(Template("buffed"));
        rig.Progress.IncrementSuccessfulOrdersCount();
        rig.Lay(CarryableId.Log_Pine_Middle_Raw, 2);
        var buffs = new GameObject("buffs").AddComponent<PlayerBuffsService>();
        // The service is not handed to the generator anywhere in this test. The 10 percent turns
        // 1800 seconds into 1980 and a success percent of 200 into 220, while the rewarded 150
        // stays.
        Assert.True(buffs.TryAddBuff(HouseConstructionBuffType.SpecialOrderReputation, 10f, PlayerBuffValueFormat.Percent, "house", "stage_1"));
        var order = rig.Generator.TryGenerateOrder().Order!;
        Assert.Equal((1980, 220, 150), (order.RemainingTimeSeconds, order.SuccessfulRewardMultiplierSnapshotPercent, order.RewardedRewardMultiplierSnapshotPercent));

        // Destroyed at once and not at the end of a frame, because the next order is generated on
        // the following line and must no longer find the buff.
        EngineObject.DestroyImmediate(buffs.gameObject);
        order = rig.Generator.TryGenerateOrder().Order!;
        Assert.Equal((1800, 200), (order.RemainingTimeSeconds, order.SuccessfulRewardMultiplierSnapshotPercent));
    }

    [Fact]
    public void Furniture_lines_need_the_opened_workshop_and_a_usable_recipe_and_without_mixing_one_draw_picks_the_kind()
    {
        GameObject Piece(string name) => new(name);
        // Builds a recipe with two parts, a seat and a leg. With validAssembly false its step
        // refers to "arm_03", which is not among the parts, and that makes the recipe unusable for
        // an order.
        FurnitureRecipeConfig Recipe(string id, FurnitureCategory category, bool validAssembly = true,
            FurnitureRecipeAvailabilityType availability = FurnitureRecipeAvailabilityType.AvailableByDefault) =>
            AssetDatabase.Create<FurnitureRecipeConfig>(id + Guid.NewGuid().ToString("N"), r =>
            {
                (r.RecipeId, r.Category, r.SellPrice, r.Availability) = (id, category, 120, availability);
                r.FinishedCarryableTemplate = Piece(id + " item");
                r.CustomizationPreviewTemplate = Piece(id + " preview");
                r.Assembly = new FurnitureAssemblyConfig
                {
                    AssemblyLayoutTemplate = Piece(id + " layout"),
                    Parts = [new FurnitureAssemblyPartConfig { PartId = "seat_01" }, new FurnitureAssemblyPartConfig { PartId = "leg_02" }],
                    Steps = [new FurnitureAssemblyStepConfig { SourcePartId = validAssembly ? "leg_02" : "arm_03" }],
                };
            });

        var both = Template("both", t =>
        {
            t.AllowFurnitureLines = true;
            (t.MinFurnitureItemsPerLine, t.MaxFurnitureItemsPerLine) = (2, 2);
        });
        // Wood lines are limited to maple while pine is the wood laid, so this template can
        // produce an order through furniture alone.
        var furnitureOnly = Template("furniture", t =>
        {
            t.AllowFurnitureLines = true;
            t.AllowedWoodTypes = [WoodType.Maple];
        });
        var rig = Rig(furnitureOnly);
        rig.Progress.IncrementSuccessfulOrdersCount();
        rig.Lay(CarryableId.Log_Pine_Middle_Raw, 4);
        var workshop = StationRig.Build<FurnitureWorkshopStation>("workshop", opened: false);
        rig.Generator.FurnitureWorkshop = workshop;
        // Of these entries just the last can be ordered: the first has a broken assembly, the
        // table is locked and the third is null.
        rig.Generator.FurnitureRecipeDatabase = AssetDatabase.Create<FurnitureRecipeDatabase>("recipes" + Guid.NewGuid().ToString("N"), d => d.Recipes =
        [
            Recipe("broken_stool", FurnitureCategory.Stool, validAssembly: false),
            Recipe("locked_table", FurnitureCategory.Table, availability: FurnitureRecipeAvailabilityType.Locked),
            null,
            Recipe("stool", FurnitureCategory.Stool),
        ]);
        var closed = rig.Generator.TryGenerateOrder();
        Assert.Equal((false, "No valid special order can be generated right now."), (closed.IsSuccess, closed.FailureReason));

        workshop.ApplyOpenedState(true, false);
        var furniture = rig.Generator.TryGenerateOrder().Order!;
        var line = Assert.Single(furniture.Lines);
        Assert.Equal((SpecialOrderLineRequirementType.Furniture, FurnitureCategory.Stool, default(WoodResourceDescriptor), 1),
            (line.RequirementType, line.FurnitureCategory, line.Descriptor, line.RequiredAmount));
        Assert.Equal(120, furniture.BaseRewardSnapshot); // the first usable stool recipe's price

        rig.Config.Templates = [both];
        // Cleared so that the count of (0, 2) draws below covers the next two orders and not the
        // earlier ones.
        _random.Draws.Clear();
        _random.Answers.Enqueue(0); // the template
        // With mixing off, one draw of two settles the kind for the order: 1 gives furniture and
        // 0, queued for the second order, gives wood.
        _random.Answers.Enqueue(1); // the kind
        Assert.Equal(SpecialOrderLineRequirementType.Furniture, rig.Generator.TryGenerateOrder().Order!.Lines.Single().RequirementType);
        _random.Answers.Enqueue(0);
        _random.Answers.Enqueue(0);
        var wood = rig.Generator.TryGenerateOrder().Order!.Lines.Single();
        Assert.Equal((SpecialOrderLineRequirementType.WoodResource, PineRaw), (wood.RequirementType, wood.Descriptor));
        Assert.Equal(2, _random.Draws.Count(d => d == (0, 2))); // one kind draw per order, nothing else has two choices

        // Mixed lines offer both kinds at once; a missing recipe database or workshop leaves only wood.
        both.AllowMixedWoodAndFurnitureLines = true;
        // The two candidates are the pine logs and the stool category; taking away the recipe
        // database leaves the pine.
        Assert.Equal(2, rig.Generator.CollectLineCandidates(both, rig.Availability.BuildSnapshot()).Count);
        rig.Generator.FurnitureRecipeDatabase = null;
        Assert.Single(rig.Generator.CollectLineCandidates(both, rig.Availability.BuildSnapshot()));
        rig.Config.Templates = [furnitureOnly];
        Assert.False(rig.Generator.TryGenerateOrder().IsSuccess);
    }

    [Fact]
    public void Missing_references_fail_with_their_reasons_and_nothing_is_logged_as_a_warning()
    {
        var rig = Rig(Template("any"));
        // The template is not tutorial-like and the count is 0, yet the reason names the service,
        // so references are checked before candidates are collected.
        rig.Generator.AvailabilityService = null;
        Assert.Equal("SpecialOrderResourceAvailabilityService is missing.", rig.Generator.TryGenerateOrder().FailureReason);
        // Both references are missing now and the config is the one reported, so it is checked
        // first.
        rig.Generator.Config = null;
        Assert.Equal("SpecialOrdersConfig is missing.", rig.Generator.TryGenerateOrder().FailureReason);
        Assert.DoesNotContain(Host.Log, l => l.Type == LogType.Warning && l.Message.StartsWith("[SpecialOrders]", StringComparison.Ordinal));
        Assert.Equal("", SpecialOrderGenerationResult.CreateFailure(null).FailureReason);
    }
}
