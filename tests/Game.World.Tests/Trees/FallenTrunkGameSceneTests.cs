/*
 * Boots the whole game without a window and plays a felled tree from its first cut to the player's
 * shoulder. Boot writes a save and starts the run; Fell and Chop then stand in for the axe, one
 * cutting the standing tree, the other striking a joint of the lying trunk. Both tests pick the
 * tree nearest the player, fell it, wait until its trunk has settled and chop one joint until it
 * breaks. The first goes on to the freed log and picks it up by key, the second watches the
 * tutorial stage. Boot must come first, as it sets the input and creates the managers the tests
 * read.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Carrying;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Trees;

/// <summary>The booted game: a felled tree lies as its chain, a chopped joint frees a log and E takes it onto the shoulder.</summary>
public sealed class FallenTrunkGameSceneTests : IDisposable
{
    /// <summary>
    /// The log is captured from the start because the first test ends by searching it for errors
    /// and exceptions.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private ScriptedInputBackend _input = null!;

    public void Dispose()
    {
        // The host goes first, so the game is shut down before its data folder is disposed.
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Without a stage the save says the tutorial is completed and the stage number is just 0. With
    /// one, say 4, the tutorial is open and starts at index 4. The save has to be written before
    /// GameRun starts, since the game reads its progress while loading.
    /// </summary>
    private GameRun Boot(int? tutorialStage = null)
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = tutorialStage is null;
        document.Tutorial.TutorialStage = tutorialStage ?? 0;
        SaveFileStore.Save(SaveSystem.FileName, document);
        _input = ScriptedInputBackend.Install();
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(TreesFeature), typeof(CarryableFeature), typeof(UI.InteractionViewFeature), typeof(Tutorial.TutorialFeature)));
        run.RunUntilGameStarted();
        run.RunFor(1f);
        return run;
    }

    /// <summary>Cuts the tree's layer 2 through all round: it falls.</summary>
    private static void Fell(TreeChopController tree)
    {
        // A new float array holds zeros, so only layer 2 is damaged. Each of its segments gets the
        // layer's full radius as depth, which leaves no wood at that height. The fall begins
        // within these calls: the first test sees IsFalling without running a frame in between.
        var grid = tree.DamageModel!;
        var map = new float[grid.LayerCount, grid.SegmentCount];
        for (var s = 0; s < grid.SegmentCount; s++)
        {
            map[2, s] = grid.GetLayerRadius(2);
        }

        grid.LoadDamageMap(map);
        tree.RefreshMesh();
    }

    /// <summary>One axe-like hit on the top of a lying joint: a line across the trunk, turned a little one way or the other.</summary>
    private static void Chop(FallenTrunkJoint joint, int swing)
    {
        var chop = joint.MiniFellingController!.TreeChopController!;
        var t = joint.transform;
        // The trunk's length is the joint's local Y axis. Its cross product with world up is a
        // horizontal line square to the trunk. The joint must be lying: for an upright one the
        // product is zero and cannot be normalized.
        var axis = Vector3.Normalize(t.TransformDirection(Vector3.UnitY));
        var across = Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY));
        // Even swings turn the line by +0.5 rad (about 29 degrees), odd ones by -0.5 rad, so
        // successive strokes cross instead of repeating one cut.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (swing % 2 == 0 ? 1f : -1f) * 0.5f);
        across = Vector3.Transform(across, tilt);
        var radius = chop.TreeConfig!.TreeBottomRadius * t.lossyScale.X;
        // Starts on the trunk's axis at half the choppable height and goes up by the scaled
        // radius, which puts the hit on the upper surface and not inside the wood.
        var centre = t.TransformPoint(new Vector3(0f, chop.TreeConfig.ChoppableHeight / 2f, 0f)) + Vector3.UnitY * radius;
        chop.ApplyHit(TreeHitData.CreateLineHit(centre - across * 0.025f, centre + across * 0.025f, Vector3.UnitY, across, 1f, TreeImpactSource.Axe));
    }

    [Fact]
    public void A_felled_tree_lies_as_its_chain_a_chopped_joint_frees_the_end_log_and_E_takes_it_onto_the_shoulder()
    {
        var run = Boot();
        var player = PlayerManager.Instance!;
        // The joints have TreeChopControllers of their own, so the search takes only those whose
        // config exists and is not in mini chop mode. Squared distance sorts in the same order as
        // distance.
        var tree = EngineObject.FindObjectsOfType<TreeChopController>().Where(t => t.ChopConfig is { IsMiniChopMode: false })
            .OrderBy(t => Vector3.DistanceSquared(t.transform.position, player.CharacterPosition)).First();
        var builder = tree.GetComponent<TreeFelledStateBuilder>()!;
        var trunk = builder.UpperTrunkRoot!.GetComponent<TreeFallingTrunk>()!;
        var controller = trunk.FallenTrunkController!;
        var splits = 0;
        // Counting starts before the tree falls, so a Split raised by the fall or the landing
        // would also show up in the count of 1 expected after the joint breaks.
        Tutorial.TutorialEvents.Split += () => splits++;

        Fell(tree);
        Assert.True(trunk.IsFalling);
        Assert.True(controller.IsInitialized);
        // The joints cannot be hit while the trunk is in the air; their colliders and cut marks
        // are on once it has come to rest.
        Assert.All(controller.Joints, j => Assert.False(j!.JointCollider!.enabled));
        // Arguments are evaluated from left to right, so the message reports where the trunk is
        // after the wait, not before it.
        Assert.True(_host.RunUntil(() => trunk.IsFallen, 3000, GameRun.Frame), $"the trunk settles (at {trunk.transform.position}, {trunk.CurrentAngleToHorizontal:F1} degrees from flat)");
        Assert.All(controller.Joints, j => Assert.True(j!.JointCollider!.enabled && j.JointCutMark!.activeSelf));
        // A log still in the chain has its Carryable switched off, which keeps it from being taken
        // before its joint breaks.
        Assert.All(controller.LogSegments, l => Assert.True(l!.IsAttached && !l.Carryable!.enabled));
        Assert.False(controller.LogSegments[0]!.Carryable!.IsFreeFromFallenTrunk());
        // The branches the landing left on the logs would hold the freed log and stand in the view: broken off, they sink away.
        // Where the trunk comes to rest, and so which branches the landing breaks, varies from run to run.
        var branches = tree.GetComponent<TreeBranchController>()!.Branches.Where(b => b is not null).Select(b => b!).ToList();
        foreach (var branch in branches)
        {
            branch.TryBreakByPlayerCommand(player.CharacterPosition);
        }

        // The list still refers to branches that have been destroyed, so the wait asks Alive about
        // each one and does not expect the list to shrink.
        Assert.True(_host.RunUntil(() => branches.All(b => !EngineObject.Alive(b)), 1500, GameRun.Frame),
            "the broken branches sink away: left " + string.Join(", ", branches.Where(EngineObject.Alive).Select(b => $"{b.BranchId} {b.State}")));

        var joint = controller.Joints[0]!;
        // An axe's blade (5 cm, force 1) on the top of the joint, turned one way then the other: a few strokes cut it.
        var hits = 0;
        // The limit of 12 ends the loop if the joint never breaks; the assertion after it then
        // reports the progress. Chop gets the count before it is raised, so the swings run 0, 1, 2
        // and alternate in direction.
        while (joint.IsIntact && hits < 12)
        {
            Chop(joint, hits++);
            run.RunFor(0.05f);
            if (joint.IsIntact)
            {
                // The look rays still meet the cut section.
                var top = joint.transform.TransformPoint(new Vector3(0f, FallenTrunkChain.JointLength / 2f, 0f)) + new Vector3(0.3f, 2f, 0f);
                // The ray starts 2 m above the middle of the joint and 0.3 m to the side, about
                // 2.02 m away, so a length of 4 m reaches it. The mask leaves only the Tree layer,
                // and the hit must be the joint's own collider.
                Assert.True(Physics.Raycast(top, joint.transform.TransformPoint(new Vector3(0f, FallenTrunkChain.JointLength / 2f, 0f)) - top,
                    out var seen, 4f, Common.GameLayers.Mask(Common.GameLayers.Tree)), $"hit {hits}: nothing seen");
                Assert.Same(joint.JointCollider, seen.collider);
            }
        }
        Assert.True(joint.IsBroken, $"the joint breaks ({hits} hits, progress {joint.MiniFellingController!.CurrentEvaluationResult.ProgressToFell:F2})");
        Assert.Equal(1, splits);
        var log = controller.LogSegments[0]!;
        Assert.True(log.IsTransferred && log.Carryable!.IsFreeFromFallenTrunk());
        // Find searches the direct children: the broken joint leaves one piece on the freed log
        // and one on its neighbour, log 1.
        Assert.NotNull(log.transform.Find("JointSplit_Left"));
        Assert.NotNull(controller.LogSegments[1]!.transform.Find("JointSplit_Right"));
        // Once free, the log is registered and can be found by its id.
        Assert.Same(log.Carryable, CarryableManager.Get(log.Carryable.UniqueId));
        Assert.True(controller.LogSegments.Skip(1).All(l => l!.IsAttached));
        Assert.True(log.Carryable.IsSettling, $"the freed log settles (blocked by branches: {log.Carryable.IsPickupBlockedByBranches})");
        // Settling waits 2 s, then until the log is still (at most 5 s more), and once more for each time a log that sank is put back on the ground.
        Assert.True(_host.RunUntil(() => !log.Carryable.IsSettling, 2500, GameRun.Frame),
            $"the freed log settles and rests (at {log.transform.position}, moving {log.Carryable.Rigidbody!.velocity.Length():F2} m/s)");
        Assert.True(log.Carryable.Rigidbody!.isKinematic);

        // Stand close beside the freed log and look down at it (the ground behind it is within reach): E takes it onto the shoulder.
        var lying = log.transform.position;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, log.transform.forward));
        var stand = lying + side * 1.4f;
        // The yaw turns +Z towards the log. With side = (1, 0, 0), Atan2(-1, 0) is -90 degrees and
        // +Z becomes -X, back from the player to the log.
        player.PlaceCharacter(new Vector3(stand.X, lying.Y + 0.2f, stand.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-side.X, -side.Z)));
        run.RunFor(0.5f);
        // Read only after the half second above, so the camera has followed the player to the new
        // place.
        var eye = Camera.main!.transform.position;
        var flat = new Vector2(lying.X - eye.X, lying.Z - eye.Z).Length();
        // The pitch is the angle whose tangent is height over horizontal distance: an eye 1.4 m
        // above the log and 1.4 m away looks down 45 degrees.
        player.SetCameraRotation(Quaternion.Euler(MathF.Atan2(eye.Y - lying.Y, flat) * 180f / MathF.PI, 0f, 0f));
        var handler = player.Interaction!;
        Assert.True(_host.RunUntil(() => handler.CurrentType == InteractionTypes.Take, 200, GameRun.Frame), $"{handler.CurrentType} at {player.Vision!.CurrentLookContext.TargetObject?.name} {player.Vision!.CurrentLookContext.VisionType} log at {log.transform.position} eye {eye}");

        // The key is held over several frames before its release, as a player's press would be.
        _input.KeyDown(KeyCode.E);
        run.RunFor(0.15f);
        _input.KeyUp(KeyCode.E);

        var stack = player.GetComponent<ShoulderStack>()!;
        Assert.True(_host.RunUntil(() => stack.Count > 0, 200, GameRun.Frame), $"E takes the log ({handler.CurrentType})");
        // The extra half second shows that the one press adds a single log and that it stays on
        // the stack.
        run.RunFor(0.5f);
        Assert.Equal(1, stack.Count);
        Assert.True(stack.Contains(log.Carryable));
        Assert.False(log.transform.IsChildOf(controller.transform));
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void In_the_first_play_tutorial_the_split_stage_completes_when_a_joint_breaks()
    {
        // The stage is looked up by its action, so the test holds if the stages are reordered.
        var split = Tutorial.TutorialFeature.StagesList.Asset.Stages.FindIndex(st => st.ExpectedAction == Tutorial.TutorialActionTypes.Split);
        var run = Boot(split);
        var tutorial = EngineObject.FindObjectsOfType<Tutorial.TutorialController>().Single();
        Assert.Equal(split, tutorial.CurrentStageIndex);
        var completed = new List<Tutorial.TutorialActionTypes>();
        Tutorial.TutorialController.OnCompleteTutorialStage += (_, stage) => completed.Add(stage.ExpectedAction);
        var player = PlayerManager.Instance!;
        var tree = EngineObject.FindObjectsOfType<TreeChopController>().Where(t => t.ChopConfig is { IsMiniChopMode: false })
            .OrderBy(t => Vector3.DistanceSquared(t.transform.position, player.CharacterPosition)).First();
        var trunk = tree.GetComponent<TreeFelledStateBuilder>()!.UpperTrunkRoot!.GetComponent<TreeFallingTrunk>()!;
        Fell(tree);
        Assert.True(_host.RunUntil(() => trunk.IsFallen, 3000, GameRun.Frame), $"the trunk settles (at {trunk.transform.position})");
        // Felling the tree must not complete the stage; only the joint's break may.
        Assert.Empty(completed);

        var joint = trunk.FallenTrunkController!.Joints[1]!;
        for (var hits = 0; joint.IsIntact && hits < 12; hits++)
        {
            Chop(joint, hits);
            run.RunFor(0.05f);
        }

        Assert.True(joint.IsBroken, $"the joint breaks (progress {joint.MiniFellingController!.CurrentEvaluationResult.ProgressToFell:F2})");
        // Comparing the whole list also rules out a second completion, and the index must have
        // moved on by exactly one.
        Assert.Equal([Tutorial.TutorialActionTypes.Split], completed);
        Assert.Equal(split + 1, tutorial.CurrentStageIndex);
    }
}
