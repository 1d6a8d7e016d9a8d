using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tutorial;

/// <summary>The animated finger of a stage: it slides to and fro along <see cref="Swipe"/> while its object is active.</summary>
public sealed class TutorialFinger : Behaviour
{
    private Vector3 _home;
    private float _time;

    /// <summary>The stroke of one swipe, in canvas pixels.</summary>
    public Vector2 Swipe { get; set; } = new(60f, 0f);

    /// <summary>Seconds of one stroke there and back.</summary>
    public float Period { get; set; } = 1.2f;

    protected override void Awake() => _home = transform.localPosition;

    protected override void OnEnable() => _time = 0f;

    protected override void OnDisable() => transform.localPosition = _home;

    protected override void Update()
    {
        _time += Time.unscaledDeltaTime;
        var phase = 0.5f - (0.5f * MathF.Cos(_time / Period * 2f * MathF.PI));
        transform.localPosition = _home + new Vector3(Swipe.X * phase, Swipe.Y * phase, 0f);
    }
}
