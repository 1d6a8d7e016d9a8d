namespace Calderwynfield.Engine;

/// <summary>
/// The state machine an <see cref="Animator"/> runs: parameters, states (the first added is the default) and
/// transitions from any state. Built in code and shared by every animator that uses it.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>The controller's name.</summary>
    public string name = "";

    public List<AnimatorControllerParameter> parameters = new();

    public List<AnimatorState> states = new();

    /// <summary>Transitions tried from whatever state is playing (after its own).</summary>
    public List<AnimatorStateTransition> anyStateTransitions = new();

    /// <summary>The state entered first; the first state when not set.</summary>
    public string? defaultState;

    /// <summary>Declares a parameter; returns this controller, so declarations chain.</summary>
    public AnimatorController AddParameter(string name, AnimatorControllerParameterType type)
    {
        parameters.Add(new AnimatorControllerParameter { name = name, type = type });
        return this;
    }

    /// <summary>Adds a state playing the clip.</summary>
    public AnimatorState AddState(string name, AnimationClip? motion = null)
    {
        var s = new AnimatorState { name = name, motion = motion };
        states.Add(s);
        return s;
    }

    /// <summary>The state with this name hash, or null.</summary>
    public AnimatorState? FindState(int nameHash)
    {
        foreach (var s in states)
        {
            if (Animator.StringToHash(s.name) == nameHash)
            {
                return s;
            }
        }

        return null;
    }

    internal AnimatorState? DefaultState =>
        defaultState is { } d ? FindState(Animator.StringToHash(d)) : states.Count > 0 ? states[0] : null;
}
