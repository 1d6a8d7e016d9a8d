namespace Calderwynfield.Engine;

/// <summary>
/// Sits on a real camera and drives it from the virtual cameras: each rig update (after LateUpdate) it picks the
/// live virtual camera, blends to it with <see cref="DefaultBlend"/> when it changes, and writes the resulting
/// pose and lens to its camera.
/// </summary>
[DisallowMultipleComponent]
public sealed class CameraBrain : Behaviour
{
    private static readonly List<CameraBrain> Brains = new();
    private static readonly List<CameraBrain> Scratch = new();
    private static IDisposable? _hook;

    private VirtualCamera? _live;
    private VirtualCamera? _from;
    private CameraState _fromSnapshot;
    private float _blendElapsed;
    private float _blendDuration;
    private CameraBlendDefinition _blend;
    private bool _hasOutput;
    private CameraState _output;

    static CameraBrain() => EngineReset.Register(static () =>
    {
        Brains.Clear();
        Scratch.Clear();
        _hook = null;
    });

    /// <summary>The blend used when the live virtual camera changes (ease in and out over 2 s by default).</summary>
    [SerializeField] public CameraBlendDefinition DefaultBlend = new(CameraBlendStyle.EaseInOut, 2f);

    /// <summary>Blend on unscaled time (keeps moving while the game is paused).</summary>
    [SerializeField] public bool IgnoreTimeScale;

    /// <summary>The live virtual camera, or null.</summary>
    public VirtualCamera? ActiveVirtualCamera => _live;

    /// <summary>True while a blend is running.</summary>
    public bool IsBlending => _blendDuration > 0f && _blendElapsed < _blendDuration;

    /// <summary>Progress of the running blend, 0..1 (1 when none).</summary>
    public float BlendProgress => IsBlending ? _blendElapsed / _blendDuration : 1f;

    /// <summary>The state written to the camera at the last update.</summary>
    public CameraState CurrentState => _output;

    internal static bool IsLiveAnywhere(VirtualCamera vcam)
    {
        foreach (var b in Brains)
        {
            if (ReferenceEquals(b._live, vcam))
            {
                return true;
            }
        }

        return false;
    }

    internal static void EnsureHooked() => _hook ??= FrameHooks.Add(FramePhase.CameraRig, UpdateAll);

    protected internal override void OnEnable()
    {
        if (!Brains.Contains(this))
        {
            Brains.Add(this);
        }

        EnsureHooked();
    }

    protected internal override void OnDisable() => Brains.Remove(this);

    private static void UpdateAll()
    {
        if (Brains.Count == 0)
        {
            return;
        }

        var pick = PickLive();
        Scratch.Clear();
        Scratch.AddRange(Brains);
        foreach (var b in Scratch)
        {
            b.UpdateBrain(pick);
        }

        Scratch.Clear();
    }

    /// <summary>The enabled virtual camera with the highest priority; the most recently enabled among equals.</summary>
    internal static VirtualCamera? PickLive()
    {
        VirtualCamera? best = null;
        foreach (var v in VirtualCamera.All)
        {
            if (!v.isActiveAndEnabled)
            {
                continue;
            }

            if (best is null || v.Priority > best.Priority || (v.Priority == best.Priority && v.EnabledAt > best.EnabledAt))
            {
                best = v;
            }
        }

        return best;
    }

    private void UpdateBrain(VirtualCamera? pick)
    {
        var dt = IgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        var cam = GetComponent<Camera>();
        if (!ReferenceEquals(pick, _live))
        {
            StartBlend(pick, cam);
        }

        if (_live is null)
        {
            return;
        }

        var target = _live.UpdateState(dt);
        var state = target;
        if (IsBlending)
        {
            _blendElapsed += dt;
            var from = _from is not null && Alive(_from) && _from.isActiveAndEnabled ? _from.UpdateState(dt) : _fromSnapshot;
            if (_blendElapsed < _blendDuration)
            {
                state = CameraState.Lerp(from, target, _blend.Evaluate(_blendElapsed / _blendDuration));
            }
            else
            {
                _from = null;
            }
        }

        _output = state;
        _hasOutput = true;
        transform.SetPositionAndRotation(state.Position, state.Rotation);
        if (cam is not null)
        {
            cam.fieldOfView = state.Lens.FieldOfView;
            cam.orthographicSize = state.Lens.OrthographicSize;
            cam.nearClipPlane = state.Lens.NearClipPlane;
            cam.farClipPlane = state.Lens.FarClipPlane;
        }
    }

    private void StartBlend(VirtualCamera? next, Camera? cam)
    {
        var previous = _live;
        _live = next;
        if (next is null)
        {
            _from = null;
            _blendDuration = 0f;
            return;
        }

        if (!_hasOutput && previous is null)
        {
            // The first live camera takes over at once.
            _blendDuration = 0f;
            return;
        }

        // A blend that was running is frozen where it stood; otherwise the outgoing camera keeps moving.
        var wasBlending = IsBlending;
        _fromSnapshot = _hasOutput ? _output : CurrentCameraState(cam);
        _from = !wasBlending && previous is not null && Alive(previous) ? previous : null;
        _blend = DefaultBlend;
        _blendElapsed = 0f;
        _blendDuration = _blend.IsCut ? 0f : _blend.Time;
    }

    private CameraState CurrentCameraState(Camera? cam)
    {
        transform.GetPositionAndRotation(out var p, out var r);
        var lens = LensSettings.Default;
        if (cam is not null)
        {
            lens = new LensSettings
            {
                FieldOfView = cam.fieldOfView,
                OrthographicSize = cam.orthographicSize,
                NearClipPlane = cam.nearClipPlane,
                FarClipPlane = cam.farClipPlane,
            };
        }

        return new CameraState { Position = p, Rotation = r, Lens = lens };
    }
}
