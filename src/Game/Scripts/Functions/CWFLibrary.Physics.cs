using System.Collections;
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Functions;

public partial class CWFLibrary
{
    private const int RigidbodyCalmSteps = 100;
    private const float RigidbodyCalmFactor = 0.95f;

    /// <summary>
    /// Throws a body along the arc from <paramref name="startPos"/> to <paramref name="targetPos"/>: the body is made
    /// kinematic without gravity, its object is placed on the arc every frame, and at the end it is placed on
    /// <paramref name="targetPos"/> and handed back to the simulation with gravity.
    /// </summary>
    public static IEnumerator ParabolaMovement(Rigidbody objectToMove, Vector3 startPos, Vector3 targetPos, float height, float time)
    {
        if (!Alive(objectToMove))
        {
            yield break;
        }

        objectToMove.isKinematic = true;
        objectToMove.useGravity = false;
        var progress = TimedProgress.Begin(time);
        while (Alive(objectToMove))
        {
            if (progress.P >= 1f)
            {
                objectToMove.transform.position = targetPos;
                objectToMove.isKinematic = false;
                objectToMove.useGravity = true;
                yield break;
            }

            progress.Advance(GameDeltaTime);
            objectToMove.transform.position = MathParabola.Parabola(startPos, targetPos, height, progress.P);
            yield return null;
        }
    }

    /// <summary>
    /// Waits <paramref name="delayTime"/>, switches the object's collider off and makes its body kinematic, then
    /// raises it by <paramref name="deltaY"/> along the world vertical and sets the raised position exactly.
    /// </summary>
    public static IEnumerator HideDetailWithDelay(Transform objectToMove, float deltaY, float time, float delayTime)
    {
        yield return Wait(delayTime);
        if (!Alive(objectToMove))
        {
            yield break;
        }

        if (objectToMove.GetComponent<Collider>() is { } collider)
        {
            collider.enabled = false;
        }

        if (objectToMove.GetComponent<Rigidbody>() is { } body)
        {
            body.isKinematic = true;
        }

        var start = objectToMove.position;
        var raised = start + new Vector3(0f, deltaY, 0f);
        var progress = TimedProgress.Begin(time);
        while (Alive(objectToMove))
        {
            if (progress.P >= 1f)
            {
                objectToMove.position = raised;
                yield break;
            }

            objectToMove.position = Mix(start, raised, progress.Advance(GameDeltaTime));
            yield return null;
        }
    }

    /// <summary>
    /// Calms a body over 100 frames: every frame its velocity and angular velocity shrink by ×0.95 (to about 0.6 %
    /// in all); the step after the hundredth finishes. Frame-counted, so it also runs while the game is paused.
    /// </summary>
    public static IEnumerator SmoothDisableRigidbody(Rigidbody t)
    {
        for (var step = 0; step < RigidbodyCalmSteps; step++)
        {
            if (!Alive(t))
            {
                yield break;
            }

            t.velocity *= RigidbodyCalmFactor;
            t.angularVelocity *= RigidbodyCalmFactor;
            yield return null;
        }
    }

    /// <summary>Moves the sphere collider's radius linearly to <paramref name="targetRadius"/>.</summary>
    public static IEnumerator ChangeSphereColliderRadius(SphereCollider sphere, float targetRadius, float time) =>
        FloatProperty(sphere, () => sphere.radius, v => sphere.radius = v, targetRadius, time, inclusive: false);
}
