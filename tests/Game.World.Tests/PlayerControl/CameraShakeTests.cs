/*
 * Checks how requests on the static CameraShakeBus become noise gains on a virtual camera, and how
 * a separate controller turns depth rendering on and off by distance. The constructor wires one
 * shake controller to a rig and a config that the shake tests share. A request adds its instance
 * at once; a host step then decays the instances and moves the gains, so expected values are
 * worked out from Time.deltaTime after the step. xUnit builds a new instance of the class for each
 * test, so no shake carries over in these fields.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.PlayerControl;

/// <summary>The player camera's shake controller with the default tuning, the axe's emitter and the depth switch.</summary>
public sealed class CameraShakeTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly CameraShakeConfig _config = new();
    private readonly PlayerCameraShakeController _shake;
    private readonly NoisePerlin _noise;

    public CameraShakeTests()
    {
        var camera = new GameObject("Camera");
        // Kept inactive while the rig and config are assigned, so that the controller's activation
        // at the end finds both.
        camera.SetActive(false);
        var rig = new GameObject("Rig").AddComponent<VirtualCamera>();
        rig.enabled = false;
        _noise = rig.GetOrAddStage<NoisePerlin>();
        _shake = camera.AddComponent<PlayerCameraShakeController>();
        _shake.VirtualCamera = rig;
        _shake.Config = _config;
        camera.SetActive(true);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The addition grows linearly from 0.03 at force 0 to 0.2 at force 10 and is clamped outside
    /// that range: force 5 gives 0.03 + 0.5 * 0.17 = 0.115.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.2f)]
    [InlineData(25f, 0.2f)]
    [InlineData(0f, 0.03f)]
    [InlineData(-3f, 0.03f)]
    [InlineData(5f, 0.115f)]
    public void A_force_becomes_its_shake_between_the_least_and_the_most_addition(float force, float shake)
    {
        CameraShakeBus.RequestShake(force);
        Assert.Equal(shake, Assert.Single(_shake.ActiveInstances).CurrentShake, 5);
    }

    [Fact]
    public void A_request_with_shake_multiplier_0_makes_no_instance_and_decay_multiplier_0_decays_at_a_hundredth()
    {
        CameraShakeBus.RequestShake(new CameraShakeRequest(10f, 0f, 1f, 1f, 1f));
        Assert.Empty(_shake.ActiveInstances);
        CameraShakeBus.RequestShake(new CameraShakeRequest(10f, 1f, 1f, 1f, 0f));
        // The base decay is 2.2 per second. A multiplier of 0 is raised to 0.01, so the instance
        // still fades, at 0.022 per second.
        Assert.Equal(2.2f * 0.01f, Assert.Single(_shake.ActiveInstances).DecayPerSecond, 6);
    }

    [Fact]
    public void Two_maximal_requests_double_the_target_amplitude()
    {
        _config.AmplitudeLerpSpeed = 1e6f; // no smoothing: the current value is the target
        CameraShakeBus.RequestShake(10f);
        CameraShakeBus.RequestShake(10f);
        _host.Step(0.001f);
        // The step has already decayed both instances once, to 0.2 - 2.2 * 0.001 = 0.1978. The 2
        // below stands outside Evaluate because the amplitudes are added, not the shakes.
        var s = 0.2f - 2.2f * Time.deltaTime;
        Assert.Equal(2f * _config.ShakeToAmplitudeCurve.Evaluate(s) * 1.2f, _noise.AmplitudeGain, 4);
    }

    [Fact]
    public void The_amplitude_moves_towards_its_target_at_18_per_second_and_ends_at_0()
    {
        CameraShakeBus.RequestShake(10f);
        _host.Step(0.01f);
        var s = 0.2f - 2.2f * Time.deltaTime;
        // 0.18 is 18 * 0.01, the share of the gap closed in one frame of 0.01 s, starting from an
        // amplitude of 0.
        Assert.Equal(_config.ShakeToAmplitudeCurve.Evaluate(s) * 1.2f * 0.18f, _shake.CurrentAmplitude, 4);
        _host.RunFor(2.0, 0.01f);
        Assert.Empty(_shake.ActiveInstances);
        Assert.True(_noise.AmplitudeGain < 1e-3f);
        // Smoothing only nears 0, as a 0.01 s frame leaves 0.82 of the gap; the reset makes both
        // gains exactly 0.
        _shake.ResetShake();
        Assert.Equal((0f, 0f), (_noise.AmplitudeGain, _noise.FrequencyGain));
    }

    [Fact]
    public void An_axe_impact_is_published_with_the_axe_multipliers()
    {
        var requests = new List<CameraShakeRequest>();
        CameraShakeBus.OnShakeRequested += requests.Add;
        new GameObject("Emitter").AddComponent<AxeImpactCameraShakeEmitter>().ShakeConfig = _config;
        AxeController.RaiseImpactCameraShakeRequested(7f);
        Assert.Equal(new CameraShakeRequest(7f, 1f, 1f, 0.9f, 1.15f), Assert.Single(requests));
    }

    [Fact]
    public void The_player_camera_shakes_on_request_in_the_players_build()
    {
        var rig = new PlayerRig();
        _host.StepFrames(2);
        var head = rig.Mobile.CameraTransform!.parent!;
        CameraShakeBus.RequestShake(10f);
        _host.StepFrames(3);
        Assert.NotEqual(Quaternion.Identity, head.localRotation);
        Assert.NotNull(rig.Mobile.VirtualCamera!.GetStage<NoisePerlin>());
    }

    /// <summary>
    /// Depth is on at 20 and 10 m and off at 30 and 40 m, so the limit lies between 20 and 30 m.
    /// </summary>
    [Fact]
    public void The_depth_switch_renders_depth_near_the_target_along_z_checking_five_times_a_second_or_at_least_every_ten_seconds()
    {
        var cam = new GameObject("DepthCamera");
        cam.SetActive(false);
        var camera = cam.AddComponent<Camera>();
        var player = new GameObject("Player").transform;
        var target = new GameObject("Target").transform;
        target.position = new Vector3(100f, 0f, 50f);
        player.position = new Vector3(0f, 0f, 30f); // 20 m along z; x does not count
        var depth = cam.AddComponent<CameraDepthDistanceController>();
        depth.TargetPoint = target;
        depth.PlayerTransform = player;
        cam.SetActive(true);
        Assert.Equal(DepthTextureMode.Depth, camera.depthTextureMode);

        player.position = new Vector3(0f, 0f, 80f);
        _host.Step(0.1f); // the first frame checks at once, then every 0.2 s
        Assert.Equal(DepthTextureMode.None, camera.depthTextureMode);
        player.position = new Vector3(0f, 0f, 40f);
        _host.Step(0.1f);
        Assert.Equal(DepthTextureMode.None, camera.depthTextureMode);
        // 0.1 + 0.11 s passes the 0.2 s since the last check, so the distance of 10 m is noticed
        // only now.
        _host.Step(0.11f);
        Assert.Equal(DepthTextureMode.Depth, camera.depthTextureMode);

        depth.ChecksPerSecond = 0f;
        // The rate has a floor of 0.1, which keeps the interval finite: 1 / 0.1 = 10 s.
        Assert.Equal(0.1f, depth.ChecksPerSecond);
        player.position = new Vector3(0f, 0f, 90f);
        _host.Step(0.21f); // the pending check runs and sets 10 s till the next
        Assert.Equal(DepthTextureMode.None, camera.depthTextureMode);
        player.position = new Vector3(0f, 0f, 40f);
        _host.RunFor(9.8, 0.1f);
        Assert.Equal(DepthTextureMode.None, camera.depthTextureMode);
        _host.RunFor(0.3, 0.1f);
        Assert.Equal(DepthTextureMode.Depth, camera.depthTextureMode);
    }
}
