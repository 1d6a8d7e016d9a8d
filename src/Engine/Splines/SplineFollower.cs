using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// Carries its object along a <see cref="Spline"/>. With automatic following on, it travels at
/// <see cref="followSpeed"/> every frame; with it off, the object moves only through <see cref="SetPercent"/> and
/// <see cref="Move"/>, which place it exactly. The object faces the spline's forward direction, turned round while
/// travelling backward when <see cref="applyDirectionRotation"/> is set.
/// </summary>
public sealed class SplineFollower : Behaviour
{
    [SerializeField] private Spline? _spline;
    [SerializeField] private bool _follow = true;
    [SerializeField] private float _followSpeed = 1f;
    [SerializeField] private SplineWrapMode _wrapMode;
    [SerializeField] private SplineDirection _direction;
    [SerializeField] private bool _applyDirectionRotation = true;
    private double _percent;

    /// <summary>The spline followed; setting it keeps the current fraction and places the object on the new one.</summary>
    public Spline? spline
    {
        get => _spline is { } s && Alive(s) ? s : null;
        set
        {
            _spline = value;
            Place();
        }
    }

    /// <summary>Automatic following: travel <see cref="followSpeed"/> units per second in <see cref="Update"/>.</summary>
    public bool follow
    {
        get => _follow;
        set => _follow = value;
    }

    /// <summary>Speed of automatic following, world units per second (not negative).</summary>
    public float followSpeed
    {
        get => _followSpeed;
        set => _followSpeed = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>What happens at the ends: stop there, or loop round.</summary>
    public SplineWrapMode wrapMode
    {
        get => _wrapMode;
        set => _wrapMode = value;
    }

    /// <summary>Which way <see cref="Move"/> and automatic following travel.</summary>
    public SplineDirection direction
    {
        get => _direction;
        set
        {
            _direction = value;
            Place();
        }
    }

    /// <summary>
    /// True: the object faces the way it travels (turned round while going backward). False: it keeps facing the
    /// spline's forward direction, so going backward it reverses.
    /// </summary>
    public bool applyDirectionRotation
    {
        get => _applyDirectionRotation;
        set
        {
            _applyDirectionRotation = value;
            Place();
        }
    }

    /// <summary>The current position as a fraction 0..1 of the spline's length.</summary>
    public double percent => _percent;

    /// <summary>Rebuilds the spline's samples now and places the object again at its fraction.</summary>
    public void RebuildImmediate()
    {
        spline?.RebuildImmediate();
        Place();
    }

    /// <summary>Places the object at a fraction 0..1 (clamped) of the spline, exactly; nothing else is triggered.</summary>
    public void SetPercent(double value)
    {
        _percent = double.IsNaN(value) ? 0.0 : Math.Clamp(value, 0.0, 1.0);
        Place();
    }

    /// <summary>
    /// Moves the object along the spline by a distance in world units in its current direction (a negative distance
    /// goes the other way), stopping at the ends or looping round by <see cref="wrapMode"/>.
    /// </summary>
    public void Move(double distance)
    {
        var s = spline;
        if (s is null || !double.IsFinite(distance))
        {
            return;
        }

        _percent = s.Travel(_percent, distance, _direction, _wrapMode == SplineWrapMode.Loop);
        Place();
    }

    protected internal override void Update()
    {
        if (_follow && _followSpeed > 0f && spline is not null)
        {
            Move(_followSpeed * Time.deltaTime);
        }
    }

    private void Place()
    {
        var s = spline;
        if (s is null || !IsAttached)
        {
            return;
        }

        var t = transform;
        var position = s.EvaluatePosition(_percent);
        var facing = s.EvaluateDirection(_percent);
        if (_applyDirectionRotation && _direction == SplineDirection.Backward)
        {
            facing = -facing;
        }

        var up = MathF.Abs(Vector3.Dot(facing, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        t.SetPositionAndRotation(position, Quaternion.LookRotation(facing, up));
    }
}
