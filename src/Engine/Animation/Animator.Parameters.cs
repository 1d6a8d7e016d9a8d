namespace Calderwynfield.Engine;

public sealed partial class Animator
{
    private sealed class ParameterValue(AnimatorControllerParameter declared)
    {
        public readonly AnimatorControllerParameter Declared = declared;
        public float Float = declared.defaultFloat;
        public int Int = declared.defaultInt;
        public bool Bool = declared.defaultBool;
    }

    private readonly Dictionary<int, ParameterValue> _params = new();
    private readonly HashSet<int> _warnedParams = new();
    private AnimatorController? _paramsOf;

    /// <summary>The parameters of the controller.</summary>
    public int parameterCount => runtimeAnimatorController?.parameters.Count ?? 0;

    /// <summary>Sets a float parameter by name.</summary>
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    /// <summary>Sets a float parameter by name hash.</summary>
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    /// <summary>A float parameter by name (0 when missing).</summary>
    public float GetFloat(string name) => Get(StringToHash(name), name, AnimatorControllerParameterType.Float)?.Float ?? 0f;
    /// <summary>A float parameter by name hash (0 when missing).</summary>
    public float GetFloat(int id) => Get(id, null, AnimatorControllerParameterType.Float)?.Float ?? 0f;

    /// <summary>Sets an int parameter by name.</summary>
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    /// <summary>Sets an int parameter by name hash.</summary>
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    /// <summary>An int parameter by name (0 when missing).</summary>
    public int GetInteger(string name) => Get(StringToHash(name), name, AnimatorControllerParameterType.Int)?.Int ?? 0;
    /// <summary>An int parameter by name hash (0 when missing).</summary>
    public int GetInteger(int id) => Get(id, null, AnimatorControllerParameterType.Int)?.Int ?? 0;

    /// <summary>Sets a bool parameter by name.</summary>
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    /// <summary>Sets a bool parameter by name hash.</summary>
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    /// <summary>A bool parameter by name (false when missing).</summary>
    public bool GetBool(string name) => Get(StringToHash(name), name, AnimatorControllerParameterType.Bool)?.Bool ?? false;
    /// <summary>A bool parameter by name hash (false when missing).</summary>
    public bool GetBool(int id) => Get(id, null, AnimatorControllerParameterType.Bool)?.Bool ?? false;

    /// <summary>Switches a trigger on; it stays on until a transition that tests it fires, or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => SetTriggerValue(StringToHash(name), true, name);
    /// <summary>Switches a trigger on by name hash.</summary>
    public void SetTrigger(int id) => SetTriggerValue(id, true, null);
    /// <summary>Switches a trigger off by name.</summary>
    public void ResetTrigger(string name) => SetTriggerValue(StringToHash(name), false, name);
    /// <summary>Switches a trigger off by name hash.</summary>
    public void ResetTrigger(int id) => SetTriggerValue(id, false, null);

    private void SetFloat(int id, float value, string? name)
    {
        if (Get(id, name, AnimatorControllerParameterType.Float) is { } p)
        {
            p.Float = value;
        }
    }

    private void SetInteger(int id, int value, string? name)
    {
        if (Get(id, name, AnimatorControllerParameterType.Int) is { } p)
        {
            p.Int = value;
        }
    }

    private void SetBool(int id, bool value, string? name)
    {
        if (Get(id, name, AnimatorControllerParameterType.Bool) is { } p)
        {
            p.Bool = value;
        }
    }

    private void SetTriggerValue(int id, bool value, string? name)
    {
        if (Get(id, name, AnimatorControllerParameterType.Trigger) is { } p)
        {
            p.Bool = value;
        }
    }

    private static bool IsOnOff(AnimatorControllerParameterType t) =>
        t is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger;

    /// <summary>
    /// The parameter of that hash and kind (bools and triggers read and write each other); a missing one or one
    /// of another kind is warned about once and ignored.
    /// </summary>
    private ParameterValue? Get(int id, string? name, AnimatorControllerParameterType type)
    {
        SyncParameters();
        if (!_params.TryGetValue(id, out var p))
        {
            if (_warnedParams.Add(id))
            {
                Debug.LogWarning($"Animator on {gameObject.name}: parameter '{name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)}' does not exist.", this);
            }

            return null;
        }

        if (p.Declared.type != type && !(IsOnOff(p.Declared.type) && IsOnOff(type)))
        {
            if (_warnedParams.Add(id))
            {
                Debug.LogWarning($"Animator on {gameObject.name}: parameter '{p.Declared.name}' is a {p.Declared.type}, not a {type}.", this);
            }

            return null;
        }

        return p;
    }

    private void SyncParameters()
    {
        if (ReferenceEquals(_paramsOf, runtimeAnimatorController))
        {
            return;
        }

        _paramsOf = runtimeAnimatorController;
        _params.Clear();
        _warnedParams.Clear();
        if (_paramsOf is null)
        {
            return;
        }

        foreach (var declared in _paramsOf.parameters)
        {
            _params.TryAdd(declared.nameHash, new ParameterValue(declared));
        }
    }

    private bool Holds(AnimatorCondition c)
    {
        SyncParameters();
        if (!_params.TryGetValue(StringToHash(c.Parameter), out var p))
        {
            return false;
        }

        var number = p.Declared.type == AnimatorControllerParameterType.Int ? p.Int : p.Float;
        return c.Mode switch
        {
            AnimatorConditionMode.If => p.Bool,
            AnimatorConditionMode.IfNot => !p.Bool,
            AnimatorConditionMode.Greater => number > c.Threshold,
            AnimatorConditionMode.Less => number < c.Threshold,
            AnimatorConditionMode.Equals => p.Declared.type == AnimatorControllerParameterType.Int ? p.Int == (int)MathF.Round(c.Threshold) : number == c.Threshold,
            AnimatorConditionMode.NotEqual => p.Declared.type == AnimatorControllerParameterType.Int ? p.Int != (int)MathF.Round(c.Threshold) : number != c.Threshold,
            _ => false,
        };
    }

    private void ConsumeTriggers(AnimatorStateTransition t)
    {
        foreach (var c in t.conditions)
        {
            if (_params.TryGetValue(StringToHash(c.Parameter), out var p) && p.Declared.type == AnimatorControllerParameterType.Trigger)
            {
                p.Bool = false;
            }
        }
    }
}
