namespace Calderwynfield.Engine;

/// <summary>
/// An input-driven angle such as an orbit's heading. Each update the value grows by the input times the speed
/// (the input already being per frame), and wraps into −180..180 when <see cref="Wrap"/> is set.
/// </summary>
[Serializable]
public sealed class AxisState
{
    /// <summary>The angle in degrees.</summary>
    public float Value;

    /// <summary>The input this update; read from <see cref="InputAxisName"/> when that is not empty.</summary>
    public float InputAxisValue;

    /// <summary>The input axis to read ("" reads none and keeps <see cref="InputAxisValue"/> as set).</summary>
    public string InputAxisName = string.Empty;

    /// <summary>Degrees per unit of input per update.</summary>
    public float Speed = 300f;

    /// <summary>Wrap the value into −180..180.</summary>
    public bool Wrap = true;

    /// <summary>Applies one update's input; returns true when there was input.</summary>
    public bool Update()
    {
        if (!string.IsNullOrEmpty(InputAxisName) && CameraRigInput.GetAxis is { } read)
        {
            InputAxisValue = read(InputAxisName);
        }

        if (InputAxisValue == 0f)
        {
            return false;
        }

        Value += InputAxisValue * Speed;
        if (Wrap)
        {
            Value = Mathf.DeltaAngle(0f, Value);
        }

        return true;
    }

    /// <summary>Clears value and input.</summary>
    public void Reset()
    {
        Value = 0f;
        InputAxisValue = 0f;
    }
}
