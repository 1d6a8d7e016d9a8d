using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.TimberTruck;
using Calderwynfield.Tree;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;
using Calderwynfield.World;

namespace Calderwynfield.Tutorial;

/// <summary>
/// The first-play tutorial in the game scene: its controller with the stage list, the one stage object, the scene's
/// bindings, the presentation on the HUD, the approach zone at the grove and the restriction border. The stages and
/// their list are configuration files under <c>Data/Config/Tutorial/</c>; every stage of the list saves the
/// progress when it completes.
/// </summary>
public sealed class TutorialFeature : IGameFeature
{
    /// <summary>Id of the first-play stage list.</summary>
    public const string StagesListId = "TutorialStages";

    /// <summary>Height of the tutorial tree's pointer above the trunk's foot, m (the tree's own scale applies).</summary>
    public const float TreePointerHeight = 0.3f;

    /// <summary>Developer setting of the desktop game (<c>--tutorial off</c>): the tutorial is switched off and counts as completed.</summary>
    public static bool DeveloperDisabled { get; set; }

    /// <summary>Look around.</summary>
    public static ConfigFile<TutorialStageConfig> RotateStage => TutorialStages.Rotate;

    /// <summary>Walk.</summary>
    public static ConfigFile<TutorialStageConfig> MoveStage => TutorialStages.Move;

    /// <summary>The stages in the order they run.</summary>
    public static readonly ConfigFile<TutorialStagesList> StagesList =
        ConfigFile.Of<TutorialStagesList>("Tutorial/" + StagesListId, l => l.Stages = [.. TutorialStages.InOrder.Select(s => s.Asset)]);

    /// <summary>When the one-time feature windows may first show.</summary>
    public static readonly ConfigFile<FeatureTutorialWindowsConfig> FeatureWindowsFile =
        ConfigFile.Of<FeatureTutorialWindowsConfig>("Tutorial/FeatureTutorialWindows");

    /// <summary>The first play's stronger axe and faster stations.</summary>
    public static readonly ConfigFile<FirstPlayAssistConfig> FirstPlayAssistFile = ConfigFile.Of<FirstPlayAssistConfig>("Tutorial/FirstPlayAssistConfig");

    public IEnumerable<ConfigFile> Configs => [.. TutorialStages.InOrder, StagesList, FeatureWindowsFile, FirstPlayAssistFile];

    /// <summary>The one-time windows that explain features after the first play, each listening on the HUD.</summary>
    private static void BuildFeatureWindows(SceneBuild build, HudCanvas hud)
    {
        build.Share(TutorialWindowBuilder.Create<AxePanelTutorial>(hud, "AxePanelTutorial_Text"));
        build.Share(TutorialWindowBuilder.Create<DebarkingStationOpenTutorial>(hud, "DebarkingStationOpenTutorial_Text"));
        build.Share(TutorialWindowBuilder.Create<RectangleBeamStationOpenTutorial>(hud, "RectangleBeamStationOpenTutorial_Text"));
        build.Share(TutorialWindowBuilder.Create<BoardProductionStationOpenTutorial>(hud, "BoardProductionStationOpenTutorial_Text"));
        build.Share(TutorialWindowBuilder.Create<BoardPolishingStationOpenTutorial>(hud, "BoardPolishingStationOpenTutorial_Text"));
        build.Share(TutorialWindowBuilder.Create<TimberTruckTutorial>(hud, "TimberTruckTutorial_Text"));
        build.Share(TutorialWindowBuilder.Create<PushButtonTutorial>(hud, "PushButtonTutorial_Text"));
        build.Share(TutorialWindowBuilder.Create<ComboSystemTutorial>(hud, "ComboSystemTutorial_Text"));
        build.Share(TutorialWindowBuilder.Create<ChainsawPurchasedTutorial>(hud, "ChainsawPurchasedTutorial_Text"));
        build.Share(TutorialWindowBuilder.Create<ChainsawCuttingTutorial>(hud, "ChainsawCuttingTutorial_Text"));
        var expired = build.Share(TutorialWindowBuilder.Create<ChainsawRentalExpiredWindow>(hud, "Chainsaw_Rental_Expired_Title"));
        expired.Description = TutorialWindowBuilder.AddDescription(expired);
        build.Share(TutorialWindowBuilder.Create<FinishTutorialWindow>(hud, "FinishTutorialWindow_Text"));
        build.Share(TutorialWindowBuilder.Create<AllTreesFelledTutorial>(hud, "AllTreesFelledTutorial_Text"));
        build.Share(TutorialWindowBuilder.Create<RespawnTreesTutorial>(hud, "RespawnTreesTutorial_Text", "RespawnTreesTutorial_Button"));
    }

