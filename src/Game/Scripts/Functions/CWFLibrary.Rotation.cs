using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Functions;

public partial class CWFLibrary
{
    /// <summary>Turns the world Euler angles to <paramref name="targetRotate"/>, each the short way round (350 → 10 turns +20).</summary>
    public static IEnumerator DORotate(Transform objectToRotate, Vector3 targetRotate, float time) =>
        TurnShortWay(objectToRotate, targetRotate, time, local: false, delay: null);

    /// <summary>Waits <paramref name="delay"/>, then turns as <see cref="DORotate"/>.</summary>
    public static IEnumerator RotateEulerDelay(Transform objectToRotate, Vector3 targetRotate, float time, float delay) =>
        TurnShortWay(objectToRotate, targetRotate, time, local: false, delay: delay);

    /// <summary>Turns the local Euler angles as <see cref="DORotate"/> does the world ones.</summary>
    public static IEnumerator DOLocalRotate(Transform objectToRotate, Vector3 targetRotate, float time) =>
        TurnShortWay(objectToRotate, targetRotate, time, local: true, delay: null);

    /// <summary>Waits <paramref name="delay"/>, then turns as <see cref="DOLocalRotate"/>.</summary>
    public static IEnumerator RotateLocalEulerDelay(Transform objectToRotate, Vector3 targetRotate, float time, float delay) =>
        TurnShortWay(objectToRotate, targetRotate, time, local: true, delay: delay);

    /// <summary>
    /// Moves the world Euler angles straight to <paramref name="targetRotate"/> (no wrap-around) while they are
    /// more than <paramref name="accuracy"/> away from it, taken as a 3-vector, and the progress is below 0.999.
    /// </summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Established routine name, called as it stands")]
    public static IEnumerator rotateByTime(Transform objectToRotate, Vector3 targetRotate, float time, float accuracy) =>
        TurnStraight(objectToRotate, targetRotate, time, accuracy, local: false, delay: null);

    /// <summary>As <see cref="rotateByTime"/> on the local Euler angles.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Established routine name, called as it stands")]
    public static IEnumerator rotateLocalEulerByTime(Transform objectToRotate, Vector3 targetRotate, float time, float accuracy) =>
        TurnStraight(objectToRotate, targetRotate, time, accuracy, local: true, delay: null);

    /// <summary>Waits <paramref name="delayTime"/>, then turns as <see cref="rotateLocalEulerByTime"/>.</summary>
    public static IEnumerator RotateLocalEulerWithDelay(Transform objectToRotate, Vector3 targetRotate, float time, float delayTime, float accuracy) =>
        TurnStraight(objectToRotate, targetRotate, time, accuracy, local: true, delay: delayTime);

    /// <summary>
    /// Adds <paramref name="speed"/> × Δt to the local Y angle every frame for <paramref name="time"/> seconds, then
    /// sets the local Y to its start value plus <paramref name="speed"/> (X and Z as they are).
    /// </summary>
    public static IEnumerator RotateAroundY(Transform transform, float speed, float time) => SpinLocalAxis(transform, speed, time, axis: 1);

    /// <summary>As <see cref="RotateAroundY"/> on the local Z angle.</summary>
    public static IEnumerator RotateAroundZ(Transform transform, float speed, float time) => SpinLocalAxis(transform, speed, time, axis: 2);

    /// <summary>
    /// Spins the world Euler angles about <paramref name="rotation"/> at <paramref name="times"/> whole turns per
    /// <paramref name="time"/> seconds, then snaps back to the start angles.
    /// </summary>
    public static IEnumerator RotateAroundAxisForAWhile(Transform objectToRotate, float time, float times, Vector3 rotation)
    {
        if (!Alive(objectToRotate))
        {
            yield break;
        }

        var start = objectToRotate.eulerAngles;
        var angles = start;
        var rate = times * 360f / time;
        var progress = TimedProgress.Begin(time);
        while (Alive(objectToRotate))
        {
            if (progress.P >= 1f)
            {
                objectToRotate.eulerAngles = start;
                yield break;
            }

            var dt = GameDeltaTime;
            progress.Advance(dt);
            angles += rotation * (rate * dt);
            objectToRotate.eulerAngles = angles;
            yield return null;
        }
    }

