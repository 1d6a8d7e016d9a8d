using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// The first-person character base: turns a movement direction, jumps and yaw input into motion through the
/// <see cref="CharacterMotor"/> on the same object, once per fixed step. Walking accelerates toward
/// <see cref="maxWalkSpeed"/> × the direction's length (capped at 1); gravity pulls while airborne; a jump starts at
/// <see cref="jumpImpulse"/> m/s up and, while held (until <see cref="StopJump"/>), falls off with reduced gravity for
/// up to <see cref="maxJumpHoldTime"/>. The game's character derives from it.
/// </summary>
[RequireComponent(typeof(CharacterMotor))]
public class FirstPersonCharacterBase : Behaviour
{
    [SerializeField] private float _maxWalkSpeed = 4f;
    [SerializeField] private float _groundAcceleration = 40f;
    [SerializeField] private float _airAcceleration = 8f;
    [SerializeField] private float _gravityScale = 1f;
    [SerializeField] private float _jumpImpulse = 5f;
    [SerializeField] private float _maxJumpHoldTime = 0.25f;
    [SerializeField] private float _jumpHoldGravityScale = 0.5f;
    [SerializeField] private float _crouchedHeight = 1.1f;
    [SerializeField] private float _uncrouchedHeight = 1.8f;

    private CharacterMotor? _motor;
    private Vector3 _movementDirection;
    private Vector3 _velocity;
    private bool _jumpRequested;
    private bool _jumpHeld;
    private float _jumpTime;
    private bool _paused;

    /// <summary>The motor on this object, added on first use when the object has none.</summary>
    public CharacterMotor motor => _motor ??= GetComponent<CharacterMotor>() ?? gameObject.AddComponent<CharacterMotor>();

    /// <summary>Top walking speed, m/s.</summary>
    public float maxWalkSpeed
    {
        get => _maxWalkSpeed;
        set => _maxWalkSpeed = MathF.Max(0f, value);
    }

    /// <summary>Acceleration toward the wanted speed on the ground, m/s².</summary>
    public float groundAcceleration
    {
        get => _groundAcceleration;
        set => _groundAcceleration = MathF.Max(0f, value);
    }

    /// <summary>Acceleration toward the wanted speed in the air, m/s².</summary>
    public float airAcceleration
    {
        get => _airAcceleration;
        set => _airAcceleration = MathF.Max(0f, value);
    }

    /// <summary>Multiplier on the physics gravity.</summary>
    public float gravityScale
    {
        get => _gravityScale;
        set => _gravityScale = value;
    }

    /// <summary>Upward speed a jump starts with, m/s (the game sets it from the carried weight).</summary>
    public float jumpImpulse
    {
        get => _jumpImpulse;
        set => _jumpImpulse = MathF.Max(0f, value);
    }

    /// <summary>How long a held jump keeps the reduced gravity, seconds.</summary>
    public float maxJumpHoldTime
    {
        get => _maxJumpHoldTime;
        set => _maxJumpHoldTime = MathF.Max(0f, value);
    }

    /// <summary>Capsule height when crouched or sitting (the game applies it to the motor).</summary>
    public float crouchedHeight
    {
        get => _crouchedHeight;
        set => _crouchedHeight = MathF.Max(0f, value);
    }

    /// <summary>Capsule height when standing.</summary>
    public float uncrouchedHeight
    {
        get => _uncrouchedHeight;
        set => _uncrouchedHeight = MathF.Max(0f, value);
    }

    /// <summary>Where to walk: a world vector (y ignored) whose length, up to 1, scales the speed.</summary>
    public Vector3 movementDirection
    {
        get => _movementDirection;
        set => _movementDirection = float.IsFinite(value.X) && float.IsFinite(value.Z) ? new Vector3(value.X, 0f, value.Z) : Vector3.Zero;
    }

    /// <summary>The character's velocity, m/s.</summary>
    public Vector3 velocity => _velocity;

    /// <summary>True when standing on walkable ground.</summary>
    public bool isGrounded => motor.isGrounded;

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/>: no motion, gravity or response.</summary>
    public bool isPaused => _paused;

