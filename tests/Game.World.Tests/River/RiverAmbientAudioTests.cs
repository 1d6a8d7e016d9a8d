/*
 * Checks the follower that slides a river's sound source along x beside the player and mutes it on
 * pause and sound events. The constructor sets up the save, settings, sound system and player, and
 * places the section's two ends; Build then wakes the follower on the same object as its source.
 * Movement is tested by counting frames against the 0.2 s refresh, muting by raising PauseUI
 * events without a step.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Player;
using Calderwynfield.River;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.River;

/// <summary>The river's sound: it follows the player along the section every 0.2 s and mutes for the pause and the Sound switch.</summary>
public sealed class RiverAmbientAudioTests : SaveSystemFixture
{
    /// <summary>
    /// A sixteenth of a second is exact in binary, so the sums carry no rounding: three frames make
    /// 0.1875 s, under the 0.2 s refresh, and four make 0.25 s, over it.
    /// </summary>
    private const float Dt = 0.0625f;

    private readonly Transform _player;
    private readonly Transform _start;
    private readonly Transform _end;
    private AudioSource _source = null!;
    private RiverAmbientAudioFollower _follower = null!;

    public RiverAmbientAudioTests()
    {
        CreateSaveSystem();
        Settings.Create();
        SoundSystem.Create();
        Host.Step();
        _player = new GameObject("Player").AddComponent<PlayerManager>().transform;
        _start = new GameObject("Start").transform;
        // The start has the larger x, so the follower must sort the two ends to get its range of
        // -10 to 40.
        _start.position = new Vector3(40f, 0f, 5f);
        _end = new GameObject("End").transform;
        _end.position = new Vector3(-10f, 0f, -5f);
    }

    private void Build(bool authoredMute = false)
    {
        var go = new GameObject("River sound");
        go.SetActive(false);
        go.transform.position = new Vector3(0f, 1f, 10f);
        _source = go.AddComponent<AudioSource>();
        // Set before activation, so the follower meets the mute as part of the scene.
        _source.mute = authoredMute;
        _follower = go.AddComponent<RiverAmbientAudioFollower>();
        _follower.RiverAudioSource = _source;
        _follower.RiverStartPoint = _start;
        _follower.RiverEndPoint = _end;
        go.SetActive(true);
        // This frame already counts toward the refresh: with the two stepped first in the movement
        // test it makes 0.1875 s.
        Host.Step(Dt);
    }

    private void PlayerAt(float x, float y, float z) => _player.position = new Vector3(x, y, z);

    [Fact]
    public void The_source_slides_to_the_player_along_x_every_fifth_of_a_second_and_stops_at_the_ends()
    {
        Build();
        Assert.Equal(-10f, _follower.MinRiverX);
        Assert.Equal(40f, _follower.MaxRiverX);
        PlayerAt(12f, 3f, 20f);
        Host.StepFrames(2, Dt);                                                // 0.1875 s since the last refresh: not yet
        Assert.Equal(new Vector3(0f, 1f, 10f), _source.transform.position);
        Host.Step(Dt);
        // Only x is taken from the player; the source keeps its own height of 1 and depth of 10.
        Assert.Equal(new Vector3(12f, 1f, 10f), _source.transform.position);

        PlayerAt(60f, 1f, 10f);                                                // 20 m beyond the end
        Host.StepFrames(4, Dt);
        Assert.Equal(new Vector3(40f, 1f, 10f), _source.transform.position);

        PlayerAt(20f, 1f, 50f);                                                // 40 m from the section
        Host.StepFrames(8, Dt);
        // At x = 20 the player is inside the range, yet the source stays at 40, because a player
        // this far from the section is not followed.
        Assert.Equal(new Vector3(40f, 1f, 10f), _source.transform.position);

        _end.position = new Vector3(-80f, 0f, 0f);                             // bounds were read once
        PlayerAt(-30f, 1f, 10f);
        Host.StepFrames(4, Dt);
        // Still held at the old end of -10, though the moved end would allow -30.
        Assert.Equal(new Vector3(-10f, 1f, 10f), _source.transform.position);

        Time.timeScale = 0f;                                                   // the timer stands still
        PlayerAt(5f, 1f, 10f);
        // 20 frames would be 1.25 s of running time, several refreshes, and x = 5 lies within the
        // range.
        Host.StepFrames(20, Dt);
        Assert.Equal(new Vector3(-10f, 1f, 10f), _source.transform.position);
        // The scale is static, so it is set back to 1 here.
        Time.timeScale = 1f;
    }

    [Fact]
    public void The_pause_menu_and_the_sound_switch_mute_the_source_at_once()
    {
        Build();
        Assert.True(SoundSystem.Instance!.IsActive);
        Assert.False(_source.mute);
        PauseUI.RaiseEnterPauseUI();
        Assert.True(_source.mute);
        PauseUI.RaiseExitPauseUI();
        Assert.False(_source.mute);

        Settings.Instance!.UpdateSound(false);
        // Changing the setting is not enough in this test; the event is what makes the follower
        // read it.
        PauseUI.RaiseChangeSound();
        Assert.True(_source.mute);
        Settings.Instance.UpdateSound(true);
        PauseUI.RaiseChangeSound();
        Assert.False(_source.mute);
    }

    [Fact]
    public void A_source_muted_in_the_scene_stays_muted()
    {
        Build(authoredMute: true);
        // The end of a pause, a sound change and 0.625 s of refreshes each have a chance to unmute
        // the source, and none may.
        PauseUI.RaiseExitPauseUI();
        PauseUI.RaiseChangeSound();
        Host.StepFrames(10, Dt);
        Assert.True(_source.mute);
    }
}