    /// <summary>Turns the world X angle through one full turn in <paramref name="duration"/> seconds; Y and Z stay.</summary>
    public static IEnumerator Rotate(Transform obj, float duration)
    {
        if (!Alive(obj))
        {
            yield break;
        }

        var start = obj.eulerAngles;
        var elapsed = 0f;
        while (elapsed < duration && Alive(obj))
        {
            elapsed += GameDeltaTime;
            var x = (start.X + 360f * Mathf.Clamp01(elapsed / duration)) % 360f;
            obj.eulerAngles = start with { X = x };
            yield return null;
        }
    }

    /// <summary>
    /// Orbits <paramref name="cameraTransform"/> (position and rotation) about the vertical line through
    /// <paramref name="centerTransform"/> by 180 × Δt / <paramref name="time"/> degrees a frame, about half a turn in all.
    /// </summary>
    public static IEnumerator RotateAroundObject(Transform cameraTransform, Transform centerTransform, float time)
    {
        var progress = TimedProgress.Begin(time);
        while (progress.P <= 1f && Alive(cameraTransform) && Alive(centerTransform))
        {
            var dt = GameDeltaTime;
            progress.Advance(dt);
            var turn = Quaternion.AngleAxis(180f * dt / time, Vector3.UnitY);
            var center = centerTransform.position;
            cameraTransform.SetPositionAndRotation(
                center + Vector3.Transform(cameraTransform.position - center, turn),
                turn * cameraTransform.rotation);
            yield return null;
        }
    }

    private static IEnumerator TurnShortWay(Transform transform, Vector3 target, float time, bool local, float? delay)
    {
        if (delay is { } wait)
        {
            yield return Wait(wait);
        }

        if (!Alive(transform))
        {
            yield break;
        }

        var start = local ? transform.localEulerAngles : transform.eulerAngles;
        var turn = ShortestTurn(start, target);
        var progress = TimedProgress.Begin(time);
        while (progress.P <= 1f && Alive(transform))
        {
            SetEuler(transform, start + turn * progress.Advance(GameDeltaTime), local);
            yield return null;
        }
    }

    private static IEnumerator TurnStraight(Transform transform, Vector3 target, float time, float accuracy, bool local, float? delay)
    {
        if (delay is { } wait)
        {
            yield return Wait(wait);
        }

        if (!Alive(transform))
        {
            yield break;
        }

        var start = local ? transform.localEulerAngles : transform.eulerAngles;
        var progress = TimedProgress.Begin(time);
        while (Alive(transform)
               && Vector3.Distance(local ? transform.localEulerAngles : transform.eulerAngles, target) > accuracy
               && progress.P < 0.999f)
        {
            SetEuler(transform, Mix(start, target, progress.Advance(GameDeltaTime)), local);
            yield return null;
        }
    }

    private static IEnumerator SpinLocalAxis(Transform transform, float speed, float time, int axis)
    {
        if (!Alive(transform))
        {
            yield break;
        }

        var start = transform.localEulerAngles[axis];
        var progress = TimedProgress.Begin(time);
        while (Alive(transform))
        {
            var angles = transform.localEulerAngles;
            if (progress.P >= 1f)
            {
                angles[axis] = start + speed;
                transform.localEulerAngles = angles;
                yield break;
            }

            var dt = GameDeltaTime;
            progress.Advance(dt);
            angles[axis] += speed * dt;
            transform.localEulerAngles = angles;
            yield return null;
        }
    }

    private static void SetEuler(Transform transform, Vector3 angles, bool local)
    {
        if (local)
        {
            transform.localEulerAngles = angles;
        }
        else
        {
            transform.eulerAngles = angles;
        }
    }
}
