/*
 * Boots the game from a save with the tutorial finished and follows the special-order wiring from
 * the scene down to one generated order. The test starts at the SpecialOrderGenerator found in the
 * scene and reaches the availability, progress and pricing services through it. It compares them
 * with the scene's own objects, then has the generator build an order and recomputes that order's
 * numbers from the shipped configuration. Felling a tree comes last because it changes the forest
 * that the earlier counts rely on.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Systems;
using Calderwynfield.TimberTruck;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.SpecialOrders;

/// <summary>The booted game: the special-order services stand wired to the stations, the forest and the truck, and the first order comes from the forest.</summary>
public sealed class SpecialOrdersGameSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        // The host goes first, so whatever it does while shutting down happens before the folder
        // is disposed.
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void With_the_tutorial_done_the_generator_builds_the_first_order_from_the_standing_forest_with_the_shipped_templates()
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        // The document has to be on disk before the run starts, because the boot loads it from
        // there.
        SaveFileStore.Save(SaveSystem.FileName, document);
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(TreesFeature), typeof(CarryableFeature), typeof(TimberTruckFeature), typeof(WoodProcessingFeature),
            typeof(SpecialOrdersFeature)));
        run.RunUntilGameStarted();
        run.RunFor(1f);

        var generator = EngineObject.FindObjectsOfType<SpecialOrderGenerator>().Single();
        var availability = generator.AvailabilityService!;
        var progress = generator.ProgressService!;
        // Same instance, not an equal copy: what the progress service changes is then part of the
        // data the save system holds.
        Assert.Same(SaveSystem.Instance!.Data.SpecialOrders, progress.RuntimeData);
        Assert.Equal(
            ["SpecialOrderTemplate_FirstOrder", "SpecialOrderTemplate_LocalLogs", "SpecialOrderTemplate_Sawmill", "SpecialOrderTemplate_Joinery",
                "SpecialOrderTemplate_Merchant"],
            generator.Config!.Templates.Select(t => t!.Id));
        Assert.Equal((2f, 1.5f, 0.1f, 1.5f), (generator.Config.SuccessfulOrderRewardMultiplier, generator.Config.SuccessfulOrderRewardedMultiplier,
            generator.Config.RemainingTimeBonusPerSecond, generator.Config.ResourceAvailabilityReserveMultiplier));
        // Exactly one template is tutorial-like, which is what the IsTutorialOrder check on the
        // generated order leans on.
        Assert.Single(generator.Config.Templates, t => t!.IsTutorialLike);

        // Wired to the stations in chain order, every tree of the forest and the timber truck, with its prices.
        var stations = availability.ProcessingAvailabilityService!.Stations!;
        Assert.Equal([WoodProcessingStationType.Debarking, WoodProcessingStationType.RectangleBeam, WoodProcessingStationType.BoardProduction,
            WoodProcessingStationType.Polishing], stations.Select(s => s!.Config!.StationType));
        // Both services must share one station list, or availability and projected production
        // could be judged on different stations.
        Assert.Same(stations, availability.ProductionProjectionService!.Stations);
        Assert.Equal(EngineObject.FindObjectsOfType<TreeSaveStateProvider>(true).Length, availability.Trees!.Length);
        // Guards the length comparison above, which would also pass with no trees on either side.
        Assert.True(availability.Trees.Length > 10);
        var truck = Assert.Single(availability.TimberTrucks!);
        Assert.Same(ContainerManager.Get(TimberTruckBuilder.ContainerId), truck);
        Assert.Same(truck!.PricingService, generator.PricingService);
        Assert.Same(CarryableManager.Instance!.Database, generator.CarryableDatabase);
        Assert.Null(generator.FurnitureWorkshop); // no workshop on the map yet: no order asks for furniture

        // Every station is closed: only raw logs, and all of them from standing trees.
        var snapshot = availability.BuildSnapshot();
        Assert.NotEmpty(snapshot.Entries);
        Assert.All(snapshot.Entries, e => Assert.Equal((WoodProcessingStage.RawLog, 0), (e.Descriptor.ProcessingStage, e.ExistingCarryablesCount)));

        var result = generator.TryGenerateOrder();
        Assert.True(result.IsSuccess, result.FailureReason);
        Assert.Equal("SpecialOrderTemplate_FirstOrder", result.SelectedTemplateId);
        var order = result.Order!;
        var line = Assert.Single(order.Lines);
        Assert.Equal((SpecialOrderLineRequirementType.WoodResource, WoodProcessingStage.RawLog, 3), (line.RequirementType, line.Descriptor.ProcessingStage, line.RequiredAmount));
        // The reserve multiplier asks for more than the order needs: 3 logs × 1.5 is 4.5, so at
        // least 5 whole logs must be available.
        Assert.True(snapshot.GetTotalAvailableCount(line.Descriptor) >= 5);
        // The percentages are the configured multipliers times 100, frozen into the order: 2
        // becomes 200 and 1.5 becomes 150.
        Assert.Equal((true, 1800, 200, 150), (order.IsTutorialOrder, order.RemainingTimeSeconds, order.SuccessfulRewardMultiplierSnapshotPercent,
            order.RewardedRewardMultiplierSnapshotPercent));
        // Goes from the line's descriptor to a carryable id and on to its template, so the
        // expected price comes from the same kind of item the order asks for.
        var template = CarryableManager.Instance.Database!.GetTemplate(CarryableAssets.Mapping.TryGetCarryableId(line.Descriptor, out var id) ? id : default)!;
        // The base reward is the truck's price for one such log times the 3 required, before any
        // multiplier.
        Assert.Equal(truck.PricingService!.CalculatePrice(template.GetComponent<Carryable>()) * 3, order.BaseRewardSnapshot);
        Assert.True(order.BaseRewardSnapshot > 0);
        Assert.False(progress.HasActiveOrder); // the generator stores nothing

        // A tree pushed over gives its logs no more.
        var tree = availability.Trees.First(t => t!.TreeChopController is not null)!;
        // Counted once while the tree stands, so the zero after felling cannot come from a tree
        // that never offered logs.
        var counts = new SpecialOrderResourceCounts();
        availability.TreeResourceProbe.CollectPotentialDescriptors(tree, counts);
        Assert.True(counts.Pairs.Sum(p => p.Value) > 0);
        tree.TreeChopController!.FellingController!.ForceSetFelledState(true);
        // The second count starts from an empty collection, so nothing from the first can remain
        // in it.
        counts = new SpecialOrderResourceCounts();
        availability.TreeResourceProbe.CollectPotentialDescriptors(tree, counts);
        Assert.Equal(0, counts.Count);
    }
}
