using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Joystick;

/// <summary>
/// A floating stick whose background is dragged along once the pointer goes beyond <see cref="MoveThreshold"/>
/// radii from its centre.
/// </summary>
public class DynamicJoystick : FloatingJoystick
{
    [SerializeField] private float moveThreshold = 1f;

    /// <summary>Input length beyond which the background follows; stored as its absolute value.</summary>
    public float MoveThreshold
    {
        get => moveThreshold;
        set => moveThreshold = MathF.Abs(value);
    }

    protected override void OnStart()
    {
        MoveThreshold = moveThreshold;
        base.OnStart();
    }

    protected override void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam)
    {
        if (magnitude > moveThreshold && background is not null)
        {
            var difference = normalised * (magnitude - moveThreshold) * radius;
            background.anchoredPosition += difference;
        }

        base.HandleInput(magnitude, normalised, radius, cam);
    }
}
