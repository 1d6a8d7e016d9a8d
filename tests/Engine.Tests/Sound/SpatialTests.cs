/*
 * Checks how distance and direction turn into gain and pan. The first tests call
 * AudioSpatial.DistanceGain directly with known distances; the others place a source in a scene,
 * step the host so that the mix is refreshed, and read the result from a NullAudioBackend. The
 * last one covers a 3D source in a scene without a listener.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Sound;

public class SpatialTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The minimum is 2 and the maximum 40. Logarithmic gain is 2 / distance beyond the minimum, so
    /// 4 gives 0.5, and 100 is held at 2 / 40 = 0.05. Linear gain falls evenly between the two: (40
    /// - 21) / 38 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 20f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 100f, 0.05f)] // held at the value of the maximum distance
    [InlineData(AudioRolloffMode.Linear, 2f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 21f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 40f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 90f, 0f)]
    public void Distance_gain_follows_the_rolloff(AudioRolloffMode mode, float distance, float expected)
    {
        Assert.Equal(expected, AudioSpatial.DistanceGain(distance, 2f, 40f, mode), 4);
    }

    [Fact]
    public void A_custom_curve_is_read_at_the_share_of_the_maximum_distance()
    {
        var curve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        // 10 / 40 = 0.25 of the way along a line from 1 to 0 gives 0.75. At 80 the share is past
        // the end of the curve, and the gain stays at 0.
        Assert.Equal(0.75f, AudioSpatial.DistanceGain(10f, 1f, 40f, AudioRolloffMode.Custom, curve), 3);
        Assert.Equal(0f, AudioSpatial.DistanceGain(80f, 1f, 40f, AudioRolloffMode.Custom, curve), 3);
    }

    [Fact]
    public void Gain_and_pan_come_from_the_listener_and_its_right_axis()
    {
        var backend = new NullAudioBackend();
        AudioSystem.SetBackend(backend);
        // The listener stays at the origin without rotation, so positive X is its right and
        // positive Z is ahead.
        var ears = new GameObject("camera").AddComponent<AudioListener>();
        var go = new GameObject("river");
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = AudioSynth.Noise("water", 2f);
        s.loop = true;
        s.spatialBlend = 1f;
        s.rolloffMode = AudioRolloffMode.Linear;
        s.minDistance = 5f;
        s.maxDistance = 35f;
        go.SetActive(true);
        s.Play();
        var voice = Assert.Single(backend.Mixes).Key;

        (Vector3 at, float gain, float pan)[] cases =
        [
            (new Vector3(0, 0, 3), 1f, 0f),        // ahead, inside the minimum distance
            (new Vector3(20, 0, 0), 0.5f, 1f),     // right, half way
            (new Vector3(-20, 0, 0), 0.5f, -1f),   // left
            (new Vector3(10, 0, 10), 1f - (MathF.Sqrt(200f) - 5f) / 30f, MathF.Sqrt(0.5f)),
            (new Vector3(0, 0, -50), 0f, 0f),      // behind, past the maximum
        ];
        // At 20 the linear gain is (35 - 20) / 30 = 0.5. The diagonal case is 14.14 away, which
        // gives 1 - 9.14 / 30 = 0.695, and its pan is the sideways part of the unit direction, 10
        // / 14.14 = 0.707.
        foreach (var (at, gain, pan) in cases)
        {
            go.transform.position = at;
            _host.Step();
            Assert.Equal(gain, backend.Mixes[voice].Gain, 3);
            Assert.Equal(pan, backend.Mixes[voice].Pan, 3);
        }

        // Turned round, the listener hears the right-hand source on its left.
        ears.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Half a turn about the vertical axis points the listener's right towards negative X.
        go.transform.position = new Vector3(20, 0, 0);
        _host.Step();
        Assert.Equal(-1f, backend.Mixes[voice].Pan, 3);

        // Half 3D blends towards full gain and the 2D pan.
        s.spatialBlend = 0.5f;
        s.panStereo = 0f;
        // The listener is still turned, so the 3D values are gain 0.5 and pan -1. Half of each
        // plus half of the 2D values, gain 1 and pan 0, gives 0.75 and -0.5.
        _host.Step();
        Assert.Equal(0.75f, backend.Mixes[voice].Gain, 3);
        Assert.Equal(-0.5f, backend.Mixes[voice].Pan, 3);
    }

    [Fact]
    public void Without_a_listener_a_3d_source_plays_as_2d_and_says_so_once()
    {
        var backend = new NullAudioBackend();
        AudioSystem.SetBackend(backend);
        var go = new GameObject("far");
        // At this distance a working rolloff would lower the gain, so a gain of 1 shows that the
        // 3D part was left out.
        go.transform.position = new Vector3(1000, 0, 0);
        var s = go.AddComponent<AudioSource>();
        s.spatialBlend = 1f;
        s.PlayOneShot(AudioSynth.Tone("t", 300f, 0.5f));
        // The second 3D sound must not repeat the message.
        s.PlayOneShot(AudioSynth.Tone("t", 300f, 0.5f));
        _host.Step();
        Assert.All(backend.Mixes.Values, m => Assert.Equal(1f, m.Gain));
        Assert.Single(_host.Log, l => l.Message.Contains("No audio listener"));
    }
}