    /// <summary>The horizontal forward vector of the heading.</summary>
    public Vector3 forward
    {
        get
        {
            var a = motor.yaw * (MathF.PI / 180f);
            return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        }
    }

    /// <summary>The horizontal right vector of the heading.</summary>
    public Vector3 right
    {
        get
        {
            var a = motor.yaw * (MathF.PI / 180f);
            return new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a));
        }
    }

    /// <summary>Turns the heading by degrees (positive turns right).</summary>
    public void AddYawInput(float degrees)
    {
        if (float.IsFinite(degrees) && degrees != 0f)
        {
            motor.yaw += degrees;
        }
    }

    /// <summary>Starts a jump at the next step when standing on the ground.</summary>
    public void Jump()
    {
        if (_paused)
        {
            return;
        }

        _jumpRequested = true;
        _jumpHeld = true;
    }

    /// <summary>Ends the held part of a jump.</summary>
    public void StopJump()
    {
        _jumpHeld = false;
        _jumpRequested = false;
    }

    /// <summary>Replaces the whole velocity (horizontal and vertical) and leaves the ground.</summary>
    public void Launch(Vector3 newVelocity)
    {
        if (!float.IsFinite(newVelocity.X) || !float.IsFinite(newVelocity.Y) || !float.IsFinite(newVelocity.Z))
        {
            return;
        }

        _velocity = newVelocity;
        _jumpRequested = false;
        if (newVelocity.Y > 0f)
        {
            motor.LeaveGround();
        }
    }

    /// <summary>Stops all motion, gravity and response until <see cref="UnPause"/>; clearState also drops velocity and input.</summary>
    public void Pause(bool clearState)
    {
        _paused = true;
        if (clearState)
        {
            ClearState();
        }
    }

    /// <summary>Resumes after <see cref="Pause"/>; clearState drops velocity and input first.</summary>
    public void UnPause(bool clearState)
    {
        if (clearState)
        {
            ClearState();
        }

        _paused = false;
    }

    private void ClearState()
    {
        _velocity = Vector3.Zero;
        _movementDirection = Vector3.Zero;
        _jumpRequested = false;
        _jumpHeld = false;
    }

    protected internal override void FixedUpdate() => Simulate(Time.deltaTime);

    /// <summary>One movement step; derived characters may wrap it.</summary>
    protected virtual void Simulate(float dt)
    {
        var m = motor;
        if (_paused || !m.isActiveAndEnabled || dt <= 0f)
        {
            return;
        }

        var wish = _movementDirection;
        var len = wish.Length();
        if (len > 1f)
        {
            wish /= len;
        }

        var grounded = m.isGrounded;
        var target = wish * _maxWalkSpeed;
        var horizontal = new Vector3(_velocity.X, 0f, _velocity.Z);
        horizontal = Vector3.MoveTowards(horizontal, target, (grounded ? _groundAcceleration : _airAcceleration) * dt);
        var vy = _velocity.Y;
        if (_jumpRequested)
        {
            _jumpRequested = false;
            if (grounded)
            {
                vy = _jumpImpulse;
                _jumpTime = 0f;
                grounded = false;
                m.LeaveGround();
            }
        }

        if (grounded && vy <= 0f)
        {
            vy = 0f;
        }
        else
        {
            var g = Physics.gravity.Y * _gravityScale;
            if (_jumpHeld && vy > 0f && _jumpTime < _maxJumpHoldTime)
            {
                g *= _jumpHoldGravityScale;
            }

            _jumpTime += dt;
            vy += g * dt;
        }

        var flags = m.Move(new Vector3(horizontal.X, vy, horizontal.Z) * dt);
        var actual = m.velocity;
        if ((flags & CollisionFlags.Above) != 0 && vy > 0f)
        {
            vy = 0f;
        }

        if (m.isGrounded && vy < 0f)
        {
            vy = 0f;
        }

        // Keep what really happened sideways (walls, crates), but the intended vertical speed.
        _velocity = new Vector3(actual.X, vy, actual.Z);
    }
}