    public void BuildGameScene(SceneBuild build)
    {
        var list = StagesList.Asset;
        var bindings = new GameObject(nameof(SceneTutorialBindings));
        bindings.SetActive(false);
        var registry = bindings.AddComponent<SceneTutorialBindings>();

        var hud = HudCanvas.For(build);
        var presentation = TutorialSceneBuilder.BuildPresentation(hud);
        BuildFeatureWindows(build, hud);
        registry.Bind(TutorialBindingIds.RotateFinger, presentation.RotateFinger);
        registry.Bind(TutorialBindingIds.MoveFinger, presentation.MoveFinger);
        if (build.Find<InteractionView>() is { } button)
        {
            registry.Bind(TutorialBindingIds.InteractionButton, TutorialSceneBuilder.Anchor(button.transform, TutorialBindingIds.InteractionButton, default));
        }

        if (build.Find<GameUI>()?.ShopButton is { } shop)
        {
            registry.Bind(TutorialBindingIds.ShopButton, TutorialSceneBuilder.Anchor(shop.transform, TutorialBindingIds.ShopButton, default));
            registry.Bind(TutorialBindingIds.ShopFinger, TutorialSceneBuilder.BuildFingerAt(presentation, shop.transform));
        }

        if (build.Find<TimberTruckContainer>() is { } truck)
        {
            // The pointer shows the truck's bed, where the log is thrown, and a log that missed it until it is taken again.
            var bed = truck.GetComponentInChildren<TimberTruckReceiverZone>(true) is { } zone ? zone.transform : truck.transform;
            var toTruck = new GameObject(TutorialBindingIds.TimberTruck).AddComponent<TutorialTrunkMarker>();
            toTruck.Kind = TutorialTrunkMarker.Follows.TruckOrFreeLog;
            toTruck.Truck = TutorialSceneBuilder.Anchor(bed, "TimberTruckBed", default);
            registry.Bind(TutorialBindingIds.TimberTruck, toTruck.transform);
        }

        GameObject? border = null;
        if (build.Find<BuiltWorld>() is { } world)
        {
            var zone = TutorialSceneBuilder.BuildApproachZone(world.Layout, world.Root.transform, TutorialStages.Approach.Asset);
            registry.Bind(TutorialBindingIds.ApproachZone, zone.transform);
            border = TutorialSceneBuilder.BuildBorder(world.Layout, world.Root.transform);
        }

        if (build.Find<ChoppableForests>()?.Find(WorldSiteNames.TutorialTreeSpot(1)) is { } tree)
        {
            // The pointer marks the trunk's foot, where the chopping is asked for.
            registry.Bind(TutorialBindingIds.Tree, TutorialSceneBuilder.Anchor(tree.transform, TutorialBindingIds.Tree,
                new System.Numerics.Vector3(0f, tree.TrunkBaseLocalY + TreePointerHeight, 0f)));
        }

        var branch = new GameObject(TutorialBindingIds.Branch).AddComponent<TutorialBranchMarker>();
        registry.Bind(TutorialBindingIds.Branch, branch.transform);
        var joint = new GameObject(TutorialBindingIds.Joint).AddComponent<TutorialTrunkMarker>();
        joint.Kind = TutorialTrunkMarker.Follows.Joint;
        registry.Bind(TutorialBindingIds.Joint, joint.transform);
        var log = new GameObject(TutorialBindingIds.FreeLog).AddComponent<TutorialTrunkMarker>();
        log.Kind = TutorialTrunkMarker.Follows.FreeLog;
        registry.Bind(TutorialBindingIds.FreeLog, log.transform);
        if (build.Find<IReadOnlyList<WoodProcessingStationBase>>()?.OfType<DebarkingStation>().FirstOrDefault() is { } debarking)
        {
            if (debarking.GetComponentsInChildren<WoodProccessingStationOpenZone>(true).FirstOrDefault(z => z.Station == debarking) is { } open)
            {
                registry.Bind(TutorialBindingIds.DebarkingStation, TutorialSceneBuilder.Anchor(open.transform, TutorialBindingIds.DebarkingStation, new System.Numerics.Vector3(0f, 1f, 0f)));
            }

            if (debarking.ReceiverZone is { } receiver)
            {
                registry.Bind(TutorialBindingIds.DebarkingReceiver, TutorialSceneBuilder.Anchor(receiver.transform, TutorialBindingIds.DebarkingReceiver, default));
            }
        }

        bindings.SetActive(true);
        build.Share(registry);

        var stage = new GameObject(nameof(TutorialStage)).AddComponent<TutorialStage>();
        branch.Stage = stage;
        var controller = new GameObject(nameof(TutorialController)).AddComponent<TutorialController>();
        controller.IsTutorialDisabled = DeveloperDisabled;
        controller.StagesList = list;
        controller.SaveStages = [.. list.Stages];
        controller.CurrentStage = stage;
        controller.TutorialRestrictionBorder = border;
        build.Share(controller);
    }
}
