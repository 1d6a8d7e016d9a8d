namespace Calderwynfield.Carryables;

/// <summary>
/// A free item a receiver's trigger is watching: since when, for how long it has been calm, and how many of its
/// colliders are inside the trigger (it starts with the one that came in).
/// </summary>
public sealed class ReceiverCandidate
{
    public Carryable? Carryable;

    public float EnterTime;

    public float StableTime;

    public int OverlapCount;

    public ReceiverCandidate(Carryable? carryable, float enterTime)
    {
        Carryable = carryable;
        EnterTime = enterTime;
        OverlapCount = 1;
    }
}
