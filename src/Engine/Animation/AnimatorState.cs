namespace Calderwynfield.Engine;

/// <summary>A state of an animator: the clip it plays, its speed and the transitions out of it.</summary>
public sealed class AnimatorState
{
    /// <summary>The name (hashed with <see cref="Animator.StringToHash"/>).</summary>
    public string name = "";

    /// <summary>The motion played; a state without one only waits for its transitions.</summary>
    public AnimationClip? motion;

    /// <summary>Playback speed of this state (multiplied by the animator's speed).</summary>
    public float speed = 1f;

    /// <summary>Transitions out, tried in order.</summary>
    public List<AnimatorStateTransition> transitions = new();

    /// <summary>Adds a transition to <paramref name="destination"/> under the given conditions.</summary>
    public AnimatorStateTransition AddTransition(string destination, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorStateTransition { destination = destination, conditions = new List<AnimatorCondition>(conditions) };
        transitions.Add(t);
        return t;
    }
}
