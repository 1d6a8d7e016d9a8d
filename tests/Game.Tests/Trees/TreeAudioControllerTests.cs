/*
 * Checks which sounds a tree plays while its trunk falls, its branches snap and its log joints
 * break. The fixture builds a bare tree with a trunk, two branches, a joint and two audio sources:
 * one for single sounds, one for the looping creak. Tests turn the trunk by hand or raise the
 * static break events, step the host, then read the sources, the controller's flags and its log
 * lines. Sound is switched on in the constructor, and the player's position sets the distances.
 */
using System.Numerics;
using System.Reflection;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Tree;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Trees;

/// <summary>A tree's fall, branch and joint sounds, their angles, distances and cooldown, the sound switch and the pause.</summary>
public sealed class TreeAudioControllerTests : SaveSystemFixture
{
    /// <summary>
    /// A fixed step well below the timings under test, the shortest being the 0.08 s cooldown.
    /// </summary>
    private const float Dt = 0.02f;

    private readonly TreeAudioConfig _config;
    private readonly GameObject _tree;
    private readonly TreeFallingTrunk _trunk;
    private readonly TreeBranch _branch;
    private readonly TreeBranch _secondBranch;
    private readonly FallenTrunkJoint _joint;
    private readonly Transform _player;
    private readonly TreeAudioController _audio;
    private readonly AudioSource _oneShot;
    private readonly AudioSource _loop;

    public TreeAudioControllerTests()
    {
        CreateSaveSystem();
        Settings.Create();
        SoundSystem.Create();
        Host.Step();
        Settings.Instance!.UpdateSound(true);
        // The Guid in the asset names keeps those of separate test instances apart.
        _config = AssetDatabase.Create<TreeAudioConfig>("audio" + Guid.NewGuid(), TreeSounds.Assign);
        var wood = AssetDatabase.Create<TreeWoodConfig>("wood" + Guid.NewGuid(), w => w.AudioConfig = _config);
        // The audio config is reached through the tree's wood, so the controller's Setup takes
        // just the tree config.
        var treeConfig = AssetDatabase.Create<TreeConfig>("tree" + Guid.NewGuid(), t => t.Wood = wood);

        _tree = new GameObject("Tree");
        // The tree stays inactive while it is put together, so the controller starts with its
        // sources and config in place.
        _tree.SetActive(false);
        var upper = new GameObject("UpperTrunk");
        upper.transform.SetParent(_tree.transform, false);
        _trunk = upper.AddComponent<TreeFallingTrunk>();
        _branch = Child<TreeBranch>(upper.transform, "Branch", new Vector3(0f, 5f, 0f));
        _secondBranch = Child<TreeBranch>(upper.transform, "Branch 2", new Vector3(0f, 6f, 0f));
        _joint = Child<FallenTrunkJoint>(upper.transform, "Joint", new Vector3(0f, 3f, 0f));
        _oneShot = Child<AudioSource>(_tree.transform, "One-shots", Vector3.Zero);
        _loop = Child<AudioSource>(_tree.transform, "Loop", Vector3.Zero);
        _audio = _tree.AddComponent<TreeAudioController>();
        _audio.Setup(_oneShot, _loop, treeConfig);
        _tree.SetActive(true);
        _player = new GameObject("Player").AddComponent<PlayerManager>().transform;
        _player.position = new Vector3(5f, 0f, 0f);
        Host.Step(Dt);
    }

    private static T Child<T>(Transform parent, string name, Vector3 at) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// An event can be raised only inside its own class, so this reads the private static field the
    /// compiler keeps under the event's name and invokes the delegate there. With no subscribers
    /// the field is null and nothing happens.
    /// </summary>
    private static void Raise<TSender>(string eventField, object sender)
    {
        var field = typeof(TSender).GetField(eventField, BindingFlags.NonPublic | BindingFlags.Static)!;
        ((Delegate?)field.GetValue(null))?.DynamicInvoke(sender);
    }

