/*
 * Boots the game with the player feature, holds W for three seconds and reads the footsteps from a
 * recording audio backend. The audio and input backends and the saved tutorial progress are set up
 * before GameRun is created, so the game starts with them.
 */
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Game.Tests.SoundAndSettings;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.Game.Tests.Surfaces;

/// <summary>The booted game with its map and player: walking plays footsteps of the map's ground on the player.</summary>
public sealed class GameSceneFootstepTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_walking_player_plays_the_steps_of_the_ground_on_its_own_source()
    {
        var audio = new RecordingAudioBackend();
        AudioSystem.SetBackend(audio);
        var input = ScriptedInputBackend.Install();
        TutorialWalkthrough.SaveProgress(completed: true);
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(PlayerFeature)));
        run.RunUntilGameStarted();
        // The feet sensor stays off for its first second, so the run goes past that before it is
        // inspected.
        run.RunFor(1.5f);

        var player = EngineObject.FindObjectsOfType<PlayerManager>().Single();
        var feet = player.GetComponentsInChildren<SurfaceHandler>().Single();
        Assert.True(feet.IsActivated);
        Assert.IsType<MappedSurface>(feet.CurrentSurface);
        var sound = SoundSystem.Instance!;
        Assert.Same(player.GetComponent<AudioSource>(), sound.CurrentSource);
        Assert.NotNull(sound.Footsteps);

        // Drops what was recorded during start-up, so the walk is judged by its own sounds.
        audio.Voices.Clear();
        input.KeyDown(KeyCode.W);
        run.RunFor(3f);
        input.KeyUp(KeyCode.W);

        // Other one-shots may play during the walk; the clip name picks out the steps.
        var steps = audio.OneShots.Where(v => v.Clip.name.StartsWith("footstep_", StringComparison.Ordinal)).ToList();
        Assert.True(steps.Count >= 3, $"{steps.Count} steps");
        Assert.All(steps, s => Assert.Equal(SoundSystem.FootstepVolume, s.Gain, 3));
        Assert.Contains(steps[0].Clip, sound.Footsteps!);
        // Walking on one clip alone would pass the count above, so variety is checked separately.
        Assert.True(steps.Select(s => s.Clip).Distinct().Count() > 1, "the steps take turns among the clips");
    }
}
