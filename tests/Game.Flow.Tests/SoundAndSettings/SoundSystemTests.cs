/*
 * Checks the service that plays the game's one-shot sounds: which clip and volume each trigger
 * gives, when footsteps are held back, and which source plays them. Most tests begin with
 * StartPlaying, which creates the services, passes the silent first second and clears the recorded
 * voices. They then raise the same static events the game raises, and read clips and gains from
 * the recording back end. Footsteps carry state between calls, namely the clip list, the index and
 * the jump cooldown, so the order of the events matters.
 */
using System.Numerics;
using Calderwynfield.Collectables;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Tutorial;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.SoundAndSettings;

public sealed class SoundSystemTests : SoundFixture
{
    /// <summary>
    /// The index is part of the clip's name, so a test can read from the recorded voices which step
    /// was played.
    /// </summary>
    private static AudioClip[] Steps(int count) =>
        Enumerable.Range(0, count).Select(i => AudioSynth.Tone($"step{i}", 200f + i, 0.05f)).ToArray();

    private static Collectable Item(AudioClip? sound)
    {
        var item = new GameObject("Coin").AddComponent<Collectable>();
        item.CollectSound = sound;
        return item;
    }

    /// <summary>Every one-shot the service plays by itself, once each.</summary>
    private void PlayEverything(AudioClip handed, AudioClip collectClip)
    {
        // The expected list in the test follows this order, so a call moved or added here changes
        // that list as well.
        Sound.TryToClick();
        Sound.TryToBuy();
        Sound.PlaySound(handed, 0.3f);
        GlobalEventsManager.Earn(ProfitTypes.SellRawLog, new CurrencyData(CurrencyType.Soft, 5));
        TutorialController.RaiseFinishTutorial();
        Collectable.RaiseCollect(Item(collectClip));
        FirstPersonCharacter.RaiseFootStep(Vector3.Zero);
    }