    /// <summary>
    /// Sets an absolute angle rather than adding to the last one, then steps once so the controller
    /// reads it. Tilt(71f) followed by Tilt(72.5f) is therefore a turn of 1.5 degrees.
    /// </summary>
    private void Tilt(float degrees)
    {
        _trunk.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
        Host.Step(Dt);
    }

    /// <summary>
    /// Matches by prefix, so a test can leave out changing figures at the end of a line.
    /// </summary>
    private IEnumerable<string> Lines(string start) => Host.Log.Select(e => e.Message).Where(m => m.StartsWith(start, StringComparison.Ordinal));

    /// <summary>
    /// Marks the trunk as not fallen and steps once; after that the opening crack has played.
    /// </summary>
    private void StartFall()
    {
        _trunk.ForceSetFallen(false);
        Host.Step(Dt);
    }

    /// <summary>
    /// The angles sit just either side of each threshold: 11.9 and 12.5 around 12 for the creak, 71
    /// and 72.5 around 72 for the landing.
    /// </summary>
    [Fact]
    public void A_fall_cracks_creaks_from_12_degrees_and_lands_at_72_fading_the_creak_over_0_15_s()
    {
        StartFall();
        Assert.True(_audio.StartFallCrackPlayed);
        Assert.True(_oneShot.isPlaying);
        Assert.Single(Lines("[TreeAudioController] Play StartFallCrackClip | volume=1.00"));

        Tilt(11.9f);
        Assert.False(_loop.isPlaying);
        Tilt(12.5f);
        Assert.True(_loop.isPlaying);
        Assert.Same(_config.FallingCrackLoopClip, _loop.clip);
        Assert.Equal(0.9f, _loop.volume);
        Assert.Single(Lines("[TreeAudioController] Start FallingCrackLoopClip | angle=12.50 | startAngle=12.00 | volume=0.90"));

        Tilt(71f);
        Assert.False(_audio.FallImpactPlayed);
        Tilt(72.5f);
        Assert.True(_audio.FallImpactPlayed);
        Host.Step(Dt);
        Host.Step(Dt);
        // A few steps of 0.02 s into a 0.15 s fade, the volume has to be partly down: two steps
        // from 0.9 give about 0.66.
        Assert.InRange(_loop.volume, 0.1f, 0.85f);
        Host.RunFor(0.16f, Dt);
        Assert.False(_loop.isPlaying);
        Assert.Null(_loop.clip);
        // The volume is put back after the fade, so a later creak would not start silent.
        Assert.Equal(0.9f, _loop.volume);
        Assert.False(_audio.FallingLoopStarted);

        // The shake signal: 0.6 s after the landing sound, by the player's distance (5 m: proximity 1 - 3/18).
        Host.RunFor(0.3f, Dt);
        // About 0.5 s after the landing, still short of 0.6 s; the next run brings it to about
        // 0.85 s.
        Assert.False(_audio.ImpactFeedbackSent);
        Host.RunFor(0.35f, Dt);
        Assert.True(_audio.ImpactFeedbackSent);
        Assert.Equal(1f - 3f / 18f, _audio.LastFeedbackStrength, 3);
        Assert.Single(Lines("[TreeAudioController] Camera shake signal requested"));
        Assert.Single(Lines("[TreeAudioController] Haptic signal requested"));
    }

    [Fact]
    public void A_trunk_first_seen_at_50_degrees_gets_no_creak_but_the_landing_and_the_end_of_the_fall_stops_the_creak_at_once()
    {
        StartFall();
        Tilt(50f);
        Assert.False(_loop.isPlaying);
        // The creak may start between 12 and 45 degrees. At 50 the fall is too far along, so it is
        // skipped, while the landing sound at 73 still plays.
        Assert.Contains(Lines("[TreeAudioController] Skip FallingCrackLoopClip because tilt angle is already too large"),
            m => m.EndsWith("| angle=50.00 | maxStart=45.00", StringComparison.Ordinal));
        Tilt(73f);
        Assert.True(_audio.FallImpactPlayed);

        // Clears the flags of the first fall, which would otherwise keep the sounds from playing
        // again.
        _audio.ResetAudioState();
        StartFall();
        Tilt(20f);
        Assert.True(_loop.isPlaying);
        _trunk.ForceSetFallen(true);
        // No step runs between ending the fall and this check, so the creak is cut off here
        // instead of fading.
        Assert.False(_loop.isPlaying);
        Assert.Null(_loop.clip);
    }

