/*
 * Tests the engine's particle system by stepping a headless host through fixed quarter-second
 * frames and reading back counts, states, positions and vertices. Most tests build a system with
 * Make, which applies the settings while the object is inactive, then advance it with Run and
 * compare exact numbers. Those numbers rest on two habits of the simulation: an emission due at
 * time t comes out in the frame that starts at t, and a new particle neither ages nor moves until
 * the frame after its birth. The host is created per test and disposed after it, so a test must
 * step frames before it can expect emission.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Renderables;

public class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary floating point, so frame times add up without drift and
    /// tests can compare times such as 1f for equality.
    /// </summary>
    private const float Dt = 0.25f;
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>A system set up while its object is off, then switched on (so it plays on awake with these settings).</summary>
    private static ParticleSystem Make(Action<ParticleSystem> setup, bool playOnAwake = true)
    {
        // The order matters: the object is switched off before the component is added, so play on
        // awake waits for SetActive(true) and sees the finished settings. Set on a live object,
        // they could come after playback had begun.
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        // These defaults keep the counts predictable: particles outlive the short tests, stand
        // still, and come only from what the setup asks for. The setup runs after them and so may
        // override each one.
        ps.main.startLifetime = 10f;
        ps.main.startSpeed = 0f;
        ps.main.playOnAwake = playOnAwake;
        ps.emission.rateOverTime = 0f;
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// Seconds become a whole number of frames, so 0.5 gives 2 steps. Rounding guards against a
    /// quotient just under an integer losing a frame; times that are not multiples of Dt would be
    /// run inexactly.
    /// </summary>
    private void Run(float seconds) => _host.StepFrames((int)MathF.Round(seconds / Dt), Dt);

    /// <summary>
    /// At 4 particles a second each frame adds exactly one, so every expected sum reads as burst at
    /// 0, then rate, then the later burst and its repeat.
    /// </summary>
    [Fact]
    public void Rate_and_bursts_emit_in_the_frame_they_fall_due_and_repeat_each_cycle()
    {
        var ps = Make(p =>
        {
            p.main.duration = 1f;
            p.emission.rateOverTime = 4f;
            // The second burst gives exactly 2 particles (minimum and maximum are equal), in 2
            // rounds 0.25 s apart, so it fires at 0.5 and 0.75 in each cycle.
            p.emission.SetBursts(new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 2, 2, 2, 0.25f));
        });

        Run(Dt);
        Assert.Equal(5 + 1, ps.particleCount);
        Run(0.5f);
        Assert.Equal(5 + 3 + 2, ps.particleCount); // 0.5 s burst has fired, its repeat at 0.75 not yet
        Run(0.25f);
        Assert.Equal(5 + 4 + 4, ps.particleCount);
        // This frame covers 1.0 to 1.25 s, which is 0 to 0.25 of the second cycle. Nothing has
        // died yet with a 10 s life, so the total is 5 + 5 from rate, 4 from the old repeats and 5
        // new.
        Run(0.25f); // the second cycle begins: the burst at 0 again
        Assert.Equal(5 + 5 + 4 + 5, ps.particleCount);
        Assert.True(ps.isEmitting);
    }

    /// <summary>
    /// The cap cuts a burst of 100 down to the 10 places there are. The delay shifts the system's
    /// own clock, so its burst at 0 falls due in the third frame, the one that starts at 0.5 s.
    /// </summary>
    [Fact]
    public void The_particle_cap_and_the_start_delay_hold_back_emission()
    {
        var capped = Make(p =>
        {
            p.main.maxParticles = 10;
            p.emission.SetBursts(new ParticleBurst(0f, 100));
        });
        var late = Make(p =>
        {
            p.main.startDelay = 0.5f;
            p.emission.SetBursts(new ParticleBurst(0f, 3));
        });

        Run(0.5f);
        Assert.Equal(10, capped.particleCount);
        Assert.Equal(0, late.particleCount);
        Run(Dt);
        Assert.Equal(3, late.particleCount);
    }

    /// <summary>
    /// Emission ends with the duration, but the system counts as playing until its last particle
    /// dies, and only then does the stop action run.
    /// </summary>
    [Theory]
    [InlineData(ParticleSystemStopAction.None)]
    [InlineData(ParticleSystemStopAction.Disable)]
    [InlineData(ParticleSystemStopAction.Destroy)]
    public void A_one_shot_lives_out_its_particles_then_runs_its_stop_action(ParticleSystemStopAction action)
    {
        var ps = Make(p =>
        {
            p.main.loop = false;
            p.main.duration = 1f;
            p.main.startLifetime = 0.4f;
            p.main.stopAction = action;
            // The burst comes out in the fourth frame, 0.75 to 1.0 s. The particles are 0.25 s old
            // after the fifth and 0.5 s after the sixth, which is past their 0.4 s life.
            p.emission.SetBursts(new ParticleBurst(0.75f, 4));
        });
        // Taken now because the Destroy case removes the object, and the check below still needs a
        // reference to ask whether it is alive.
        var go = ps.gameObject;

        Run(1f);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        Assert.Equal(4, ps.particleCount);
        Run(0.25f);
        Assert.True(ps.isPlaying);
        Run(0.25f);

        Assert.False(ps.isPlaying);
        Assert.Equal(action != ParticleSystemStopAction.Destroy, EngineObject.Alive(go));
        if (action != ParticleSystemStopAction.Destroy)
        {
            Assert.Equal(action == ParticleSystemStopAction.None, go.activeSelf);
        }
    }

    /// <summary>
    /// With a 2 s cycle the burst at 0 cannot repeat by itself within this test, so any extra 3
    /// particles must come from a restart.
    /// </summary>
    [Fact]
    public void Play_while_playing_changes_nothing_and_play_after_stop_starts_over()
    {
        var ps = Make(p =>
        {
            p.main.duration = 2f;
            p.emission.SetBursts(new ParticleBurst(0f, 3));
        });
        Run(0.5f);

        ps.Play();
        Run(0.5f);
        // A restart by the second Play would have shown as 6 particles and a time of 0.5 instead
        // of 1.
        Assert.Equal((3, 1f), (ps.particleCount, ps.time));

        ps.Stop();
        Run(Dt);
        Assert.Equal(3, ps.particleCount);
        ps.Play();
        Run(Dt);
        // The 3 old particles survive the stop and the restart, and the burst at 0 fires again,
        // giving 6, while the clock begins again from zero.
        Assert.Equal(6, ps.particleCount);
        Assert.Equal(Dt, ps.time);
    }

    /// <summary>
    /// Both systems emit 2 particles a frame, so each holds 4 when it is stopped. One is left to
    /// fade and the other is emptied.
    /// </summary>
    [Fact]
    public void Stop_lets_particles_live_out_while_stop_and_clear_ends_at_once()
    {
        var fading = Make(p =>
        {
            p.main.startLifetime = 0.5f;
            p.emission.rateOverTime = 8f;
        });
        var cleared = Make(p =>
        {
            p.main.stopAction = ParticleSystemStopAction.Disable;
            p.emission.rateOverTime = 8f;
        });
        Run(0.5f);

        fading.Stop();
        cleared.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);

        Assert.Equal((true, false), (fading.isPlaying, fading.isEmitting));
        Assert.True(fading.particleCount > 0);
        // No frame is stepped between Stop and these checks: clearing leaves nothing to wait for,
        // so the stop action runs inside the call itself.
        Assert.Equal((false, 0), (cleared.isPlaying, cleared.particleCount));
        Assert.False(cleared.gameObject.activeSelf);
        var before = fading.particleCount;
        Run(Dt);
        // The first 2 particles reach their 0.5 s life in this frame and the later 2 are at 0.25
        // s, so the count falls from 4 to 2.
        Assert.InRange(fading.particleCount, 1, before - 1);
        Run(0.5f);
        Assert.Equal((false, 0), (fading.isPlaying, fading.particleCount));
    }

    /// <summary>
    /// Clear leaves the emission clock alone: two more frames at 4 a second bring exactly 2 new
    /// particles.
    /// </summary>
    [Fact]
    public void Clear_removes_particles_but_emission_goes_on()
    {
        var ps = Make(p => p.emission.rateOverTime = 4f);
        Run(1f);

        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isEmitting);
        Run(0.5f);
        Assert.Equal(2, ps.particleCount);
    }

    [Fact]
    public void Children_follow_play_and_stop_unless_told_otherwise()
    {
        var parent = Make(p => p.emission.rateOverTime = 4f, playOnAwake: false);
        var childGo = new GameObject("child");
        childGo.transform.SetParent(parent.transform, false);
        var child = childGo.AddComponent<ParticleSystem>();
        child.main.playOnAwake = false;
        // The child is added to an active object, before its play on awake could be turned off, so
        // it is stopped by hand to give the test a known start.
        child.Stop();

        // False as the first argument keeps the call to this one system; without it Play and Stop
        // pass down to the child systems too.
        parent.Play(false);
        Assert.Equal((true, false), (parent.isPlaying, child.isPlaying));
        parent.Play();
        Assert.True(child.isPlaying);
        parent.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal((false, true), (parent.isPlaying, child.isEmitting));
        parent.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.False(child.isPlaying);
    }

    /// <summary>
    /// Shapes are off so that each particle is born exactly at its emitter, and both emitters move
    /// 100 along X after the birth. The world particle must stay at 5, while the local one goes
    /// from -5 to 95.
    /// </summary>
    [Fact]
    public void Gravity_pulls_down_and_world_particles_stay_behind_when_the_emitter_moves()
    {
        var world = Make(p =>
        {
            p.main.simulationSpace = ParticleSystemSimulationSpace.World;
            p.main.gravityModifier = 1f;
            p.shape.enabled = false;
            p.emission.SetBursts(new ParticleBurst(0f, 1));
        }, playOnAwake: false);
        var local = Make(p =>
        {
            p.shape.enabled = false;
            p.emission.SetBursts(new ParticleBurst(0f, 1));
        }, playOnAwake: false);

        // Detached and moved before it plays, as a spawned effect is.
        world.transform.position = new Vector3(5f, 10f, 0f);
        local.transform.position = new Vector3(-5f, 0f, 0f);
        world.Play();
        local.Play();
        Run(Dt);
        var born = world.WorldPosition(world.Particles[0]);
        Assert.Equal(5f, born.X, 4);
        world.transform.position += new Vector3(100f, 0f, 0f);
        local.transform.position += new Vector3(100f, 0f, 0f);
        Run(1f);

        var p = world.Particles[0];
        Assert.Equal(5f, world.WorldPosition(p).X, 4);
        // Four frames after the birth frame make 1 s of falling, hence -9.81. Free fall over that
        // time is about 4.9 m; moving each step with the velocity from before it would give only
        // 3.68 and miss the 4 m bound.
        Assert.Equal(-9.81f, p.velocity.Y, 3);
        Assert.True(world.WorldPosition(p).Y < born.Y - 4f);
        Assert.Equal(95f, local.WorldPosition(local.Particles[0]).X, 4);
    }

    [Theory]
    [InlineData(ParticleSystemShapeType.Cone)]
    [InlineData(ParticleSystemShapeType.Sphere)]
    [InlineData(ParticleSystemShapeType.Box)]
    public void Shapes_give_birth_inside_their_volume_moving_at_the_start_speed(ParticleSystemShapeType type)
    {
        var ps = Make(p =>
        {
            p.main.startSpeed = 2f;
            // This slows a frame to 0.000025 s, so at speed 2 a particle could move just 0.00005
            // from its birthplace, which the 0.0001 slack in the limits covers. A burst at 0 still
            // fires.
            p.main.simulationSpeed = 0.0001f;
            p.shape.shapeType = type;
            p.shape.radius = 0.5f;
            p.shape.angle = 30f;
            p.shape.scale = new Vector3(1f, 2f, 3f);
            p.emission.SetBursts(new ParticleBurst(0f, 200));
        });
        Run(Dt);

        foreach (var p in ps.Particles)
        {
            Assert.Equal(2f, p.velocity.Length(), 3);
            switch (type)
            {
                case ParticleSystemShapeType.Cone:
                    Assert.True(new Vector2(p.position.X, p.position.Y).Length() <= 0.5001f);
                    // The cone opens along local +Z with the angle measured from its axis, so a
                    // direction is inside when its cosine to Z is at least cos 30°, about 0.866.
                    Assert.True(Vector3.Dot(Vector3.Normalize(p.velocity), Vector3.UnitZ) >= MathF.Cos(30f * MathF.PI / 180f) - 1e-3f);
                    break;
                case ParticleSystemShapeType.Sphere:
                    Assert.True(p.position.Length() <= 0.5001f);
                    break;
                default:
                    // The scale is the box's full size, so half of it bounds each side: 1 for Y
                    // and 1.5 for Z.
                    Assert.True(MathF.Abs(p.position.Y) <= 1.0001f && MathF.Abs(p.position.Z) <= 1.5001f);
                    break;
            }
        }
    }

    [Fact]
    public void Quads_face_the_camera_are_sorted_far_first_and_take_the_colour_over_life()
    {
        var ps = Make(p =>
        {
            p.main.startLifetime = 2f;
            p.main.startSize = 2f;
            p.main.startColor = new Color(1f, 0.5f, 1f, 1f);
            p.main.simulationSpace = ParticleSystemSimulationSpace.World;
            p.shape.enabled = false;
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color.SetKeys(
                [new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.black, 1f)],
                [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        }, playOnAwake: false);
        // Emit needs no Play, and its particles still age. In world space the first stays at the
        // origin while the second is born at Z 10, which gives two depths to sort.
        ps.Emit(1);
        ps.transform.position = new Vector3(0f, 0f, 10f);
        ps.Emit(1);
        _host.StepFrames(4, Dt); // half of each life gone

        var verts = new List<ParticleVertex>();
        Assert.Equal(2, ps.BuildBillboards(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, verts));

        // Each quad has four corners, in the order bottom left, bottom right, top right, top left.
        // The farther particle comes first, as blending needs, so index 7 is the top left of the
        // near one.
        Assert.Equal(8, verts.Count);
        Assert.Equal(new Vector3(-1f, -1f, 10f), verts[0].position);
        Assert.Equal(new Vector3(1f, 1f, 10f), verts[2].position);
        Assert.Equal(new Vector3(-1f, 1f, 0f), verts[7].position);
        Assert.Equal(new Vector2(1f, 0f), verts[1].uv);
        // At half life the gradient gives 0.5 grey and 0.5 alpha, multiplied by the start colour:
        // red 0.5 is about 127, green 0.5 × 0.5 about 64, in bytes from 0 to 255.
        Assert.InRange(verts[0].color.r, 125, 130);
        Assert.InRange(verts[0].color.g, 62, 66);
        Assert.InRange(verts[0].color.a, 125, 130);
    }

    [Fact]
    public void Unscaled_systems_run_while_the_game_is_paused_and_scaled_ones_wait()
    {
        var scaled = Make(p => p.emission.rateOverTime = 4f);
        var unscaled = Make(p =>
        {
            p.main.useUnscaledTime = true;
            p.emission.rateOverTime = 4f;
        });
        Time.timeScale = 0f;

        Run(1f);

        Assert.Equal((0, 4), (scaled.particleCount, unscaled.particleCount));
    }

    /// <summary>
    /// Disabling drops the particles as well as the playback, so after enabling the count begins at
    /// 0 again and two frames at 4 a second give 2.
    /// </summary>
    [Fact]
    public void A_disabled_system_stops_and_plays_again_on_enable_and_clones_keep_their_own_settings()
    {
        var ps = Make(p => p.emission.rateOverTime = 4f);
        Run(0.5f);
        ps.gameObject.SetActive(false);
        Assert.Equal((false, 0), (ps.isPlaying, ps.particleCount));
        ps.gameObject.SetActive(true);
        Assert.True(ps.isPlaying);

        var copy = EngineObject.Instantiate(ps.gameObject).GetComponent<ParticleSystem>()!;
        // Raised on the copy only: if the two shared one settings object, the first system would
        // read 100 here and emit 50 as well.
        copy.emission.rateOverTime = 100f;
        Run(0.5f);
        Assert.Equal(4f, ps.emission.rateOverTime);
        Assert.Equal(2, ps.particleCount);
        Assert.Equal(50, copy.particleCount);
        Assert.Contains(copy, ParticleSystem.ActiveSystems);
    }

    /// <summary>
    /// Comparisons with NaN are false, so a plain test of age against lifetime would never remove
    /// such a particle and the one-shot would never end. The system must finish and run its stop
    /// action within two frames.
    /// </summary>
    [Fact]
    public void Settings_that_are_not_numbers_neither_hang_nor_keep_a_one_shot_alive()
    {
        var ps = Make(p =>
        {
            p.main.loop = false;
            p.main.duration = 0f;
            p.main.startLifetime = float.NaN;
            p.main.stopAction = ParticleSystemStopAction.Disable;
            p.emission.rateOverTime = float.NaN;
            p.emission.SetBursts(new ParticleBurst(0f, 2));
        });

        Run(Dt);
        Run(Dt);

        Assert.False(ps.isPlaying);
        Assert.False(ps.gameObject.activeSelf);
    }

    /// <summary>
    /// The template serves as a mould: it emits nothing itself and outlives its copies. The copy's
    /// particles are born at the place given to Instantiate and are dead 0.5 s later, well inside
    /// the last second, after which the object is destroyed and leaves the active list.
    /// </summary>
    [Fact]
    public void A_splash_made_from_a_template_plays_where_it_is_put_and_removes_itself()
    {
        var template = SceneManager.BuildTemplate("splash", root =>
        {
            var ps = root.AddComponent<ParticleSystem>();
            ps.main.loop = false;
            ps.main.duration = 0.5f;
            ps.main.startLifetime = 0.5f;
            ps.main.startSpeed = 0f;
            ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.main.stopAction = ParticleSystemStopAction.Destroy;
            ps.shape.enabled = false;
            ps.emission.rateOverTime = 0f;
            ps.emission.SetBursts(new ParticleBurst(0f, 6));
        });
        var templateSystem = template.GetComponent<ParticleSystem>()!;

        var splash = EngineObject.Instantiate(template, new Vector3(3f, 0f, 7f), Quaternion.Identity);
        var ps = splash.GetComponent<ParticleSystem>()!;
        Run(Dt);
        Assert.Equal(6, ps.particleCount);
        Assert.Equal(new Vector3(3f, 0f, 7f), ps.WorldPosition(ps.Particles[0]));
        Assert.Equal(0, templateSystem.particleCount);
        Run(1f);

        Assert.False(EngineObject.Alive(splash));
        Assert.True(EngineObject.Alive(template));
        Assert.DoesNotContain(ps, ParticleSystem.ActiveSystems);
    }
}