    [Fact]
    public void Each_one_shot_plays_its_clip_at_its_volume_and_none_plays_with_sound_off()
    {
        StartPlaying();
        var handed = AudioSynth.Tone("handed", 300f, 0.1f);
        var collect = AudioSynth.Tone("coin", 900f, 0.1f);
        SurfaceHandler.RaiseChangeSurface(Steps(2));

        PlayEverything(handed, collect);
        // Buy appears twice: at 0.6 when called directly and at 0.2 when money is earned. The
        // footstep is step1 because the index moves on before playing. OneShots rounds gains to
        // three decimals, which lets them be compared exactly.
        Assert.Equal(
        [
            (SoundLibrary.Click, 1f), (SoundLibrary.Buy, 0.6f), ("handed", 0.3f), (SoundLibrary.Buy, 0.2f),
            (SoundLibrary.FinishTutorial, 1f), ("coin", 1f), ("step1", 0.75f),
        ], OneShots());

        Settings.UpdateSound(false);
        Audio.Voices.Clear();
        PlayEverything(handed, collect);
        // A null clip with sound off is passed over without a voice or a log line.
        Sound.PlaySound(null, 1f);
        Assert.Empty(Audio.Voices);
        Assert.DoesNotContain(Host.Log, l => l.Type is LogType.Warning or LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Footsteps_cycle_from_the_second_clip_and_a_new_surface_starts_again_even_while_sound_is_off()
    {
        StartPlaying();
        SurfaceHandler.RaiseChangeSurface(Steps(3));
        // Four steps over three clips show the wrap: the index goes 0 to 1, 2, 0 and 1.
        for (var i = 0; i < 4; i++)
        {
            FirstPersonCharacter.RaiseFootStep(Vector3.Zero);
        }

        Assert.Equal(["step1", "step2", "step0", "step1"], OneShots().Select(s => s.Clip));

        Settings.UpdateSound(false);
        SurfaceHandler.RaiseChangeSurface(Steps(2));
        FirstPersonCharacter.RaiseFootStep(Vector3.Zero);
        // With sound off the new surface still sets the index back to 0, and the refused step does
        // not advance it. Once sound is on, the next step is therefore step1.
        Assert.Equal(0, Sound.FootstepNumber);

        Settings.UpdateSound(true);
        Audio.Voices.Clear();
        FirstPersonCharacter.RaiseFootStep(Vector3.Zero);
        // With a single clip the index wraps straight back to 0, so step0 plays.
        SurfaceHandler.RaiseChangeSurface(Steps(1));
        FirstPersonCharacter.RaiseFootStep(Vector3.Zero);
        Assert.Equal(["step1", "step0"], OneShots().Select(s => s.Clip));
    }

    [Fact]
    public void No_footstep_in_the_first_second_of_play_or_of_a_scene_or_without_clips()
    {
        // StartPlaying would run past the first second, so the services and the scene are started
        // by hand here.
        CreateServices();
        StartGameScene();
        SurfaceHandler.RaiseChangeSurface(Steps(2));
        Host.RunFor(0.9);
        FirstPersonCharacter.RaiseFootStep(Vector3.Zero);
        Assert.Empty(Audio.Voices);

        // 0.9 + 0.3 = 1.2 s, past the silent first second.
        Host.RunFor(0.3);
        FirstPersonCharacter.RaiseFootStep(Vector3.Zero);
        Assert.Single(Audio.OneShots);

        // A freshly loaded scene keeps footsteps silent for its own first second.
        SceneManager.RegisterScene(5, "Other", _ => { });
        SceneManager.LoadScene(5);
        Host.Step();
        Audio.Voices.Clear();
        FirstPersonCharacter.RaiseFootStep(Vector3.Zero);
        Assert.Empty(Audio.Voices);
        Host.RunFor(1.05);
        FirstPersonCharacter.RaiseFootStep(Vector3.Zero);
        Assert.Single(Audio.OneShots);

        // An empty list and a null one both play nothing and do not throw, so the count stays at
        // the one step from before.
        SurfaceHandler.RaiseChangeSurface([]);
        FirstPersonCharacter.RaiseFootStep(Vector3.Zero);
        SurfaceHandler.RaiseChangeSurface(null!);
        FirstPersonCharacter.RaiseFootStep(Vector3.Zero);
        Assert.Single(Audio.OneShots);
    }

    [Fact]
    public void Footsteps_are_silent_while_a_vehicle_is_entered_or_driven()
    {
        StartPlaying();
        SurfaceHandler.RaiseChangeSurface(Steps(2));
        var mode = new GameObject("Truck").AddComponent<VehicleDriverMode>();
        VehicleDriverMode.CurrentActiveMode = mode;

        mode.IsDriving = true;
        FirstPersonCharacter.RaiseFootStep(Vector3.Zero);
        Assert.Empty(Audio.Voices);

        // The mode is still the current one but is not driving, so this step plays; the step after
        // it, with no current mode, is the second of the two counted below.
        mode.IsDriving = false;
        FirstPersonCharacter.RaiseFootStep(Vector3.Zero);
        // The property is static, so clearing it also keeps the truck from silencing footsteps in
        // later tests.
        VehicleDriverMode.CurrentActiveMode = null;
        FirstPersonCharacter.RaiseFootStep(Vector3.Zero);
        Assert.Equal(2, Audio.OneShots.Count());
    }

    [Fact]
    public void After_a_jump_no_footstep_plays_for_its_cooldown_of_real_time_whatever_the_time_scale()
    {
        StartPlaying();
        SurfaceHandler.RaiseChangeSurface(Steps(2));
        // At quarter speed 0.95 s of real time is about 0.24 s of game time. A cooldown of 1 s in
        // game time would last 4 s here and fail the second half of the test.
        Time.timeScale = 0.25f;
        // The jump is raised with sound off to show that the cooldown starts all the same.
        Settings.UpdateSound(false);
        FirstPersonCharacterInput.RaiseJump(1f);
        Settings.UpdateSound(true);

        Host.RunFor(0.95, 0.05f);
        FirstPersonCharacter.RaiseFootStep(Vector3.Zero);
        Assert.True(Sound.IsJumpActive);
        Assert.Empty(Audio.Voices);

        // 0.95 + 0.1 = 1.05 s of real time, just past the 1 s cooldown.
        Host.RunFor(0.1, 0.05f);
        FirstPersonCharacter.RaiseFootStep(Vector3.Zero);
        Assert.Single(Audio.OneShots);
        Assert.False(Sound.IsJumpActive);
    }

    [Fact]
    public void One_shots_go_to_the_player_source_while_it_is_active_and_to_the_service_source_otherwise()
    {
        StartPlaying();
        var player = new GameObject("Player");
        var playerSource = player.AddComponent<AudioSource>();
        Sound.PlayerAudioSource = playerSource;
        Assert.Same(playerSource, Sound.CurrentSource);

        // The reference to the player's source is still set; being inactive is enough to send the
        // click to the service's own source.
        player.SetActive(false);
        Sound.TryToClick();
        Assert.NotSame(playerSource, Sound.CurrentSource);
        Assert.Single(Audio.OneShots);

        // Destroying the object at once leaves the service with a reference to a destroyed source,
        // and the next click must still be heard, without a warning.
        EngineObject.DestroyImmediate(player);
        Sound.TryToClick();
        Assert.Equal(2, Audio.OneShots.Count());
        Assert.DoesNotContain(Host.Log, l => l.Type is LogType.Warning or LogType.Error);
    }
}
