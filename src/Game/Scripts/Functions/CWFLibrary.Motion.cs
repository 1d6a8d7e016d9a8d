using System.Collections;
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Functions;

public partial class CWFLibrary
{
    /// <summary>The warning a local move logs when its object is destroyed under it (the object's name follows).</summary>
    internal const string LocalMoveLostTarget = "Ошибка корутины DOLocalMove: потеряна ссылка на ";

    /// <summary>
    /// Moves the local position linearly to <paramref name="targetPos"/> over <paramref name="time"/> seconds and
    /// then sets it exactly. An object destroyed on the way is reported once as a warning with its name.
    /// </summary>
    public static IEnumerator DOLocalMove(Transform objectToMove, Vector3 targetPos, float time)
    {
        var name = NameOf(objectToMove);
        var progress = TimedProgress.Begin(time);
        var start = Alive(objectToMove) ? objectToMove.localPosition : Vector3.Zero;
        while (true)
        {
            if (progress.P >= 1f || !Alive(objectToMove))
            {
                if (Alive(objectToMove))
                {
                    objectToMove.localPosition = targetPos;
                }
                else
                {
                    Debug.LogWarning(LocalMoveLostTarget + name);
                }

                yield break;
            }

            objectToMove.localPosition = Mix(start, targetPos, progress.Advance(GameDeltaTime));
            yield return null;
        }
    }

    /// <summary>Moves the world position linearly to <paramref name="targetPos"/>, then sets it exactly.</summary>
    public static IEnumerator DOMove(Transform objectToMove, Vector3 targetPos, float time) =>
        MoveTo(objectToMove, targetPos, time, local: false, eased: false, endWrite: true);

    /// <summary>Waits <paramref name="delayTime"/>, then moves as <see cref="DOMove"/>.</summary>
    public static IEnumerator LinearMovementWithDelay(Transform objectToMove, Vector3 targetPos, float time, float delayTime) =>
        MoveTo(objectToMove, targetPos, time, local: false, eased: false, endWrite: true, delay: delayTime);

    /// <summary>Moves the world position along a straight line to <paramref name="targetPos"/>.</summary>
    public static IEnumerator Throw(Transform objectToMove, Vector3 targetPos, float time) =>
        MoveTo(objectToMove, targetPos, time, local: false, eased: false, endWrite: false);

    /// <summary>Moves the local position linearly to <paramref name="to"/>.</summary>
    public static IEnumerator LocalLinearMovement(Transform transform, Vector3 to, float time) =>
        MoveTo(transform, to, time, local: true, eased: false, endWrite: false);

    /// <summary>Moves the world position to <paramref name="to"/> on the library's ease.</summary>
    public static IEnumerator SmoothMovement(Transform transform, Vector3 to, float time) =>
        MoveTo(transform, to, time, local: false, eased: true, endWrite: false);

    /// <summary>Waits <paramref name="delay"/>, then moves as <see cref="SmoothMovement"/>.</summary>
    public static IEnumerator SmoothMovementDelay(Transform transform, Vector3 to, float time, float delay) =>
        MoveTo(transform, to, time, local: false, eased: true, endWrite: false, delay: delay);

    /// <summary>Moves the local position to <paramref name="to"/> on the library's ease.</summary>
    public static IEnumerator LocalSmoothMovement(Transform transform, Vector3 to, float time) =>
        MoveTo(transform, to, time, local: true, eased: true, endWrite: false);

    /// <summary>Waits <paramref name="delayTime"/> (the first argument), then moves as <see cref="LocalSmoothMovement"/>.</summary>
    public static IEnumerator LocalSmoothMovementWithDelay(float delayTime, Transform transform, Vector3 to, float time) =>
        MoveTo(transform, to, time, local: true, eased: true, endWrite: false, delay: delayTime);

    /// <summary>Moves the world position towards <paramref name="to"/>'s position, read again every frame, on the ease.</summary>
    public static IEnumerator SmoothMovementUpdated(Transform transform, Transform to, float time) =>
        Follow(transform, to, Vector3.Zero, time, eased: true);

