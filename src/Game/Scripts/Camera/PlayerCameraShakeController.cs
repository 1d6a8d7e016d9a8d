using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Player;

/// <summary>
/// Sits on the player camera: turns every shake request of the <see cref="CameraShakeBus"/> into a decaying shake
/// instance, adds the live instances up each frame and drives the noise stage of the player's virtual camera
/// (amplitude and frequency gains) with smoothing. The player's virtual camera is never the live camera of a rig,
/// so the controller also lays the noise's sway onto <see cref="ShakeTarget"/> (the player's head).
/// </summary>
public sealed class PlayerCameraShakeController : Behaviour
{
    private const float RemoveBelow = 0.0001f;

    [SerializeField] private VirtualCamera? _virtualCamera;
    [SerializeField] private CameraShakeConfig? _config;
    [SerializeField] private Transform? _shakeTarget;

    private readonly List<ActiveCameraShakeInstance> _activeInstances = new();
    private NoisePerlin? _noise;
    private float _currentAmplitude;
    private float _currentFrequency;

    public VirtualCamera? VirtualCamera
    {
        get => _virtualCamera;
        set => _virtualCamera = value;
    }

    public CameraShakeConfig? Config
    {
        get => _config;
        set => _config = value;
    }

    /// <summary>The transform the noise's sway turns (its local rotation); none leaves the sway to a camera rig.</summary>
    public Transform? ShakeTarget
    {
        get => _shakeTarget;
        set => _shakeTarget = value;
    }

    public IReadOnlyList<ActiveCameraShakeInstance> ActiveInstances => _activeInstances;

    public float CurrentAmplitude => _currentAmplitude;

    public float CurrentFrequency => _currentFrequency;

    protected override void OnEnable()
    {
        _noise = _virtualCamera is not null && Alive(_virtualCamera) ? _virtualCamera.GetStage<NoisePerlin>() : null;
        CameraShakeBus.OnShakeRequested += RequestShake;
    }

    protected override void OnDisable()
    {
        CameraShakeBus.OnShakeRequested -= RequestShake;
        ResetShake();
    }

    /// <summary>Turns a request into a shake instance; ignored without a configuration, dropped when it adds no shake.</summary>
    public void RequestShake(CameraShakeRequest request)
    {
        if (_config is not { } c)
        {
            return;
        }

        var t = c.MinInputForce == c.MaxInputForce ? 0f : Math.Clamp((request.InputForce - c.MinInputForce) / (c.MaxInputForce - c.MinInputForce), 0f, 1f);
        var coefficient = Math.Clamp(c.InputToShakeCurve.Evaluate(t), 0f, 1f);
        var addition = Math.Max(request.ShakeMultiplier, 0f) * (c.MinShakeAddition + coefficient * (c.MaxShakeAddition - c.MinShakeAddition));
        var instance = new ActiveCameraShakeInstance(
            Math.Clamp(addition, 0f, c.MaxShakeValue),
            Math.Max(request.AmplitudeMultiplier, 0f),
            Math.Max(request.FrequencyMultiplier, 0f),
            Math.Max(c.BaseDecayPerSecond * Math.Max(request.DecayMultiplier, 0.01f), 0.01f));
        if (instance.CurrentShake > 0f)
        {
            _activeInstances.Add(instance);
        }
    }

    /// <summary>Drops every instance and sets both current values (and the noise gains) to 0.</summary>
    public void ResetShake()
    {
        _activeInstances.Clear();
        _currentAmplitude = 0f;
        _currentFrequency = 0f;
        if (_noise is not null)
        {
            _noise.AmplitudeGain = 0f;
            _noise.FrequencyGain = 0f;
        }

        if (_shakeTarget is not null && Alive(_shakeTarget))
        {
            _shakeTarget.localRotation = Quaternion.Identity;
        }
    }

    protected override void Update()
    {
        if (_config is not { } c || _noise is null)
        {
            return;
        }

        var dt = Time.deltaTime;
        for (var i = _activeInstances.Count - 1; i >= 0; i--)
        {
            var instance = _activeInstances[i];
            var shake = Math.Max(instance.CurrentShake - instance.DecayPerSecond * dt, 0f);
            if (shake <= RemoveBelow)
            {
                _activeInstances.RemoveAt(i);
            }
            else
            {
                _activeInstances[i] = instance with { CurrentShake = shake };
            }
        }

        var targetAmplitude = 0f;
        var targetFrequency = 0f;
        foreach (var instance in _activeInstances)
        {
            var s = Math.Clamp(instance.CurrentShake, 0f, 1f);
            targetAmplitude += instance.AmplitudeMultiplier * c.ShakeToAmplitudeCurve.Evaluate(s) * c.MaxAmplitude;
            targetFrequency += instance.FrequencyMultiplier * c.ShakeToFrequencyCurve.Evaluate(s) * c.MaxFrequency;
        }

        _currentAmplitude += (targetAmplitude - _currentAmplitude) * Math.Clamp(c.AmplitudeLerpSpeed * dt, 0f, 1f);
        _currentFrequency += (targetFrequency - _currentFrequency) * Math.Clamp(c.FrequencyLerpSpeed * dt, 0f, 1f);
        _noise.AmplitudeGain = _currentAmplitude;
        _noise.FrequencyGain = _currentFrequency;
    }

    protected override void LateUpdate()
    {
        if (_noise is null || _virtualCamera is null || _shakeTarget is null || !Alive(_shakeTarget) || _virtualCamera.IsLive)
        {
            return;
        }

        var state = new CameraState { Position = Vector3.Zero, Rotation = Quaternion.Identity };
        _noise.Apply(_virtualCamera, ref state, Time.deltaTime);
        _shakeTarget.localRotation = state.Rotation;
    }
}
