namespace Calderwynfield.Engine;

/// <summary>A move to another state when the conditions hold (and, with an exit time, once playback has reached it).</summary>
public sealed class AnimatorStateTransition
{
    /// <summary>The state moved to.</summary>
    public string destination = "";

    /// <summary>All must hold.</summary>
    public List<AnimatorCondition> conditions = new();

    /// <summary>Wait until <see cref="exitTime"/> before the transition may fire.</summary>
    public bool hasExitTime;

    /// <summary>Normalised time (1 = the end of the clip) from which the transition may fire.</summary>
    public float exitTime = 1f;
}
