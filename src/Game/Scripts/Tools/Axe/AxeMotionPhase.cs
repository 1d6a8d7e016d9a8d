namespace Calderwynfield.Tools;

/// <summary>The axe visual's motion; <see cref="Windup"/> to <see cref="CancelReturn"/> are timed.</summary>
public enum AxeMotionPhase
{
    None = 0,
    Follow = 1,
    Windup = 2,
    Strike = 3,
    HitStop = 4,
    Stick = 5,
    PullOut = 6,
    Return = 7,
    CancelReturn = 8,
    Paused = 9,
}