    /// <summary>
    /// The event is raised by hand on a trunk already marked fallen, so the controller has to judge
    /// by the trunk's state and not by the event alone.
    /// </summary>
    [Fact]
    public void A_trunk_loaded_fallen_plays_no_crack()
    {
        _trunk.ForceSetFallen(true);
        Raise<TreeFallingTrunk>(nameof(TreeFallingTrunk.OnAnyFallStarted), _trunk);
        Assert.False(_audio.StartFallCrackPlayed);
        Assert.False(_oneShot.isPlaying);
        Assert.Single(Lines("[TreeAudioController] Skip start-fall audio because tree appears to be already loaded in fallen state."));
    }

    [Fact]
    public void Branch_snaps_are_heard_within_18_m_once_per_0_08_s_and_joints_at_full_volume_always()
    {
        // Placed relative to the branch, which hangs 5 m up, so the distance is exactly 20 m and
        // beyond the limit of 18.
        _player.position = _branch.transform.position + new Vector3(20f, 0f, 0f);
        Raise<TreeBranch>(nameof(TreeBranch.OnBreakBranch), _branch);
        Assert.False(_oneShot.isPlaying);
        Assert.Single(Lines("[TreeAudioController][Branch] Skip branch sound because player is too far | distance=20.00 | max=18.00"));

        _player.position = _branch.transform.position + new Vector3(9f, 0f, 0f);
        // No time has passed since the skipped snap, so a snap too far away does not start the
        // cooldown. Here 9 of 18 m gives a proximity of 0.5 and a volume of 0.45.
        Raise<TreeBranch>(nameof(TreeBranch.OnBreakBranch), _branch);
        // Another branch in the same instant is held back too: the cooldown belongs to the tree
        // and not to a single branch.
        Raise<TreeBranch>(nameof(TreeBranch.OnBreakBranch), _secondBranch);
        Assert.True(_oneShot.isPlaying);
        Assert.Single(Lines("[TreeAudioController][Branch] Play branch sound | distance=9.00 | normalizedDistance=0.50 | proximity=0.50 | volume=0.45"));
        // Compared character for character with the logged text, the Arabic word included.
        Assert.Single(Lines("[TreeAudioController][Branch] Skip branch sound بسبب cooldown | remaining=0.08"));
        Host.RunFor(0.1f, Dt);
        Raise<TreeBranch>(nameof(TreeBranch.OnBreakBranch), _secondBranch);
        Assert.Equal(2, Lines("[TreeAudioController][Branch] Play branch sound").Count());

        // A branch of another tree is not this tree's.
        var stranger = new GameObject("Other branch").AddComponent<TreeBranch>();
        // Outlasts the cooldown, so the silence that follows is due to the branch belonging to no
        // part of this tree.
        Host.RunFor(0.1f, Dt);
        Raise<TreeBranch>(nameof(TreeBranch.OnBreakBranch), stranger);
        Assert.Equal(2, Lines("[TreeAudioController][Branch] Play branch sound").Count());

        // A joint far away, right after a branch, still snaps.
        _oneShot.Stop();
        _player.position = new Vector3(500f, 0f, 0f);
        Raise<FallenTrunkJoint>(nameof(FallenTrunkJoint.OnAnyBroken), _joint);
        Assert.True(_oneShot.isPlaying);
    }

