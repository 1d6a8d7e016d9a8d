/*
 * Runs whole axe swings in the booted game and checks their timing, events, damage, wear and
 * buffs. Boot must come first in each test: it starts the game, takes the random spread out of the
 * swing, places a tree in view and only then begins to record events. A swing starts either
 * through the axe's TryBeginUse or through the action button, and the host is stepped until the
 * controller reaches a state. The tests then read the event list, the swing context, the hits
 * received by the tree or the axe's condition.
 */
using System.Numerics;
using Calderwynfield.Buffs;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Game.Tests.SoundAndSettings;
using Calderwynfield.Player;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Tools;
using Calderwynfield.Tree;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Tools;

/// <summary>The booted game: the axe in hand swings at a tree set up in front of the player's eye, on a fixed clock.</summary>
public sealed class AxeSwingSceneTests : IDisposable
{
    /// <summary>
    /// Frame length for stepping the host, and so the resolution of the timings: a state change is
    /// seen up to one frame late, which is why the time checks use ranges.
    /// </summary>
    private const float Dt = 0.01f;

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    /// <summary>
    /// Events in the order raised, each with the game time at which it came; tests clear the list
    /// between swings.
    /// </summary>
    private readonly List<(string Name, float Time)> _events = new();
    private PlayerManager _player = null!;
    private Axe _axe = null!;
    private AxeController _controller = null!;
    private TreeChopController _tree = null!;

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Starts the game and leaves the player looking at a choppable tree with the axe ready. The
    /// lying flag switches the tree's chop configuration to mini chop mode; the other two set the
    /// wood values that the swing and wear formulas use. Settings that the game reads while
    /// starting, such as tutorial progress or an audio backend, have to be in place before this
    /// call.
    /// </summary>
    private void Boot(bool lying = false, float woodResistance = 1f, float toolWear = 0.02f)
    {
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(ToolsFeature), typeof(InteractionViewFeature), typeof(TutorialFeature)));
        run.RunUntilGameStarted();
        run.RunFor(1f);
        _player = EngineObject.FindObjectsOfType<PlayerManager>().Single();
        _axe = _player.GetComponent<ToolsController>()!.GetActiveAxe()!;
        _controller = _axe.AxeController!;
        var neutral = AssetDatabase.Create<AxeAnimationConfig>("neutral-swing" + Guid.NewGuid().ToString("N"), c =>
        {
            // Goes by type and name ending: public Vector2 fields ending in Range become (1, 1)
            // and public Vector3 fields ending in Random become zero, which makes swings
            // repeatable. A random setting that follows neither naming pattern keeps its default
            // and would make the timing checks vary.
            foreach (var f in typeof(AxeAnimationConfig).GetFields())
            {
                if (f.FieldType == typeof(Vector2) && f.Name.EndsWith("Range", StringComparison.Ordinal))
                {
                    f.SetValue(c, Vector2.One);
                }
                else if (f.FieldType == typeof(Vector3) && f.Name.EndsWith("Random", StringComparison.Ordinal))
                {
                    f.SetValue(c, Vector3.Zero);
                }
            }
        });
        // The controller, the motion driver and the target provider each hold their own reference,
        // so all three need the neutral configuration.
        _controller.AnimationConfig = neutral;
        _controller.MotionDriver!.AnimationConfig = neutral;
        _controller.TargetProvider!.AnimationConfig = neutral;

        // A tree a metre in front of the eye, its trunk across the line of sight.
        var eye = _player.Controller!.CameraTransform!;
        // Dropping Y makes the distance a horizontal metre, whatever the pitch of the eye; it
        // needs an eye that does not look straight up or down, as the vector would then have no
        // length to normalise.
        var ahead = eye.forward with { Y = 0f };
        // The last term follows the pitch of the view: with forward.Y at -0.2 the spot lies 0.2 m
        // below the eye. The tree's origin then goes another 0.9 m down, so the line of sight
        // meets the trunk well above its base.
        var spot = eye.position + Vector3.Normalize(ahead) * 1.0f + eye.forward.Y * Vector3.UnitY * 1.0f;
        var wood = AssetDatabase.Create<TreeWoodConfig>("swing-wood" + Guid.NewGuid().ToString("N"), w =>
        {
            w.ToolWearPerHit = toolWear;
            w.WoodResistance = woodResistance;
        });
        var config = AssetDatabase.Create<TreeConfig>("swing-tree" + Guid.NewGuid().ToString("N"), t =>
        {
            t.TreeBottomRadius = 0.25f;
            t.TreeTopRadius = 0.25f;
            t.Wood = wood;
        });
        var chop = AssetDatabase.Create<TreeChopConfig>("swing-chop" + Guid.NewGuid().ToString("N"), c => c.IsMiniChopMode = lying);
        var trunk = TreeTrunkMesh.Build("trunk", config, chop, 4f, 0.2f);
        var material = new Material(Shader.Find(Shader.VertexRedBlendName)!);
        _tree = ChoppableForests.CreateTree("Tree_Swing_001", config, chop, trunk, TreeTrunkMesh.BuildCollisionStandIn("stand-in", config, 4f),
            material, trunk, material, new Mesh("crown"), material, null, spot - new Vector3(0f, 0.9f, 0f), Quaternion.Identity, 1f);
        // Waits up to six seconds until vision picks this very tree; a swing begun earlier could
        // have another target or none.
        Assert.True(_host.RunUntil(() => _player.Vision!.GetHittableTree() == _tree, 600, Dt));

        // Subscribing last keeps anything raised during the start of the game out of the list.
        AxeController.OnSwingStarted += () => _events.Add(("started", Time.time));
        AxeController.OnSwingCanceled += () => _events.Add(("canceled", Time.time));
        AxeController.OnHitContact += () => _events.Add(("contact", Time.time));
        AxeController.OnTreeHitSucceeded += t => _events.Add(("tree hit", Time.time));
        AxeController.OnSwingFinished += () => _events.Add(("finished", Time.time));
        // The force becomes part of the name, so a test can look for an exact shake by formatting
        // the value it expects in the same way.
        AxeController.OnImpactCameraShakeRequested += f => _events.Add(($"shake {f:0.###}", Time.time));
        TutorialEvents.Chop += () => _events.Add(("chop", Time.time));
    }

    /// <summary>Steps the fixed clock until the state changes; returns the new state and the seconds since <paramref name="start"/>.</summary>
    private (AxeState State, float At) NextState(float start, int maxFrames = 200)
    {
        // If the state does not change within maxFrames, the unchanged state is returned and the
        // caller's check of the state fails. The state is looked at once per frame, so of two
        // changes in one step only the later is seen.
        var from = _controller.State;
        for (var i = 0; i < maxFrames && _controller.State == from; i++)
        {
            _host.Step(Dt);
        }

        return (_controller.State, Time.time - start);
    }

    [Fact]
    public void A_tapped_swing_runs_its_timeline_lands_one_line_hit_and_wears_the_axe()
    {
        Boot();
        var condition = _axe.ConditionController!.CurrentCondition;
        var start = Time.time;
        Assert.True(_axe.TryBeginUse(AxeSwingStartMode.ManualTap));
        // The windup and the input lock are in place as soon as the call returns, before any frame
        // is stepped.
        Assert.Equal(AxeState.Windup, _controller.State);
        Assert.True(_controller.RhythmController!.IsHitInputLocked);

        var strike = NextState(start);
        Assert.Equal(AxeState.Strike, strike.State);
        Assert.InRange(strike.At, 0.215f, 0.235f);
        var hitStop = NextState(start);
        Assert.Equal(AxeState.HitStop, hitStop.State);
        Assert.InRange(hitStop.At, 0.51f, 0.535f);
        // Contact is timed by its event and not by the state: it comes near the end of the strike,
        // slightly before the hit stop begins.
        var contact = _events.Single(e => e.Name == "contact").Time - start;
        Assert.InRange(contact, 0.495f, 0.52f);
        // The order matters: contact, the hit accepted by the tree, the tutorial's chop, and after
        // these the camera shake.
        Assert.Equal(["started", "contact", "tree hit", "chop"], _events.Select(e => e.Name).Take(4));
        Assert.StartsWith("shake ", _events[4].Name);

        var context = _controller.CurrentSwingContext!;
        Assert.InRange(context.ResolvedHitStopDuration, 0.02f, 0.12f);
        Assert.InRange(context.ResolvedStickDuration, 0.04f, 0.22f);
        Assert.InRange(context.ResolvedPullOutDuration, 0.05f, 0.22f);
        Assert.Equal(AxeState.Stick, NextState(start).State);
        Assert.Equal(AxeState.PullOut, NextState(start).State);
        var back = NextState(start);
        Assert.Equal(AxeState.ReturnToHand, back.State);
        var idle = NextState(start);
        Assert.Equal(AxeState.Idle, idle.State);
        // Measured from the start of the return, so the hold times before it, which depend on the
        // cut, do not affect the 0.2 s.
        Assert.InRange(idle.At - back.At, 0.195f, 0.215f);
        Assert.Equal("finished", _events[^1].Name);
        // The swing ends while the rhythm window is still open, and the lock taken at the start
        // has been released; this is what allows a perfect tap from idle.
        Assert.True(_controller.RhythmController.IsPerfectWindowOpen);
        Assert.False(_controller.RhythmController.IsHitInputLocked);

        // One notch: the cut deepened, the axe wore by wood wear over wear resistance.
        Assert.True(_tree.DamageModel!.AppliedHitCount > 0);
        Assert.True(_tree.DamageModel.MaxDepth > 0f);
        Assert.True(_axe.ConditionController.CurrentCondition < condition);
        // A hit costs the wood's wear divided by the axe's wear resistance: with a resistance of
        // 2, for example, 0.02 would cost 0.01.
        Assert.Equal(condition - 0.02f / _axe.WearResistance, _axe.ConditionController.CurrentCondition, 4);
    }

    [Fact]
    public void Looking_away_briefly_keeps_the_swing_longer_cancels_it_and_hiding_the_axe_drops_it_silently()
    {
        Boot();
        var vision = _player.Vision!;
        Assert.True(_axe.TryBeginUse(AxeSwingStartMode.ManualTap));
        // Deactivating the tree takes it out of the player's vision, which stands in for looking
        // away.
        _tree.gameObject.SetActive(false);
        Assert.True(_host.RunUntil(() => vision.GetHittableTree() is null, 20, Dt));
        var lostAt = Time.time;
        _tree.gameObject.SetActive(true);
        Assert.True(_host.RunUntil(() => vision.GetHittableTree() == _tree, 100, Dt));
        // Makes sure the loss really was short, under 0.08 s, since the next check means nothing
        // if the target was gone for longer.
        Assert.True(Time.time - lostAt < 0.08f);
        Assert.NotEqual(AxeState.Canceled, _controller.State);
        Assert.True(_host.RunUntil(() => _controller.IsIdle, 200, Dt));
        Assert.Contains(_events, e => e.Name == "finished");

        _host.RunFor(0.5, Dt);
        _events.Clear();
        Assert.True(_axe.TryBeginUse(AxeSwingStartMode.ManualTap));
        // Now the tree stays away: the swing is given up within 40 frames, raises canceled in
        // place of finished, lands no contact and frees the input.
        _tree.gameObject.SetActive(false);
        Assert.True(_host.RunUntil(() => _controller.State == AxeState.Canceled, 40, Dt));
        Assert.True(_host.RunUntil(() => _controller.IsIdle, 40, Dt));
        Assert.Equal(["started", "canceled"], _events.Select(e => e.Name));
        Assert.False(_controller.RhythmController!.IsHitInputLocked);

        _tree.gameObject.SetActive(true);
        Assert.True(_host.RunUntil(() => vision.GetHittableTree() == _tree, 100, Dt));
        _events.Clear();
        Assert.True(_axe.TryBeginUse(AxeSwingStartMode.ManualTap));
        _host.StepFrames(5, Dt);
        // Being busy pauses the swing and frees the input at once; when it ends, the swing is
        // dropped and not resumed. The second that follows is long enough for a resumed swing to
        // make contact, and the list still holds just the start.
        _axe.SetBusy(true);
        Assert.Equal(AxeState.Paused, _controller.State);
        Assert.False(_controller.RhythmController.IsHitInputLocked);
        _axe.SetBusy(false);
        Assert.True(_controller.IsIdle);
        _host.RunFor(1.0, Dt);
        Assert.Equal(["started"], _events.Select(e => e.Name));
    }

    [Fact]
    public void Holding_the_button_keeps_chopping_and_a_quick_second_tap_is_a_perfect_faster_swing()
    {
        // Has to be saved before Boot, because the game reads the tutorial stage as it starts.
        TutorialWalkthrough.SaveProgress(completed: false, stage: 3); // the chop stage: the tutorial's earlier stages offer no hit
        Boot();
        TutorialController.RaiseFinishTutorial();
        var button = _player.Interaction!.View!;
        Assert.True(_host.RunUntil(() => _player.Interaction.CurrentType == InteractionTypes.Hit, 100, Dt));
        button.OnPointerDown(null);
        Assert.False(_controller.IsIdle);
        // The button stays down, so one press must lead to at least two swings in two seconds;
        // held swings also leave the momentum at zero.
        _host.RunFor(2.0, Dt);
        Assert.True(_events.Count(e => e.Name == "started") >= 2);
        Assert.Equal(0f, _controller.RhythmController!.CurrentMomentum);
        button.OnPointerUp(null);
        Assert.True(_host.RunUntil(() => _controller.IsIdle, 200, Dt));
        // Lets the window of the last held swing pass, so the first tap below is a plain one and
        // the second is the first perfect tap, with momentum starting from zero.
        _host.RunFor(0.5, Dt);

        // Press and release without a frame in between are a tap, which starts one swing and no
        // chain.
        button.OnPointerDown(null);
        button.OnPointerUp(null);
        Assert.True(_host.RunUntil(() => _controller.RhythmController.IsPerfectWindowOpen, 200, Dt));
        button.OnPointerDown(null);
        button.OnPointerUp(null);
        var context = _controller.CurrentSwingContext!;
        Assert.True(context.IsPerfectRhythmHit);
        // Timing is the inverse of speed: 1 / 1.0962 is about 0.912, so the phases take roughly 9
        // percent less time. The power is the same 1.173 that a first perfect tap gives in the
        // rhythm tests.
        Assert.Equal(1f / 1.0962f, context.TimingMultiplier, 3);
        Assert.Equal(1.173f, context.PowerMultiplier, 3);
    }

    [Fact]
    public void A_click_on_the_action_button_hits_with_four_times_the_force_one_blade_along_world_x_and_the_clips_in_turn()
    {
        // The recording backend goes in before Boot so that the game plays through it from the
        // start.
        var audio = new RecordingAudioBackend();
        AudioSystem.SetBackend(audio);
        TutorialWalkthrough.SaveProgress(completed: false, stage: 3); // the chop stage: the tutorial's earlier stages offer no hit
        Boot();
        TutorialController.RaiseFinishTutorial();
        var button = _player.Interaction!.View!;
        Assert.True(_host.RunUntil(() => _player.Interaction.CurrentType == InteractionTypes.Hit, 100, Dt));
        var hits = new List<TreeHitData>();
        TreeChopController.OnAnyHitReceived += (_, h) => hits.Add(h);
        var clipsConfig = AssetDatabase.Create<AxeConfig>("clips" + Guid.NewGuid().ToString("N"), c =>
            c.HitClips.AddRange([AudioSynth.Silence("first", 0.05f), AudioSynth.Silence("second", 0.05f)]));
        // Swaps the configuration on the controller only, for its clips; force and blade width are
        // still compared with the values of the axe itself.
        _controller.AxeConfig = clipsConfig;
        audio.Voices.Clear();

        for (var i = 0; i < 3; i++)
        {
            button.OnPointerDown(null);
            _host.Step(Dt);
            button.OnPointerUp(null);
            Assert.True(_host.RunUntil(() => _controller.IsIdle, 200, Dt));
            // Gives the rhythm window time to close before the next press, so the three swings
            // stay separate.
            _host.RunFor(0.3, Dt);
        }

        Assert.Equal(3, hits.Count);
        Assert.Equal(_axe.Force * 4f, hits[0].DamageAmount, 4);
        Assert.Equal(_axe.BladeWidth, hits[0].ContactLineLength, 4);
        // The blade is a line and either end may come first, so the sign of X is ignored.
        Assert.Equal(1f, MathF.Abs(hits[0].WorldBladeDirection.X), 4);
        // Three swings over two clips wrap round to the first one. The filter on names leaves out
        // other sounds played in the meantime.
        Assert.Equal(["first", "second", "first"], audio.OneShots.Select(v => v.Clip.name).Where(n => n is "first" or "second"));
    }

    [Fact]
    public void On_a_fallen_trunks_joint_the_blade_turns_30_degrees_and_its_tilt_alternates_from_plus_one()
    {
        Boot(lying: true);
        var hits = new List<TreeHitData>();
        TreeChopController.OnAnyHitReceived += (_, h) => hits.Add(h);
        var signs = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            Assert.True(_axe.TryBeginUse(AxeSwingStartMode.ManualTap));
            // Read straight after the start, because the sign for a swing is already chosen by
            // then; it flips with each new swing.
            signs.Add(_controller.CurrentLyingBladeTiltSign);
            Assert.True(_host.RunUntil(() => _controller.IsIdle, 200, Dt));
            _host.RunFor(0.3, Dt);
        }

        Assert.Equal([1, -1, 1], signs);
        // Turning the X axis by 30 degrees about the vertical gives a direction whose X is cos 30,
        // about 0.866. A dot product of 1 in size means the blade lies along it, either way round.
        var expected = Quaternion.Euler(0f, 30f, 0f) * Vector3.UnitX;
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(hits[0].WorldBladeDirection, expected)), 4);
    }

    [Fact]
    public void Hard_wood_lengthens_the_hold_and_sinks_the_blade_less_and_a_negative_wear_wears_nothing()
    {
        Boot(woodResistance: 2f, toolWear: -0.5f);
        var condition = _axe.ConditionController!.CurrentCondition;
        Assert.True(_axe.TryBeginUse(AxeSwingStartMode.ManualTap));
        // The resolved values depend on how deep the cut went, so they are read once the hit stop
        // has begun, after the hit.
        Assert.True(_host.RunUntil(() => _controller.State == AxeState.HitStop, 200, Dt));
        var s = _controller.CurrentSwingContext!;
        var d = s.CutDepthNormalized;
        Assert.Equal(2f, s.WoodResistance);
        // For a depth between 0 and 1 the hold runs from 0.0625 s to about 0.078 s and the
        // penetration from 0.0135 to about 0.0155. Both stay inside their limits, so it is the
        // formula that is compared and not the clamp.
        Assert.Equal(Math.Clamp(0.05f * 1.25f * (1f + 0.25f * d), 0.02f, 0.12f), s.ResolvedHitStopDuration, 5);
        Assert.Equal(Math.Clamp(0.015f * 0.9f * (1f + 0.15f * d), 0.005f, 0.03f), s.ResolvedStrikePenetrationDistance, 5);
        Assert.InRange(s.ResolvedCameraShakeForce, 0.2f, 3f);
        Assert.Contains(_events, e => e.Name == $"shake {s.ResolvedCameraShakeForce:0.###}");
        // Compared without a tolerance: a negative wear must not mend the axe either.
        Assert.Equal(condition, _axe.ConditionController.CurrentCondition);
    }

    [Fact]
    public void The_axe_buffs_multiply_the_force_and_the_wear_with_the_wear_kept_at_a_tenth_at_least()
    {
        Boot();
        // The service is created after the game has started, so the buffs must be picked up when
        // the axe is used.
        var buffs = new GameObject("Buffs").AddComponent<PlayerBuffsService>();
        Assert.True(buffs.TryAddBuff(HouseConstructionBuffType.AxeDamage, 50f, PlayerBuffValueFormat.Percent, "House", "porch"));
        // A reduction of 95 percent would leave 0.05 of the wear, but the factor stops at 0.1: a
        // hit costs 0.002 divided by the wear resistance.
        Assert.True(buffs.TryAddBuff(HouseConstructionBuffType.AxeConditionWearReduction, 95f, PlayerBuffValueFormat.Percent, "House", "roof"));
        var hits = new List<TreeHitData>();
        TreeChopController.OnAnyHitReceived += (_, h) => hits.Add(h);
        var condition = _axe.ConditionController!.CurrentCondition;

        Assert.True(_axe.TryBeginUse(AxeSwingStartMode.ManualTap));
        Assert.True(_host.RunUntil(() => _controller.IsIdle, 200, Dt));
        // 50 percent more damage multiplies the usual four times the force by 1.5. Single also
        // checks that the swing lands exactly one hit.
        Assert.Equal(_axe.Force * 4f * 1.5f, hits.Single().DamageAmount, 4);
        Assert.Equal(condition - 0.1f * 0.02f / _axe.WearResistance, _axe.ConditionController.CurrentCondition, 5);
    }

    [Fact]
    public void Looking_away_after_the_commit_lands_the_hit_without_the_return_and_a_destroyed_tree_is_a_miss()
    {
        Boot();
        var states = new List<AxeState>();
        Assert.True(_axe.TryBeginUse(AxeSwingStartMode.ManualTap));
        Assert.True(_host.RunUntil(() => _controller.CurrentSwingContext is { IsCommitted: true }, 100, Dt));
        // After the commit the target is kept although vision loses it. The inactive tree still
        // receives the hit, and the swing goes from pulling out to idle without the return phase.
        _tree.gameObject.SetActive(false);
        Assert.True(_host.RunUntil(() =>
        {
            // The state is noted in the waiting condition, so the list holds every state that the
            // polling sees until the controller is idle.
            states.Add(_controller.State);
            return _controller.IsIdle;
        }, 200, Dt));
        Assert.Contains(AxeState.PullOut, states);
        Assert.DoesNotContain(AxeState.ReturnToHand, states);
        Assert.Equal(["started", "contact", "tree hit", "chop"], _events.Select(e => e.Name).Take(4));
        Assert.Equal("finished", _events[^1].Name);

        _tree.gameObject.SetActive(true);
        Assert.True(_host.RunUntil(() => _player.Vision!.GetHittableTree() == _tree, 100, Dt));
        _host.RunFor(0.5, Dt);
        _events.Clear();
        states.Clear();
        Assert.True(_axe.TryBeginUse(AxeSwingStartMode.ManualTap));
        Assert.True(_host.RunUntil(() => _controller.CurrentSwingContext is { IsCommitted: true }, 100, Dt));
        // A destroyed tree cannot be hit, unlike an inactive one: there is no contact, hit stop or
        // chop, yet the axe returns to the hand and the swing still counts as finished.
        EngineObject.Destroy(_tree.gameObject);
        Assert.True(_host.RunUntil(() =>
        {
            states.Add(_controller.State);
            return _controller.IsIdle;
        }, 200, Dt));
        Assert.Contains(AxeState.ReturnToHand, states);
        Assert.DoesNotContain(AxeState.HitStop, states);
        Assert.Equal(["started", "finished"], _events.Select(e => e.Name));
    }
}
