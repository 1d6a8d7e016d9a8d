using Calderwynfield.Engine;

namespace Calderwynfield.Player;

/// <summary>
/// How the player's actions play: how far the player reaches, the sprint's speed, the pace of footsteps, the repeat
/// of a held hit, the tap that throws, and which falling trunks hurt.
/// </summary>
public sealed class PlayerActionsConfig : ConfigAsset
{
    /// <summary>How far the player reaches: the length of the look rays that find things to use, metres.</summary>
    public float ReachDistance = 3f;

    /// <summary>Speed multiplier while actually running; 1 does not speed the player up.</summary>
    public float RunSpeedMultiplier = 1.5f;

    /// <summary>Seconds after stopping before the prepared sprint switches itself off.</summary>
    public float RunStopGraceTime = 0.15f;

    /// <summary>Walked distance between two footsteps, metres.</summary>
    public float FootstepDistance = 6f;

    /// <summary>Seconds between the hits of a held hit button.</summary>
    public float HitHoldRepeatDelay = 0.08f;

    /// <summary>Seconds after a swing finishes before a held hit button swings again.</summary>
    public float HitHoldRestartDelay = 0.2f;

    /// <summary>The longest press of the action button that still throws the carried stack, seconds.</summary>
    public float ThrowMaxTapDuration = 0.25f;

    /// <summary>A falling trunk slower than this does not hurt the player, metres per second.</summary>
    public float FallingTrunkMinHitSpeed = 1.5f;

    /// <summary>Seconds after a falling trunk hurt the player before another can.</summary>
    public float FallingTrunkHitCooldown = 0.75f;
}
