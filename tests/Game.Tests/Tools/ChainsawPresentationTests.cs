/*
 * Tests what the player hears and sees of the chainsaw: the idle and cutting loops with their
 * cross-fades, the sound setting and the pause, the scrolling chain material and the chips. The
 * constructor brings up saving, settings and sound and then assembles a small saw by hand; the
 * tests drive it through the presentation bridge and read the audio sources, the material and the
 * particle system directly. Fades take 0.2 s, so a run of 0.1 s looks into the middle of one and
 * 0.3 s past its end. The last two tests build saws of their own.
 */
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Tools;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Tools;

/// <summary>The chainsaw's motor loops, their fades and the pause, the running chain and the cutting chips.</summary>
public sealed class ChainsawPresentationTests : SaveSystemFixture
{
    /// <summary>
    /// Small against the 0.2 s fades, so a fade can be sampled on its way and not only at its ends.
    /// </summary>
    private const float Dt = 0.02f;

    private readonly ChainsawAudioController _audio;
    private readonly ChainsawVfxController _vfx;
    private readonly ChainsawPresentationBridge _bridge;
    private readonly AudioSource _idle;
    private readonly AudioSource _cutting;
    private readonly ParticleSystem _chips;
    private readonly Material _chain;

    public ChainsawPresentationTests()
    {
        CreateSaveSystem();
        Settings.Create();
        SoundSystem.Create();
        Host.Step();
        // The loops play only with sound on, so the setting is fixed here and does not depend on a
        // default.
        Settings.Instance!.UpdateSound(true);

        var go = new GameObject("Saw");
        // The object stays inactive until the sources, clips, renderer and particles are all
        // assigned, so the components come to life fully wired.
        go.SetActive(false);
        _idle = go.AddComponent<AudioSource>();
        _idle.clip = AudioSynth.Tone("idle", 45f, 2f);
        // Deliberately not zero: the first test expects 0 after start-up, which shows that the
        // controller silences the source itself.
        _idle.volume = 0.7f;
        _cutting = go.AddComponent<AudioSource>();
        _cutting.clip = AudioSynth.Tone("cut", 120f, 2f);
        _audio = go.AddComponent<ChainsawAudioController>();
        _audio.IdleAudioSource = _idle;
        _audio.CuttingAudioSource = _cutting;
        _audio.NoFuelClip = AudioSynth.Tone("no fuel", 60f, 0.3f);
        var chips = new GameObject("Chips");
        chips.transform.SetParent(go.transform, false);
        _chips = chips.AddComponent<ParticleSystem>();
        _chips.main.playOnAwake = false;
        _chips.main.loop = true;
        _chips.main.startLifetime = new ParticleRange(0.5f, 0.5f);
        _chips.emission.rateOverTime = 100f;
        var bar = new GameObject("Bar");
        bar.transform.SetParent(go.transform, false);
        var renderer = bar.AddComponent<MeshRenderer>();
        // The chain is the second of two materials, so the visual controller has to pick it out
        // and cannot simply take the first slot.
        renderer.sharedMaterials =
        [
            new Material(Shader.Find(Shader.VertexLitName)!) { name = "Chainsaw body" },
            new Material(Shader.Find(Shader.ScrollingTextureName)!) { name = "Chainsaw_Saw_m" },
        ];
        _vfx = go.AddComponent<ChainsawVfxController>();
        _vfx.ChainsawMeshRenderer = renderer;
        _vfx.CuttingParticleSystem = _chips;
        _bridge = go.AddComponent<ChainsawPresentationBridge>();
        go.SetActive(true);
        Host.Step(Dt);
        // Taken from the controller after activation, since this is the material on which it
        // switches the scrolling.
        _chain = _vfx.SawMaterial!;
    }

    private void Run(float seconds) => Host.RunFor(seconds, Dt);

    [Fact]
    public void The_loops_start_silent_and_a_stop_fades_the_cut_out_in_0_2_s_while_the_idle_rises_to_0_45()
    {
        Assert.Equal(0f, _idle.volume);
        Assert.False(_idle.isPlaying);
        Assert.True(_idle.loop);
        Assert.False(_idle.playOnAwake);

        _bridge.PlayCutting();
        Run(0.3f);
        Assert.Equal(0.85f, _cutting.volume, 4);
        Assert.True(_audio.IsCuttingPlaying);
        Assert.False(_idle.isPlaying);

        _bridge.StopCutting();
        Run(0.1f);
        // Halfway through the cross-fade the cutting loop should be near 0.425, half of 0.85, and
        // the idle loop near 0.225, half of 0.45. Both sound at once; the cutting source stops
        // only when its volume reaches 0.
        Assert.InRange(_cutting.volume, 0.35f, 0.5f);
        Assert.InRange(_idle.volume, 0.18f, 0.27f);
        Assert.True(_cutting.isPlaying);
        Run(0.12f);
        Assert.Equal(0f, _cutting.volume);
        Assert.False(_cutting.isPlaying);
        Assert.Equal(0.45f, _idle.volume, 4);
        Assert.True(_audio.IsIdlePlaying);
        Assert.False(_audio.IsCuttingPlaying);
    }

