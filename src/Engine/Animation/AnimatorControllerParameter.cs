namespace Calderwynfield.Engine;

/// <summary>Kinds of animator parameter.</summary>
public enum AnimatorControllerParameterType
{
    /// <summary>A number with a fraction.</summary>
    Float,

    /// <summary>A whole number.</summary>
    Int,

    /// <summary>On or off.</summary>
    Bool,

    /// <summary>A bool that a transition using it switches off again.</summary>
    Trigger,
}

/// <summary>A parameter a controller declares, with its starting value.</summary>
public sealed class AnimatorControllerParameter
{
    /// <summary>The name (hashed with <see cref="Animator.StringToHash"/>).</summary>
    public string name = "";

    public AnimatorControllerParameterType type;

    /// <summary>Start value of a float parameter.</summary>
    public float defaultFloat;

    /// <summary>Start value of an int parameter.</summary>
    public int defaultInt;

    /// <summary>Start value of a bool parameter.</summary>
    public bool defaultBool;

    /// <summary>The name's hash.</summary>
    public int nameHash => Animator.StringToHash(name);
}
