using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Systems.Sound;

public sealed partial class SoundSystem
{
    /// <summary>Volume of a footstep.</summary>
    public const float FootstepVolume = 0.75f;

    /// <summary>Footsteps stay silent for this long (s of game time) after a scene was loaded and after start.</summary>
    public const float FootstepStartDelay = 1f;

    private AudioClip?[]? _footsteps;
    private int _footstepNumber;
    private bool _isJumpActive;
    private double _jumpEndsAt;

    /// <summary>Index of the step clip played last (0 after a surface change).</summary>
    public int FootstepNumber => _footstepNumber;

    /// <summary>True while footsteps are held back after a jump.</summary>
    public bool IsJumpActive
    {
        get
        {
            if (_isJumpActive && Time.realtimeSinceStartupAsDouble >= _jumpEndsAt)
            {
                _isJumpActive = false;
            }

            return _isJumpActive;
        }
    }

    /// <summary>The step clips of the surface underfoot.</summary>
    public IReadOnlyList<AudioClip?>? Footsteps => _footsteps;

    /// <summary>
    /// One footstep: the next clip of the surface's list (wrapping), at volume 0.75. Silent while sound is off,
    /// in the first second after a scene load and after start, after a jump, without step clips, and while a
    /// vehicle is being entered or driven.
    /// </summary>
    private void OnFootStep(Vector3 position)
    {
        if (!IsActive
            || Time.timeSinceLevelLoad < FootstepStartDelay
            || IsJumpActive
            || _footsteps is not { Length: > 0 } steps
            || VehicleDriverMode.CurrentActiveMode is { } mode && Alive(mode) && mode.IsDriving
            || Time.time <= FootstepStartDelay)
        {
            return;
        }

        _footstepNumber = (_footstepNumber + 1) % steps.Length;
        PlaySound(steps[_footstepNumber], FootstepVolume);
    }

    /// <summary>The ground changed: its clips replace the list and the count starts again (also while sound is off).</summary>
    private void OnChangeSurface(AudioClip[]? clips)
    {
        _footsteps = clips;
        _footstepNumber = 0;
    }

    /// <summary>
    /// A jump holds footsteps back for <paramref name="cooldown"/> seconds of real time (the time scale does not
    /// matter), also while sound is off. A later jump holds them from its own moment.
    /// </summary>
    private void OnJump(float cooldown)
    {
        var wait = float.IsFinite(cooldown) ? Math.Max(0f, cooldown) : 0f;
        _isJumpActive = true;
        _jumpEndsAt = Time.realtimeSinceStartupAsDouble + wait;
    }
}
