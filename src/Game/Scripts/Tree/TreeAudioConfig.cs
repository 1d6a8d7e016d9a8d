using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// The sounds of one wood when its tree falls: the start crack, the creaking loop while it tilts, the ground
/// impact heard just ahead of the hit, branch breaks, and how the impact's shake signal fades with distance.
/// </summary>
public class TreeAudioConfig : ConfigAsset
{
    /// <summary>Sharp sound of the trunk starting to fall.</summary>
    public AudioClip? StartFallCrackClip;
    public float StartFallCrackVolume = 1f;

    /// <summary>Looped, softer crack while the fall gets going.</summary>
    public AudioClip? FallingCrackLoopClip;
    public float FallingCrackLoopVolume = 0.9f;

    /// <summary>Sound of the coming ground impact.</summary>
    public AudioClip? FallImpactClip;
    public float FallImpactVolume = 1f;

    /// <summary>Tilt from the vertical after which the loop starts, degrees.</summary>
    public float FallingLoopStartAngle = 12f;

    /// <summary>Tilt from the vertical after which the impact sound starts, ahead of the impact, degrees.</summary>
    public float FallImpactAngle = 72f;

    /// <summary>Seconds after the impact sound started at which the shake and vibration signal is sent.</summary>
    public float ImpactFeedbackDelay = 0.6f;

    /// <summary>Distance at which the signal is strongest.</summary>
    public float FeedbackMinDistance = 2f;

    /// <summary>Distance at which the signal is gone.</summary>
    public float FeedbackMaxDistance = 20f;

    /// <summary>Signal strength by proximity (0 far, 1 near).</summary>
    public AnimationCurve? FeedbackStrengthByDistance = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Branch break sounds, one picked at random.</summary>
    public AudioClip?[]? BranchBreakClips;
    public float BranchBreakVolume = 0.9f;

    /// <summary>Beyond this distance from the player a branch break is not played.</summary>
    public float BranchMaxAudibleDistance = 18f;

    /// <summary>Volume factor of a branch break by proximity (0 far, 1 near).</summary>
    public AnimationCurve? BranchVolumeByDistance = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Shortest gap between branch break sounds, seconds.</summary>
    public float BranchBreakSoundCooldown = 0.08f;

    /// <summary>Fade time of the loop when the impact sound stops it, seconds.</summary>
    public float FallingLoopFadeOutTime = 0.15f;

    /// <summary>When the trunk already tilts more than this, the loop is no longer started, degrees.</summary>
    public float FallingLoopMaxStartAngle = 45f;
}
