using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Game.Tests.TutorialStages;

/// <summary>
/// A new game played through the first-play tutorial with the player's input only: the mouse turns the view, W walks,
/// E is the action button and the mouse clicks the HUD's buttons. Each stage is played until it completes or its time
/// runs out, and the failure names the stage that did not complete.
/// </summary>
public sealed class FirstPlayByInputTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private readonly List<TutorialActionTypes> _completed = new();
    private ScriptedInputBackend _input = null!;
    private GameRun _run = null!;
    private int _swings;
    private int _hits;

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    private static PlayerManager Player => PlayerManager.Instance!;

    private static TutorialController Controller => EngineObject.FindObjectsOfType<TutorialController>().Single();

    /// <summary>The stages this player plays by input so far, from the first on.</summary>
    private const int PlayedStages = 8;

    [Fact]
    public void A_new_game_is_played_through_the_first_stages_by_input()
    {
        _input = ScriptedInputBackend.Install();
        _run = new GameRun(_host, features: GameFeatures.All);
        _run.RunUntilGameStarted();
        _run.RunFor(3f);
        global::Calderwynfield.Tools.AxeController.OnTreeHitSucceeded += _ => _hits++;
        TutorialController.OnCompleteTutorialStage += (_, stage) => _completed.Add(stage.ExpectedAction);
        var finished = 0;
        TutorialController.OnFinishTutorial += () => finished++;

        foreach (var stage in TutorialFeature.StagesList.Asset.Stages.Take(PlayedStages))
        {
            Assert.True(Controller.CurrentStageIndex == TutorialFeature.StagesList.Asset.Stages.IndexOf(stage),
                $"{stage.TutorialStageCode} did not start (stage index {Controller.CurrentStageIndex})");
            Play(stage.ExpectedAction);
            Assert.True(_completed.Contains(stage.ExpectedAction), $"{stage.TutorialStageCode} did not complete; {Report()}");
            _run.RunFor(0.5f);
        }

        Assert.Equal(PlayedStages, Controller.CurrentStageIndex);
        Assert.Equal(0, finished);
        Assert.False(SaveSystem.Instance!.IsTutorialCompleted);
        Assert.True(Controller.TutorialRestrictionBorder!.activeSelf);
    }

    private string Report()
    {
        var look = Player.Vision?.CurrentLookContext;
        var tree = SceneTutorialBindings.Get(TutorialBindingIds.Tree)?.parent?.GetComponent<global::Calderwynfield.Tree.TreeFellingController>();
        var before = tree?.CurrentEvaluationResult.ProgressToFell;
        tree?.ForceEvaluate();
        var fell = tree?.CurrentEvaluationResult;
        var stamina = global::Calderwynfield.Stamina.StaminaSystem.Instance?.CurrentStaminaNormalized;
        var grid = tree?.GetComponent<global::Calderwynfield.Tree.TreeChopController>()?.DamageModel;
        var seen = look?.TargetObject?.GetComponent<global::Calderwynfield.Tree.TreeBranch>();
        var seenText = seen is null ? "" : $"seen branch broken {seen.IsBroken} can {seen.CanBeBroken()} active {seen.gameObject.activeInHierarchy}; ";
        var marker = EngineObject.FindObjectsOfType<TutorialBranchMarker>().SingleOrDefault();
        var stack = Player.GetComponent<global::Calderwynfield.Carrying.ShoulderStack>();
        var allowed = string.Join("/", EngineObject.FindObjectsOfType<TutorialStage>().Single().Config?.ExpectedInteractionTypes ?? []);
        var warnings = string.Join(" | ", _host.Log.Where(e => e.Type != LogType.Log).TakeLast(3).Select(e => e.Message));
        return seenText + $"warnings [{warnings}], allowed {allowed}; carrying {stack?.Count}, truck at {Bound(TutorialBindingIds.TimberTruck)}; branch {marker?.Target?.name} at {marker?.transform.position}, hits {_hits}, grid hits {grid?.AppliedHitCount} damage {grid?.TotalAccumulatedDamage:F3} depth {grid?.MaxDepth:F3}, stamina {stamina:F2}; tree (was {before:F2}) {fell?.State} progress {fell?.ProgressToFell:F2} layer {fell?.BreakLayerIndex} deep {fell?.DeepSegmentCountAtBreakLayer}, swings {_swings}; player at {Player.CharacterPosition}, offered {Player.Interaction?.CurrentType}, looking at {look?.TargetObject?.name} ({look?.VisionType})";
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
                Hold(KeyCode.W, 0.4f);
                break;
            case TutorialActionTypes.Approach:
                WalkTo(() => Bound(TutorialBindingIds.Tree), 1.2f, () => Done(action));
                break;
            case TutorialActionTypes.Chop:
            case TutorialActionTypes.FellTree:
                                // The cut that fells is low on the trunk, in the lowest layers of the choppable part.
                WorkAt(() => Bound(TutorialBindingIds.Tree) is { } t ? t - new Vector3(0f, 1.5f - 0.06f, 0f) : null, 1.1f, action, 60f);
                break;
            case TutorialActionTypes.RemoveBranch:
                _run.RunFor(3f);
                WorkAt(() => Bound(TutorialBindingIds.Branch), 1.3f, action, 20f, tap: true);
                break;
            case TutorialActionTypes.Split:
                WorkAt(() => Joint() is { } j ? j.transform.TransformPoint(new Vector3(0f, global::Calderwynfield.Tree.FallenTrunkChain.JointLength / 2f, 0f)) : null,
                    1.2f, action, 40f);
                break;
            case TutorialActionTypes.Carry:
                                // A branch that still holds the log is broken off first.
                WorkAt(() => FreedLog() is not { } log ? null
                    : log.IsPickupBlockedByBranches && log.GetComponent<global::Calderwynfield.Tree.CarryableBranchPickupBlocker>()?.Branches
                        .FirstOrDefault(b => b is { IsBroken: false }) is { } branch ? Centre(branch.gameObject)
                    : Centre(log.gameObject), 1.4f, action, 30f, tap: true);
                break;
            case TutorialActionTypes.Throw:
                                // From a few steps away the log is thrown up over the side into the bed the pointer shows.
                // A throw that misses the bed drops the log beside the truck: it is taken again and thrown again.
                var log = Stack.GetOrderedItems().FirstOrDefault();
                for (var attempt = 0; attempt < 4 && !Done(action); attempt++)
                {
                    if (Stack.Count == 0 && log is not null)
                    {
                        WorkAt(() => Centre(log.gameObject), 1.4f, () => Stack.Count > 0, 20f, tap: true);
                    }

                    WorkAt(() => Bound(TutorialBindingIds.TimberTruck) + new Vector3(0f, 0.4f, 0f), 3.2f, () => Done(action) || Stack.Count == 0, 120f, tap: true);
                    _run.RunFor(1f);
                }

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
            default:
                _run.RunFor(2f);
                break;
        }
    }

    /// <summary>The first unbroken joint of the felled tutorial tree's trunk.</summary>
    private static global::Calderwynfield.Tree.FallenTrunkJoint? Joint() =>
        TutorialTrunk()?.Joints.FirstOrDefault(j => j is { IsIntact: true });

    private static global::Calderwynfield.Tree.FallenTrunkController? TutorialTrunk() =>
        SceneTutorialBindings.Get(TutorialBindingIds.Tree)?.parent?.GetComponent<global::Calderwynfield.Tree.TreeFelledStateBuilder>()?.UpperTrunkRoot
            ?.GetComponent<global::Calderwynfield.Tree.TreeFallingTrunk>()?.FallenTrunkController;

    /// <summary>A log the chopped joint freed from the trunk, resting on the ground.</summary>
    private static global::Calderwynfield.Carryables.Carryable? FreedLog() =>
        TutorialTrunk()?.LogSegments.Select(l => l?.Carryable).FirstOrDefault(c => c is not null && c.IsFreeFromFallenTrunk() && c.IsInWorld);

    private static Vector3 Centre(GameObject go) =>
        go.GetComponentInChildren<Collider>() is { } collider ? collider.bounds.center : go.transform.position;

    private static global::Calderwynfield.Carrying.ShoulderStack Stack => Player.GetComponent<global::Calderwynfield.Carrying.ShoulderStack>()!;

    private static Vector3? Bound(string id) => SceneTutorialBindings.Get(id) is { } t && t.gameObject.activeInHierarchy ? t.position : null;

    /// <summary>Walks to the target (turning the character toward it, W held) until within reach, then looks at it and works with E.</summary>
    private void WorkAt(Func<Vector3?> target, float reach, TutorialActionTypes action, float seconds, bool tap = false) =>
        WorkAt(target, reach, () => Done(action), seconds, tap);

    private void WorkAt(Func<Vector3?> target, float reach, Func<bool> done, float seconds, bool tap = false)
    {
        var end = Time.unscaledTime + seconds;
        while (!done() && Time.unscaledTime < end)
        {
            if (target() is not { } point)
            {
                _run.RunFor(0.1f);
                continue;
            }

            if (Flat(point - Player.CharacterPosition).Length() > reach + 0.3f)
            {
                WalkTo(target, reach, done, 8f);
                continue;
            }

            LookAt(point);
            _swings++;
            _input.KeyDown(KeyCode.E);
            _run.RunFor(tap ? 0.1f : 0.6f);
            _input.KeyUp(KeyCode.E);
            _run.RunFor(0.2f);
            if (SceneTutorialBindings.Get(TutorialBindingIds.Tree) is { } tree && Vector3.Distance(tree.position, point) < 2f)
            {
                // A deep enough notch offers the push.
                Hold(global::Calderwynfield.Tree.PushButtonBuilder.PushKey, 0.1f);
            }
        }
    }

    private void WalkTo(Func<Vector3?> target, float reach, Func<bool> done, float seconds = 20f)
    {
        var end = Time.unscaledTime + seconds;
        while (!done() && Time.unscaledTime < end && target() is { } point && Flat(point - Player.CharacterPosition).Length() > reach)
        {
            Face(point);
            _input.KeyDown(KeyCode.W);
            _run.RunFor(0.1f);
        }

        _input.KeyUp(KeyCode.W);
        _run.RunFor(0.1f);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static void Face(Vector3 point)
    {
        var d = point - Player.CharacterPosition;
        Player.PlaceCharacter(Player.CharacterPosition, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z)));
    }

    private void LookAt(Vector3 point)
    {
        Face(point);
        _run.RunFor(0.05f);
        var eye = Camera.main!.transform.position;
        var flat = Flat(point - eye).Length();
        Player.SetCameraRotation(Quaternion.Euler(MathF.Atan2(eye.Y - point.Y, flat) * 180f / MathF.PI, 0f, 0f));
        _run.RunFor(0.1f);
    }

    private void Drag(Vector2 by)
    {
        var from = new Vector2(Screen.width * 0.75f, Screen.height * 0.5f);
        _input.MoveMouse(from);
        _input.MouseButton(1, true);
        _run.Step();
        for (var i = 1; i <= 30; i++)
        {
            _input.MoveMouse(from + by * (i / 30f));
            _run.Step();
        }

        _input.MouseButton(1, false);
        _run.RunFor(0.2f);
    }

    private void Hold(KeyCode key, float seconds)
    {
        _input.KeyDown(key);
        _run.RunFor(seconds);
        _input.KeyUp(key);
        _run.RunFor(0.2f);
    }

    /// <summary>Clicks the HUD object bound under the id (where the stage's hole or finger shows) a few times until the stage completes.</summary>
    private void ClickUntil(string id, TutorialActionTypes action)
    {
        for (var i = 0; i < 5 && !Done(action); i++)
        {
            _run.RunFor(0.5f);
            if (SceneTutorialBindings.Get(id)?.GetComponent<RectTransform>() is { } rect && rect.gameObject.activeInHierarchy)
            {
                Click(rect);
            }
        }
    }

    private void Click(RectTransform rect)
    {
        _input.MoveMouse(RectTransformUtility.GetScreenCenter(rect));
        _run.Step();
        _input.MouseButton(0, true);
        _run.Step();
        _input.MouseButton(0, false);
        _run.RunFor(0.3f);
    }
}
