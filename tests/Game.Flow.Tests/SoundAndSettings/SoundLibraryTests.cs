/*
 * Checks the clips that the sound library makes in code and the sound files that can replace them.
 * Each test points the global data path at a folder of its own, which stays absent unless the test
 * creates it, so the generated sounds are what the library returns by default. Most checks read
 * the raw samples through Samples and compare loudness, length or content. The log shows whether a
 * lookup fell back to a placeholder.
 */
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Radio;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.Game.Tests.SoundAndSettings;

public sealed class SoundLibraryTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    /// <summary>
    /// Read by a field initializer, which runs before the constructor body replaces the path, so
    /// Dispose can put the earlier value back.
    /// </summary>
    private readonly string _originalDataPath = Application.dataPath;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cwf-sounds-" + Guid.NewGuid().ToString("N"));

    /// <summary>An empty data folder of the test's own, so that no sound file replaces a generated sound.</summary>
    public SoundLibraryTests() => Application.dataPath = _folder;

    public void Dispose()
    {
        Application.dataPath = _originalDataPath;
        _host.Dispose();
        // Just the test that writes a sound file creates the folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private static float[] Samples(AudioClip clip)
    {
        // The buffer holds one value per channel for each sample frame, hence the product.
        var data = new float[clip.samples * clip.channels];
        Assert.True(clip.GetData(data, 0));
        return data;
    }

    [Fact]
    public void Every_named_sound_is_made_in_code_as_an_audible_unclipped_mono_clip()
    {
        foreach (var name in SoundLibrary.Names)
        {
            var clip = SoundLibrary.Get(name);
            var data = Samples(clip);
            var peak = data.Max(MathF.Abs);
            Assert.True(clip.hasSamples, name);
            Assert.Equal(1, clip.channels);
            Assert.Equal(name, clip.name);
            // The peak is taken from absolute values. The lower bound rejects a nearly silent
            // clip, and the upper one leaves headroom below full scale at 1.
            Assert.InRange(peak, 0.2f, 0.95f);
            Assert.All(data, s => Assert.True(float.IsFinite(s)));
            // The background loop and the radio's three-minute broadcast are the long ones.
            Assert.InRange(clip.length, name == RadioSounds.Broadcast ? RadioSounds.BroadcastSeconds : 0.03f,
                name switch { SoundLibrary.Music => 20f, RadioSounds.Broadcast => RadioSounds.BroadcastSeconds, _ => 3f });
        }

        Assert.DoesNotContain(_host.Log, l => l.Type != LogType.Log);
    }

    [Fact]
    public void Each_ground_has_four_different_steps_that_sound_unlike_every_other_ground()
    {
        var firsts = new List<float[]>();
        foreach (var surface in Enum.GetValues<SurfaceType>())
        {
            var steps = SoundLibrary.Footsteps(surface);
            Assert.Equal(4, steps.Length);
            Assert.Equal(4, steps.Select(s => s.name).Distinct().Count());
            // Different names would not prove different sounds, so the samples are compared too.
            Assert.False(Samples(steps[0]).SequenceEqual(Samples(steps[1])));
            firsts.Add(Samples(steps[0]));
        }

        // Starting b at a + 1 compares each pair of grounds once and never a ground with itself.
        for (var a = 0; a < firsts.Count; a++)
        {
            for (var b = a + 1; b < firsts.Count; b++)
            {
                Assert.False(firsts[a].SequenceEqual(firsts[b]), $"{(SurfaceType)a} and {(SurfaceType)b} step alike");
            }
        }

        // Made once and shared; the same call makes the same sound after a reset.
        Assert.Same(SoundLibrary.Get("footstep_wood_2"), SoundLibrary.Footsteps(SurfaceType.Wood)[1]);
        // The two clips differ in name but share surface and number, so equal samples show that
        // the sound does not depend on its name or vary between calls.
        Assert.Equal(Samples(SoundSynthesis.Footstep("a", SurfaceType.Snow, 2)), Samples(SoundSynthesis.Footstep("b", SurfaceType.Snow, 2)));
    }

    [Fact]
    public void The_music_loop_has_no_seam()
    {
        var data = Samples(SoundLibrary.Get(SoundLibrary.Music));
        // The track's own largest jump between neighbouring samples is the yardstick, so the check
        // needs no fixed threshold.
        var largestStep = 0f;
        for (var i = 1; i < data.Length; i++)
        {
            largestStep = MathF.Max(largestStep, MathF.Abs(data[i] - data[i - 1]));
        }

        // Wrapping from the last sample to the first is no bigger a jump than the music's own.
        Assert.True(MathF.Abs(data[0] - data[^1]) <= largestStep);
    }

    [Fact]
    public void A_sound_file_in_the_data_folder_takes_the_place_of_the_generated_sound()
    {
        var sounds = Path.Combine(_folder, SoundLibrary.FolderName);
        Directory.CreateDirectory(sounds);
        // 441 samples at 44100 per second make a 10 ms clip, a length and rate that can be
        // recognised again below.
        var recorded = Enumerable.Range(0, 441).Select(i => MathF.Sin(i * 0.3f) * 0.5f).ToArray();
        // The file is written before the first Get of this name, because the library keeps and
        // shares the clip it has made.
        File.WriteAllBytes(Path.Combine(sounds, SoundLibrary.Click + ".wav"), WavFile.Write(recorded, 1, 44100));

        var click = SoundLibrary.Get(SoundLibrary.Click);
        Assert.Equal(SoundLibrary.Click, click.name);
        Assert.Equal(44100, click.frequency);
        Assert.Equal(441, click.samples);
        // Files replace sounds one name at a time: Buy has no file, so it still has the generated
        // rate.
        Assert.Equal(AudioSynth.SampleRate, SoundLibrary.Get(SoundLibrary.Buy).frequency);
    }

    [Fact]
    public void An_unknown_name_gives_a_placeholder_and_one_warning()
    {
        var first = SoundLibrary.Get("no_such_sound");
        // The second lookup of the same name must not add another warning.
        SoundLibrary.Get("no_such_sound");
        Assert.True(first.length > 0f);
        Assert.Single(_host.Log, l => l.Type == LogType.Warning && l.Message.Contains("no_such_sound"));
        // A name that leads out of the sound folder finds no file.
        Assert.Null(SoundLibrary.FindFile("../escape"));
    }
}