    [Fact]
    public void The_fades_run_on_real_time_while_the_game_is_paused()
    {
        // Stops game time, so the fade can finish only if it runs on unscaled time. The scale is
        // static and would leak into other tests, hence the finally.
        Time.timeScale = 0f;
        try
        {
            _bridge.PlayIdle();
            Run(0.25f);
            Assert.Equal(0.45f, _idle.volume, 4);
        }
        finally
        {
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void A_faded_out_loop_starts_again_from_its_beginning_and_an_interrupted_fade_goes_on_from_its_volume()
    {
        _bridge.PlayCutting();
        // Long enough for the playback position to move clearly away from the start; otherwise the
        // rewind checked below could not be told from simply going on.
        Run(0.6f);
        Assert.True(_cutting.time > 0.4f);
        _bridge.PlayIdle();
        Run(0.3f);
        Assert.False(_cutting.isPlaying);
        _bridge.PlayCutting();
        // The loop had faded out completely and stopped, so it starts from the beginning.
        Assert.True(_cutting.time < 0.05f);

        Run(0.3f);
        var position = _cutting.time;
        _bridge.PlayIdle();
        Run(0.1f);
        var halfway = _cutting.volume;
        Assert.InRange(halfway, 0.3f, 0.55f);
        // This time the fade-out is cut short at about half volume. The source never stopped, so
        // the volume climbs from where it was and the position runs on past the one noted. The
        // clip lasts 2 s, so it does not wrap within the test and the positions can be compared.
        _bridge.PlayCutting();
        Run(0.06f);
        Assert.True(_cutting.volume > halfway);
        Assert.True(_cutting.time > position, $"{_cutting.time} after {position}");
        Run(0.3f);
        Assert.Equal(0.85f, _cutting.volume, 4);
    }

    [Fact]
    public void A_finished_fade_handed_back_to_the_tween_pool_is_never_killed_later_under_someone_else()
    {
        // With recycling on, a finished tween goes back to the pool and the same object may be
        // handed to the next caller. A controller that kept its old reference and killed it would
        // then stop a stranger's tween.
        Tweener.Init(recycle: true);
        _bridge.PlayCutting();
        Run(0.3f);                                                   // both fades are over and back in the pool
        var other = 0f;
        // Stands for that other caller. It needs 0.5 s, so it is still running when the new fades
        // start, and it reaches 1 only if nothing kills it.
        Tweener.To(() => other, v => other = v, 1f, 0.5f).SetUpdate(true);
        _bridge.PlayIdle();                                          // new fades: the old ones are not killed again
        Run(0.6f);
        Assert.Equal(1f, other);
        Assert.Equal(0.45f, _idle.volume, 4);
    }

    [Fact]
    public void The_pause_keeps_the_volume_and_resumes_only_with_sound_on()
    {
        _bridge.PlayCutting();
        // Pauses in the middle of a fade. The fades ignore the time scale, so the pause has to
        // hold them itself: the volume must not move for 0.5 s, and on resuming it goes on to
        // 0.85.
        Run(0.1f);
        var volume = _cutting.volume;
        PauseUI.RaiseEnterPauseUI();
        Assert.True(_audio.IsPausedByPauseUI);
        Assert.True(_cutting.isPaused);
        Run(0.5f);
        Assert.Equal(volume, _cutting.volume);
        PauseUI.RaiseExitPauseUI();
        Assert.True(_cutting.isPlaying);
        Run(0.3f);
        Assert.Equal(0.85f, _cutting.volume, 4);

        PauseUI.RaiseEnterPauseUI();
        // Sound is switched off while paused. The change event ends the paused state, so leaving
        // the pause afterwards finds nothing to resume and both loops stay silent.
        Settings.Instance!.UpdateSound(false);
        PauseUI.RaiseChangeSound();
        Assert.False(_audio.IsPausedByPauseUI);
        PauseUI.RaiseExitPauseUI();
        Run(0.3f);
        Assert.Equal(0f, _cutting.volume);
        Assert.Equal(0f, _idle.volume);
        Assert.False(_cutting.isPlaying);
        Assert.False(_idle.isPlaying);

        // A new request does not start a loop either while sound is off.
        _bridge.PlayIdle();
        Run(0.3f);
        Assert.False(_idle.isPlaying);
    }

    [Fact]
    public void The_no_fuel_sound_plays_once_through_the_sound_service_with_sound_on_and_leaves_the_loops_alone()
    {
        _bridge.PlayIdle();
        Run(0.3f);
        // The sound goes through the sound service's own source, so the idle loop keeps its source
        // and its volume.
        _bridge.PlayNoFuel();
        Assert.True(_audio.LastNoFuelPlayed);
        Assert.Equal(0.45f, _idle.volume, 4);
        Assert.True(SoundSystem.Instance!.CurrentSource!.isPlaying);
    }

    [Fact]
    public void Cutting_runs_the_chain_and_throws_chips_and_stopping_lets_the_live_chips_finish()
    {
        var scroll = ChainsawVfxController.ScrollEnabledPropertyId;
        Assert.Equal(0f, _chain.GetFloat(scroll));
        // Compares only the beginning of the name, so a suffix on the material's name does no
        // harm.
        Assert.StartsWith("Chainsaw_Saw_m", _chain.name, StringComparison.Ordinal);

        _bridge.SetCuttingVisualActive(true);
        Assert.Equal(1f, _chain.GetFloat(scroll));
        Assert.True(_chips.isEmitting);
        Run(0.2f);
        Assert.True(_chips.particleCount > 0);

        // Stops emission without clearing: the chips in the air live out their 0.5 s, so they are
        // still there now and gone after 0.6 s.
        _bridge.SetCuttingVisualActive(false);
        Assert.Equal(0f, _chain.GetFloat(scroll));
        Assert.False(_chips.isEmitting);
        Assert.True(_chips.particleCount > 0);
        Run(0.6f);
        Assert.Equal(0, _chips.particleCount);

        // Raises chain, smoke and cut mode separately, so StopAll has something to reset in each
        // of them as well as in the audio mode.
        _bridge.SetChainActive(true);
        _bridge.SetExhaustSmokeActive(true);
        _bridge.EnterCutMode();
        _bridge.StopAll();
        Assert.False(_vfx.IsChainActive || _vfx.IsCuttingVisualActive || _vfx.IsExhaustSmokeActive);
        Assert.Equal(0f, _chain.GetFloat(scroll));
        Assert.Equal(ChainsawAudioMode.Silent, _audio.TargetMode);
    }

    /// <summary>
    /// The material is found by its name, but its shader has no scroll property. The controller
    /// must still accept the cutting state, here without a particle system assigned.
    /// </summary>
    [Fact]
    public void A_chain_material_without_the_scroll_property_is_left_alone()
    {
        var go = new GameObject("Plain saw");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find(Shader.VertexLitName)!) { name = "Chainsaw_Saw_m plain" };
        var vfx = go.AddComponent<ChainsawVfxController>();
        vfx.ChainsawMeshRenderer = renderer;
        vfx.SetCuttingVisualActive(true);
        Assert.NotNull(vfx.SawMaterial);
        Assert.False(vfx.SawMaterial!.HasProperty(ChainsawVfxController.ScrollEnabledPropertyId));
        Assert.True(vfx.IsCuttingVisualActive);
    }

    [Fact]
    public void The_game_chainsaw_carries_its_sound_and_visual_modules_and_cutting_runs_its_chain()
    {
        var holder = new GameObject("Holder").transform;
        // The new GUID gives each run its own config asset name, so it cannot meet one created by
        // another test.
        var config = AssetDatabase.Create<ChainsawConfig>("saw" + Guid.NewGuid());
        var saw = ToolRigBuilder.CreateChainsaw(holder, holder, null, config);
        var bridge = saw.GetComponent<ChainsawPresentationBridge>()!;
        Assert.NotNull(bridge.AudioController);
        Assert.NotNull(bridge.VfxController);
        // Checks the clips against the sound library, so swapped idle and cutting sources would be
        // noticed.
        Assert.Equal(SoundLibrary.Get(ChainsawSounds.Idle), bridge.AudioController!.IdleAudioSource!.clip);
        Assert.Equal(SoundLibrary.Get(ChainsawSounds.Cutting), bridge.AudioController.CuttingAudioSource!.clip);
        var chain = bridge.VfxController!.SawMaterial!;
        bridge.PlayCutting();
        bridge.SetCuttingVisualActive(true);
        Run(0.3f);
        Assert.Equal(1f, chain.GetFloat(ChainsawVfxController.ScrollEnabledPropertyId));
        Assert.True(bridge.VfxController.CuttingParticleSystem!.particleCount > 0);
        Assert.Equal(0.85f, bridge.AudioController.CuttingAudioSource.volume, 4);
    }
}
