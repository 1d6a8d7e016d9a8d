namespace Calderwynfield.Engine;

/// <summary>What an animator is playing: the state, how far (normalised: 1 per pass through the clip) and the clip's length.</summary>
public readonly record struct AnimatorStateInfo(int shortNameHash, float normalizedTime, float length)
{
    /// <summary>True when the state has this name.</summary>
    public bool IsName(string name) => Animator.StringToHash(name) == shortNameHash;
}
