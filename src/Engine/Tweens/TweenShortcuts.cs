using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// Tweens of engine objects' properties. Every shortcut targets the object it animates, so
/// <see cref="DOKill"/> finds it and the tween stops silently if the object is destroyed. A new shortcut is a
/// Tweener.To over the property followed by SetTarget(object).
/// </summary>
public static partial class TweenShortcuts
{
    /// <summary>Moves to a world position.</summary>
    public static ValueTween<Vector3> DOMove(this Transform t, Vector3 end, float duration) =>
        Tweener.To(() => t.position, v => t.position = v, end, duration).SetTarget(t);

    /// <summary>Moves the world X only.</summary>
    public static ValueTween<float> DOMoveX(this Transform t, float end, float duration) =>
        Tweener.To(() => t.position.X, v => t.position = t.position with { X = v }, end, duration).SetTarget(t);

    /// <summary>Moves the world Y only.</summary>
    public static ValueTween<float> DOMoveY(this Transform t, float end, float duration) =>
        Tweener.To(() => t.position.Y, v => t.position = t.position with { Y = v }, end, duration).SetTarget(t);

    /// <summary>Moves the world Z only.</summary>
    public static ValueTween<float> DOMoveZ(this Transform t, float end, float duration) =>
        Tweener.To(() => t.position.Z, v => t.position = t.position with { Z = v }, end, duration).SetTarget(t);

    /// <summary>Moves to a local position.</summary>
    public static ValueTween<Vector3> DOLocalMove(this Transform t, Vector3 end, float duration) =>
        Tweener.To(() => t.localPosition, v => t.localPosition = v, end, duration).SetTarget(t);

    /// <summary>Moves the local X only.</summary>
    public static ValueTween<float> DOLocalMoveX(this Transform t, float end, float duration) =>
        Tweener.To(() => t.localPosition.X, v => t.localPosition = t.localPosition with { X = v }, end, duration).SetTarget(t);

    /// <summary>Moves the local Y only.</summary>
    public static ValueTween<float> DOLocalMoveY(this Transform t, float end, float duration) =>
        Tweener.To(() => t.localPosition.Y, v => t.localPosition = t.localPosition with { Y = v }, end, duration).SetTarget(t);

    /// <summary>Moves the local Z only.</summary>
    public static ValueTween<float> DOLocalMoveZ(this Transform t, float end, float duration) =>
        Tweener.To(() => t.localPosition.Z, v => t.localPosition = t.localPosition with { Z = v }, end, duration).SetTarget(t);

    /// <summary>Turns to world Euler angles (degrees), each axis the short way from the current angle.</summary>
    public static ValueTween<Vector3> DORotate(this Transform t, Vector3 endEuler, float duration) =>
        Tweener.ToAngles(() => t.rotation.eulerAngles, v => t.rotation = Quaternion.Euler(v), endEuler, duration).SetTarget(t);

    /// <summary>Turns to local Euler angles (degrees), each axis the short way from the current angle.</summary>
    public static ValueTween<Vector3> DOLocalRotate(this Transform t, Vector3 endEuler, float duration) =>
        Tweener.ToAngles(() => t.localRotation.eulerAngles, v => t.localRotation = Quaternion.Euler(v), endEuler, duration).SetTarget(t);

    /// <summary>Turns to a world rotation along the shorter arc.</summary>
    public static ValueTween<Quaternion> DORotateQuaternion(this Transform t, Quaternion end, float duration) =>
        Tweener.To(() => t.rotation, v => t.rotation = v, end, duration).SetTarget(t);

    /// <summary>Turns to a local rotation along the shorter arc.</summary>
    public static ValueTween<Quaternion> DOLocalRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        Tweener.To(() => t.localRotation, v => t.localRotation = v, end, duration).SetTarget(t);

    /// <summary>Scales to a local scale.</summary>
    public static ValueTween<Vector3> DOScale(this Transform t, Vector3 end, float duration) =>
        Tweener.To(() => t.localScale, v => t.localScale = v, end, duration).SetTarget(t);

    /// <summary>Scales to the same local scale on every axis.</summary>
    public static ValueTween<Vector3> DOScale(this Transform t, float end, float duration) =>
        t.DOScale(new Vector3(end), duration);

    /// <summary>Punches the local scale by <paramref name="punch"/> and settles back exactly on the scale it had.</summary>
    public static ValueTween<Vector3> DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f) =>
        Tweener.Punch(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Punches the local position and settles back exactly where it was.</summary>
    public static ValueTween<Vector3> DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f) =>
        Tweener.Punch(() => t.localPosition, v => t.localPosition = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Punches the local rotation by Euler degrees and settles back exactly on the rotation it had.</summary>
    public static ValueTween<Quaternion> DOPunchRotation(this Transform t, Vector3 punchEuler, float duration,
        int vibrato = 10, float elasticity = 1f) =>
        Tweener.Punch(() => t.localRotation, v => t.localRotation = v, punchEuler, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Shakes the local position within <paramref name="strength"/> and ends exactly where it was.</summary>
    public static ValueTween<Vector3> DOShakePosition(this Transform t, float duration, float strength = 1f,
        int vibrato = 10, bool fadeOut = true) =>
        t.DOShakePosition(duration, new Vector3(strength), vibrato, fadeOut);

    /// <summary>Shakes the local position within a strength per axis and ends exactly where it was.</summary>
    public static ValueTween<Vector3> DOShakePosition(this Transform t, float duration, Vector3 strength,
        int vibrato = 10, bool fadeOut = true) =>
        Tweener.Shake(() => t.localPosition, v => t.localPosition = v, strength, duration, vibrato, fadeOut).SetTarget(t);

    /// <summary>Kills the tweens that target this object; with <paramref name="complete"/> they jump to their end first.</summary>
    public static int DOKill(this EngineObject target, bool complete = false) => Tweener.Kill(target, complete);
}