    /// <summary>
    /// The crack's flag stays false as well, so a skipped sound is not recorded as played.
    /// </summary>
    [Fact]
    public void With_sound_off_nothing_plays_joints_included()
    {
        Settings.Instance!.UpdateSound(false);
        StartFall();
        Tilt(20f);
        Tilt(75f);
        Raise<TreeBranch>(nameof(TreeBranch.OnBreakBranch), _branch);
        Raise<FallenTrunkJoint>(nameof(FallenTrunkJoint.OnAnyBroken), _joint);
        Assert.False(_oneShot.isPlaying);
        Assert.False(_loop.isPlaying);
        Assert.False(_audio.StartFallCrackPlayed);
        Assert.Single(Lines("[TreeAudioController] Skip StartFallCrackClip because sound system is disabled."));
        Assert.Contains(Lines("[TreeAudioController][Branch] "), m => m.EndsWith("Skip branch sound because sound system is disabled.", StringComparison.Ordinal));
    }

    [Fact]
    public void The_pause_pauses_the_creak_and_leaving_it_resumes_only_with_sound_on()
    {
        StartFall();
        Tilt(20f);
        PauseUI.RaiseEnterPauseUI();
        Assert.True(_loop.isPaused);
        Assert.True(_audio.IsPausedByPauseUi);
        PauseUI.RaiseExitPauseUI();
        Assert.True(_loop.isPlaying);

        PauseUI.RaiseEnterPauseUI();
        Settings.Instance!.UpdateSound(false);
        PauseUI.RaiseExitPauseUI();
        Assert.True(_loop.isPaused);
        // The pause flag is cleared even though the creak stays paused, as sound is now off.
        Assert.False(_audio.IsPausedByPauseUi);
    }

    /// <summary>
    /// For 11 between 2 and 20 the result is (11 - 2) / (20 - 2) = 0.5, and values outside the
    /// range are held at 0 or 1. When min equals max there is no span to divide by: 5 gives 0 and 6
    /// gives 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 20f, 0f)]
    [InlineData(2f, 2f, 20f, 0f)]
    [InlineData(11f, 2f, 20f, 0.5f)]
    [InlineData(20f, 2f, 20f, 1f)]
    [InlineData(30f, 2f, 20f, 1f)]
    [InlineData(5f, 5f, 5f, 0f)]
    [InlineData(6f, 5f, 5f, 1f)]
    public void Distances_normalise_between_min_and_max(float d, float min, float max, float expected) =>
        Assert.Equal(expected, TreeAudioController.NormalizedDistance(d, min, max), 5);

    /// <summary>
    /// Earlier tests read the controller's log lines, whereas a tree from CreateTree must have its
    /// three debug switches off. It must also come with its trunk, config and both sources
    /// connected.
    /// </summary>
    [Fact]
    public void The_game_trees_have_their_sounds_with_the_debug_lines_off()
    {
        var config = AssetDatabase.Create<TreeConfig>("game tree" + Guid.NewGuid(), t => t.Wood = AssetDatabase.Create<TreeWoodConfig>("w" + Guid.NewGuid(),
            w => w.AudioConfig = _config));
        var chop = AssetDatabase.Create<TreeChopConfig>("chop" + Guid.NewGuid());
        var trunk = TreeTrunkMesh.Build("trunk", config, chop, 4f, 0.2f);
        var material = new Material(Shader.Find(Shader.VertexRedBlendName)!);
        var tree = ChoppableForests.CreateTree("Tree_Audio_001", config, chop, trunk, TreeTrunkMesh.BuildCollisionStandIn("s", config, 4f), material, trunk,
            material, new Mesh("crown"), material, null, Vector3.Zero, Quaternion.Identity, 1f);
        var audio = tree.GetComponent<TreeAudioController>()!;
        Assert.False(audio.DebugLogsEnabled || audio.DebugBranchLogsEnabled || audio.DebugAngleLogsEnabled);
        Assert.NotNull(audio.FallingTrunk);
        Assert.Same(tree.GetComponentInChildren<TreeFallingTrunk>(true), audio.FallingTrunk);
        Assert.Same(_config, audio.AudioConfig);
        Assert.NotNull(audio.OneShotSource);
        Assert.True(audio.LoopSource!.loop);
    }
}
