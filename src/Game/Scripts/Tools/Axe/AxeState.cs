namespace Calderwynfield.Tools;

/// <summary>Where a swing of the axe stands.</summary>
public enum AxeState
{
    Idle = 0,
    Windup = 1,
    Strike = 2,
    HitStop = 3,
    Stick = 4,
    PullOut = 5,
    ReturnToHand = 6,
    Canceled = 7,
    Paused = 8,
}
