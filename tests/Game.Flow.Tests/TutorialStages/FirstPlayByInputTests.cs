using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tree;
using Calderwynfield.Tutorial;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.TutorialStages;

/// <summary>
/// A new game played through the whole first-play tutorial with the player's input only: the mouse drag and the
/// arrow keys turn the view, W walks, E is the action button, F pushes and the mouse clicks the HUD's and the shop's
/// buttons. Each stage is played until it completes, and a failure names the stage and what the player was doing.
/// </summary>
public sealed class FirstPlayByInputTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private readonly List<TutorialActionTypes> _completed = new();
    private RoadPlayer _player = null!;
    private Road.Road _road = null!;
    private GameRun _run = null!;
    private TreeFallingTrunk? _trunk;
    private Carryable? _log;

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    private static TutorialController Controller => EngineObject.FindObjectsOfType<TutorialController>().Single();

    private static IReadOnlyList<TutorialStageConfig?> Stages => TutorialFeature.StagesList.Asset.Stages;

    [Fact]
    public void A_new_game_is_played_through_the_whole_tutorial_by_input_and_ends_it()
    {
        // The road player's keys and mouse; the same throws of the dice on every run.
        _player = new RoadPlayer(_host);
        _road = new Road.Road(_player);
        Rng.InitState(_player.Seed);
        _run = new GameRun(_host, features: GameFeatures.All);
        _run.RunUntilGameStarted();
        _run.RunFor(3f);
        Assert.True(Controller.TutorialRestrictionBorder!.activeSelf, "a new game starts the tutorial inside its border");
        TutorialController.OnCompleteTutorialStage += (_, stage) => _completed.Add(stage.ExpectedAction);
        var finished = 0;
        TutorialController.OnFinishTutorial += () => finished++;

        for (var index = 0; index < Stages.Count; index++)
        {
            var stage = Stages[index]!;
            if (!Done(stage.ExpectedAction))
            {
                Assert.True(Controller.CurrentStageIndex == index, $"{stage.TutorialStageCode} did not start (stage index {Controller.CurrentStageIndex})");
                try
                {
                    Play(stage.ExpectedAction);
                    _player.WaitFor(() => Done(stage.ExpectedAction), 2f);
                }
                catch (RoadStepFailed e)
                {
                    Assert.Fail($"{stage.TutorialStageCode}: {e.Message}; {Report()}");
                }
            }

            Assert.True(Done(stage.ExpectedAction), $"{stage.TutorialStageCode} did not complete; {Report()}");
        }

        _player.Run(0.5f);
        Assert.Equal(1, finished);
        Assert.False(Controller.TutorialRestrictionBorder!.activeSelf);
        Assert.True(SaveFileStore.Load(SaveSystem.FileName, new SaveData()).Tutorial.IsTutorialCompleted, "the finished tutorial is saved");
        var errors = _host.Log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();
        Assert.True(errors.Count == 0, "the log holds errors: " + string.Join(" | ", errors.Take(2)));
    }

    [Fact]
    public void The_truck_step_says_what_to_do_in_the_top_panel_without_a_button_and_ends_when_the_truck_buys_the_log()
    {
        // A save at the truck step, the player on the way to the truck beside a log, which they take.
        var document = new SaveData();
        document.Tutorial.TutorialStage = Stages.ToList().FindIndex(c => c!.ExpectedAction == TutorialActionTypes.Throw);
        (document.Location.PositionX, document.Location.PositionZ) = (35f, -9f);
        document.Carryables.Carryables.Add(new CarryableSaveData
        {
            Id = "lying-log", TemplateId = CarryableId.Log_Pine_Small_Raw, Pos = new Vector3(36.5f, 4f, -8f),
            Rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), State = CarryableState.World,
        });
        _player = new RoadPlayer(_host);
        _road = new Road.Road(_player);
        _player.Boot(document);
        TutorialController.OnCompleteTutorialStage += (_, stage) => _completed.Add(stage.ExpectedAction);
        var log = EngineObject.FindObjectsOfType<Carryable>().Single(c => c.UniqueId == "lying-log");

        try
        {
            Shoulder(log);
            var popup = EngineObject.FindObjectsOfType<TutorialPopup>().Single();
            var panel = EngineObject.FindObjectsOfType<TutorialInfoPanel>().Single();
            _player.Run(3f);
            Assert.Equal(Localization.Get("Tutorial_Throw"), panel.TutorialText!.text);
            Assert.True(panel.CanvasGroup!.alpha > 0.9f, "the top panel says what to do");
            Assert.True(popup.CanvasGroup!.alpha < 0.1f && !popup.CanvasGroup.blocksRaycasts, "no popup, and no button to skip the sale");
            Assert.False(Done(TutorialActionTypes.Throw));

            ThrowIntoTheTruck(log);
        }
        catch (RoadStepFailed e)
        {
            Assert.Fail($"{e.Message}; {Report()}");
        }

        Assert.True(Done(TutorialActionTypes.Throw), $"the truck step did not complete; {Report()}");
        Assert.True(_road.Wallet > 0, "the first money comes from the sale");
    }

    private bool Done(TutorialActionTypes action) => _completed.Contains(action);

    private void Play(TutorialActionTypes action)
    {
        switch (action)
        {
            case TutorialActionTypes.Rotate:
                Drag(new Vector2(120f, 0f));
                break;
            case TutorialActionTypes.Move:
                _player.Input.KeyDown(KeyCode.W);
                _player.Run(0.4f);
                _player.Input.KeyUp(KeyCode.W);
                break;
            case TutorialActionTypes.Approach:
                _player.WalkTo("walk to the tree the arrow shows", 2.6f, 30f, Bound(TutorialBindingIds.Tree)!.Value);
                break;
            case TutorialActionTypes.Chop:
            case TutorialActionTypes.FellTree:
                // The axe fells where it strikes the foot of the trunk; the first hit completes the chop stage.
                _trunk = FellTheTutorialTree();
                break;
            case TutorialActionTypes.RemoveBranch:
                BreakTheMarkedBranch();
                break;
            case TutorialActionTypes.Split:
                _log = _road.FreeLog(Trunk);
                break;
            case TutorialActionTypes.Carry:
                // A branch that still holds the log is broken off first.
                Shoulder(_log!);
                break;
            case TutorialActionTypes.Throw:
                // A throw that misses the bed drops the log beside or onto the truck: it is taken again and thrown again.
                ThrowIntoTheTruck(_log!);
                break;
            case TutorialActionTypes.OpenShop:
                ClickUntil(TutorialBindingIds.ShopButton, action);
                break;
            case TutorialActionTypes.Upgrade:
                ClickUntil(TutorialBindingIds.UpgradeButton, action);
                break;
            case TutorialActionTypes.CloseShop:
                ClickUntil(TutorialBindingIds.ShopExitButton, action);
                break;
            case TutorialActionTypes.OpenDebarking:
                _road.OpenStation(Debarker);
                break;
            case TutorialActionTypes.ThrowLogToDebarking:
                // The truck has the first log: the next one is cut off the tutorial trunk and thrown into the intake.
                _player.WalkTo("walk back to the tutorial trunk", 4f, 90f, Trunk.transform.position);
                var log = _road.FreeLog(Trunk);
                Shoulder(log);
                _road.ThrowIntoStation(log, Debarker);
                break;
            default:
                throw new RoadStepFailed(action.ToString(), "no way to play this stage");
        }
    }

    /// <summary>
    /// Stands close to the tutorial tree, looks at the foot of its trunk and swings the axe (E held) until it falls,
    /// pressing F after each swing: a notch deep enough offers the push.
    /// </summary>
    private TreeFallingTrunk FellTheTutorialTree()
    {
        var tree = SceneTutorialBindings.Get(TutorialBindingIds.Tree)!.parent!.GetComponent<TreeChopController>()!;
        var foot = tree.transform.position + new Vector3(0f, 0.06f, 0f);
        _player.WalkTo("walk up to the tree", 1.1f, 20f, foot);
        for (var swings = 0; tree.FellingController is { IsFelled: false }; swings++)
        {
            if (swings > 80)
            {
                throw new RoadStepFailed("chop the tree", $"it stands after {swings} swings (progress {tree.FellingController.CurrentEvaluationResult.ProgressToFell:F2})");
            }

            _player.LookAt("chop the tree", foot);
            _player.Press(KeyCode.E, 0.6f);
            _player.Run(0.2f);
            _player.Press(PushButtonBuilder.PushKey, 0.1f);
        }

        var trunk = tree.GetComponent<TreeFelledStateBuilder>()?.UpperTrunkRoot?.GetComponent<TreeFallingTrunk>()
            ?? throw new RoadStepFailed("chop the tree", "the felled tree has no falling trunk");
        _player.Until("the tree falls", () => trunk.IsFallen, 45f, "the trunk does not come to rest");
        return trunk;
    }

    /// <summary>
    /// Breaks off the branches that hold the log, walks beside the middle of the log, looks at it and takes it with E;
    /// when that does not take it (the view slid off it), the road's take from its other sides.
    /// </summary>
    private void Shoulder(Carryable log)
    {
        _road.BreakBranches(log);
        var middle = log.GetComponentInChildren<Collider>()?.bounds.center ?? log.transform.position;
        var away = _player.Position - middle;
        away.Y = 0f;
        away = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : Vector3.UnitX;
        try
        {
            _player.WalkTo("take the log on the shoulder", 0.4f, 20f, middle + away * 1.3f);
        }
        catch (RoadStepFailed)
        {
            _road.TakeUp("take the log on the shoulder", log);
            return;
        }

        _player.LookAt("take the log on the shoulder", middle);
        if (_player.WaitFor(() => _player.Offer == InteractionTypes.Take, 2f))
        {
            _player.Press(KeyCode.E);
            if (_player.WaitFor(() => _player.Shoulder.Contains(log), 2f))
            {
                return;
            }
        }

        _road.TakeUp("take the log on the shoulder", log);
    }

    private static DebarkingStation Debarker => EngineObject.FindObjectsOfType<DebarkingStation>().Single();

    /// <summary>
    /// Carries the shouldered log round the back of the timber truck to its open left side and throws it into the bed
    /// from about a throw's length away. A throw that misses the bed leaves the log beside the truck or on one of its
    /// walls, or over the far one: it is taken up again (fetched round the back) and thrown again, as a player would. The stage after the throw holds the player
    /// still, so the player stays where the throw went in.
    /// </summary>
    private void ThrowIntoTheTruck(Carryable log)
    {
        var t = ((TimberTruck.TimberTruckContainer)ContainerManager.Get(TimberTruck.TimberTruckBuilder.ContainerId)!).transform;
        var bed = t.TransformPoint(new Vector3(0f, TimberTruck.TimberTruckBuilder.Bed.FloorHeight + 0.5f, TimberTruck.TimberTruckBuilder.Bed.CentreZ));
        var side = -t.right;
        var stand = bed + side * 3.6f;
        var rear = bed - t.forward * 5.5f;
        _player.WalkTo("carry the log to the timber truck", 0.3f, 90f, new Vector3(0f, 0f, -36f), rear + t.right * 3f, rear + side * 3.6f, stand);
        for (var attempt = 1; attempt <= 6; attempt++)
        {
            _player.LookAt("throw the log into the truck", bed + Vector3.UnitY * 1.5f);
            _player.Run(0.6f);
            _player.LookAt("throw the log into the truck", bed + Vector3.UnitY * 1.5f);
            _player.ExpectOffer("throw the log into the truck", InteractionTypes.Throw);
            _player.Press(KeyCode.E);
            _player.Until("throw the log into the truck", () => !_player.Shoulder.Contains(log), 2f, "a short E did not throw the log");
            if (_player.WaitFor(() => Done(TutorialActionTypes.Throw), 6f))
            {
                return;
            }

            // A throw can fly over the far wall: then the log is fetched round the back of the truck, as a player would.
            _player.Until("take the log up again", () => !log.IsSettling, 6f, "the thrown log does not come to rest");
            var beyond = Vector3.Dot(log.transform.position - bed, side) < 0f;
            if (beyond)
            {
                _player.WalkTo("take the log up again", 0.5f, 30f, rear + side * 3.6f, rear - side * 3.6f);
            }

            _road.TakeUp("take the log up again", log);
            if (beyond)
            {
                _player.WalkTo("carry the log to the timber truck", 0.5f, 30f, rear - side * 3.6f);
            }

            _player.WalkTo("carry the log to the timber truck", 0.3f, 30f, rear + side * 3.6f, stand);
        }

        throw new RoadStepFailed("the truck takes the log", $"after six throws the log lies at {log.transform.position}, not in the truck's bed at {bed}");
    }

    private TreeFallingTrunk Trunk => _trunk ?? throw new RoadStepFailed("cut a log free", "the tutorial tree was not felled");

    /// <summary>Walks to the branch the stage's pointer follows (an unbroken one of the felled tree), looks at it and breaks it off with E.</summary>
    private void BreakTheMarkedBranch()
    {
        var marker = EngineObject.FindObjectsOfType<TutorialBranchMarker>().Single();
        for (var attempt = 0; attempt < 4 && !Done(TutorialActionTypes.RemoveBranch); attempt++)
        {
            if (!_player.WaitFor(() => marker.Target is not null || Done(TutorialActionTypes.RemoveBranch), 5f))
            {
                throw new RoadStepFailed("break the branch the arrow shows", "the arrow shows no branch");
            }

            if (marker.Target is not { } branch)
            {
                return;
            }

            var at = branch.TriggerCollider?.bounds.center ?? branch.transform.position;
            var away = _player.Position - at;
            away.Y = 0f;
            away = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : Vector3.UnitX;
            _player.WalkTo("walk to the branch the arrow shows", 0.6f, 20f, at + away * 1.3f);
            _player.LookAt("break the branch the arrow shows", at);
            _player.ExpectOffer("break the branch the arrow shows", InteractionTypes.Break, 2f);
            _player.Press(KeyCode.E);
            _player.WaitFor(() => Done(TutorialActionTypes.RemoveBranch), 2f);
        }
    }

    private static Vector3? Bound(string id) => SceneTutorialBindings.Get(id) is { } t && t.gameObject.activeInHierarchy ? t.position : null;

    /// <summary>Turns the view with a right-mouse drag across the right half of the screen.</summary>
    private void Drag(Vector2 by)
    {
        var from = new Vector2(Screen.width * 0.75f, Screen.height * 0.5f);
        _player.Input.MoveMouse(from);
        _player.Input.MouseButton(1, true);
        _player.Step();
        for (var i = 1; i <= 30; i++)
        {
            _player.Input.MoveMouse(from + by * (i / 30f));
            _player.Step();
        }

        _player.Input.MouseButton(1, false);
        _player.Run(0.2f);
    }

    /// <summary>Clicks the HUD object bound under the id (where the stage's hole or finger shows) a few times until the stage completes.</summary>
    private void ClickUntil(string id, TutorialActionTypes action)
    {
        for (var i = 0; i < 5 && !Done(action); i++)
        {
            _player.Run(0.5f);
            if (SceneTutorialBindings.Get(id)?.GetComponent<RectTransform>() is { } rect && rect.gameObject.activeInHierarchy)
            {
                ClickAt(rect);
            }
        }
    }

    /// <summary>A left click in the middle of the rectangle on the screen.</summary>
    private void ClickAt(RectTransform rect)
    {
        // Alt lets go of the cursor that the mouse look holds in play, as a desktop player does to click.
        _player.Input.KeyDown(KeyCode.LeftAlt);
        _player.Input.MoveMouse(RectTransformUtility.GetScreenCenter(rect));
        _player.Step();
        _player.Input.MouseButton(0, true);
        _player.Step();
        _player.Input.MouseButton(0, false);
        _player.Step();
        _player.Input.KeyUp(KeyCode.LeftAlt);
        _player.Run(0.3f);
    }

    private string Report()
    {
        var player = PlayerManager.Instance;
        var look = player?.Vision?.CurrentLookContext;
        var stack = player?.GetComponent<Carrying.ShoulderStack>();
        var allowed = string.Join("/", EngineObject.FindObjectsOfType<TutorialStage>().Single().Config?.ExpectedInteractionTypes ?? []);
        var warnings = string.Join(" | ", _host.Log.Where(e => e.Type != LogType.Log).TakeLast(3).Select(e => e.Message));
        return $"warnings [{warnings}], allowed {allowed}; carrying {stack?.Count}, wallet {_road.Wallet}; player at {player?.CharacterPosition}, " +
            $"offered {player?.Interaction?.CurrentType}, looking at {look?.TargetObject?.name} ({look?.VisionType})";
    }
}