    /// <summary>Moves the world position linearly towards <paramref name="to"/>'s position plus <paramref name="ofsset"/>, read again every frame.</summary>
    public static IEnumerator LinearMovementUpdated(Transform transform, Transform to, Vector3 ofsset, float time) =>
        Follow(transform, to, ofsset, time, eased: false);

    /// <summary>
    /// Waits <paramref name="delay"/>, then moves the local Y linearly to <paramref name="screenPercent"/> × H − H / 2
    /// (H the screen height in pixels read then, H / 2 halved in whole pixels); X and Z stay.
    /// </summary>
    public static IEnumerator SmoothMovementRelativeToScreenResolution(Transform transform, float time, float delay, float screenPercent)
    {
        yield return Wait(delay);
        if (!Alive(transform))
        {
            yield break;
        }

        var height = Screen.height;
        var start = transform.localPosition;
        var target = start with { Y = screenPercent * height - height / 2 };
        var progress = TimedProgress.Begin(time);
        while (progress.P <= 1f && Alive(transform))
        {
            transform.localPosition = Mix(start, target, progress.Advance(GameDeltaTime));
            yield return null;
        }
    }

    /// <summary>
    /// Places the object on the arc from <paramref name="startPos"/> to <paramref name="targetPos"/> of height
    /// <paramref name="height"/> (with the raw progress, so the last moving frame dips just below the end point),
    /// then sets <paramref name="targetPos"/> exactly.
    /// </summary>
    public static IEnumerator ParabolaMovementTransform(Transform objectToMove, Vector3 startPos, Vector3 targetPos, float height, float time)
    {
        var progress = TimedProgress.Begin(time);
        while (Alive(objectToMove))
        {
            if (progress.P >= 1f)
            {
                objectToMove.position = targetPos;
                yield break;
            }

            progress.Advance(GameDeltaTime);
            objectToMove.position = MathParabola.Parabola(startPos, targetPos, height, progress.P);
            yield return null;
        }
    }

    /// <summary>Turns <paramref name="looker"/> every frame for <paramref name="time"/> seconds to face <paramref name="target"/> plus <paramref name="offset"/>, world up as up.</summary>
    public static IEnumerator LookAtUpdated(Transform looker, Transform target, Vector3 offset, float time)
    {
        var progress = TimedProgress.Begin(time);
        while (progress.P < 1f && Alive(looker) && Alive(target))
        {
            progress.Advance(GameDeltaTime);
            looker.LookAt(target.position + offset, Vector3.UnitY);
            yield return null;
        }
    }

    private static IEnumerator MoveTo(Transform transform, Vector3 to, float time, bool local, bool eased, bool endWrite, float? delay = null)
    {
        if (delay is { } wait)
        {
            yield return Wait(wait);
        }

        if (!Alive(transform))
        {
            yield break;
        }

        var start = local ? transform.localPosition : transform.position;
        var progress = TimedProgress.Begin(time);
        while (Alive(transform))
        {
            if (progress.P >= 1f)
            {
                if (endWrite)
                {
                    SetPosition(transform, to, local);
                }

                yield break;
            }

            progress.Advance(GameDeltaTime);
            SetPosition(transform, Mix(start, to, eased ? Eased(progress.P) : progress.Clamped), local);
            yield return null;
        }
    }

    private static IEnumerator Follow(Transform transform, Transform to, Vector3 offset, float time, bool eased)
    {
        if (!Alive(transform))
        {
            yield break;
        }

        var start = transform.position;
        var progress = TimedProgress.Begin(time);
        while (progress.P < 1f && Alive(transform) && Alive(to))
        {
            progress.Advance(GameDeltaTime);
            transform.position = Mix(start, to.position + offset, eased ? Eased(progress.P) : progress.Clamped);
            yield return null;
        }
    }

    private static string NameOf(EngineObject? obj) => obj?.name ?? "null";

    private static void SetPosition(Transform transform, Vector3 value, bool local)
    {
        if (local)
        {
            transform.localPosition = value;
        }
        else
        {
            transform.position = value;
        }
    }
}
