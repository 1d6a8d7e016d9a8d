using System.Numerics;
using Jitter2.Dynamics;

namespace Calderwynfield.Engine;

internal static partial class JitterBridge
{
    /// <summary>
    /// Rolling resistance: after the step, each awake dynamic body with a <see cref="Rigidbody.rollingResistance"/>
    /// loses turning relative to every body it touches, by at most the resistance arm times that contact's normal
    /// impulse of the step (never turning it back); the other body, when dynamic, takes the opposite share. The
    /// contact's friction then brings the sliding speed along, so round bodies come to rest on level ground and their
    /// islands can sleep.
    /// </summary>
    private static void ResistRolling()
    {
        var substeps = Math.Max(1, _world!.SubstepCount);
        for (var i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            var arm = rb.rollingResistance;
            var body = rb.Body!;
            if (arm <= 0f || body.MotionType != MotionType.Dynamic || !body.IsActive || body.Contacts.Count == 0)
            {
                continue;
            }

            foreach (var arbiter in body.Contacts)
            {
                if (arbiter.Handle.IsZero)
                {
                    continue;
                }

                ref var d = ref arbiter.Handle.Data;
                var normalImpulse = 0f;
                if ((d.UsageMask & ContactData.MaskContact0) != 0) normalImpulse += d.Contact0.Impulse;
                if ((d.UsageMask & ContactData.MaskContact1) != 0) normalImpulse += d.Contact1.Impulse;
                if ((d.UsageMask & ContactData.MaskContact2) != 0) normalImpulse += d.Contact2.Impulse;
                if ((d.UsageMask & ContactData.MaskContact3) != 0) normalImpulse += d.Contact3.Impulse;
                // The stored impulse is the last substep's; the step pressed that many times over.
                normalImpulse *= substeps;
                if (!(normalImpulse > 0f))
                {
                    continue;
                }

                var other = ReferenceEquals(arbiter.Body1, body) ? arbiter.Body2 : arbiter.Body1;
                var otherDynamic = other.MotionType == MotionType.Dynamic;
                var pairArm = arm;
                if (otherDynamic && other.Tag is Rigidbody { rollingResistance: > 0f } otherRb)
                {
                    // Two resisting bodies: the contact is handled once, from the body with the lower id.
                    if (other.RigidBodyId < body.RigidBodyId)
                    {
                        continue;
                    }

                    pairArm = MathF.Max(arm, otherRb.rollingResistance);
                }
                var relative = body.AngularVelocity.ToN() - other.AngularVelocity.ToN();
                var speed = relative.Length();
                if (speed < 1e-6f)
                {
                    continue;
                }

                var axis = relative / speed;
                // Angular impulse along the axis that stops the relative turning: speed / (axis · (I⁻¹a + I⁻¹b) · axis).
                var turnA = Rigidbody.WorldInverseInertiaTimes(body, axis);
                var turnB = otherDynamic ? Rigidbody.WorldInverseInertiaTimes(other, axis) : Vector3.Zero;
                var response = Vector3.Dot(axis, turnA + turnB);
                if (!(response > 0f))
                {
                    continue;
                }

                // Written to the body's data: the velocity setters wake a body, and a slowing body must be free to sleep.
                var impulse = MathF.Min(pairArm * normalImpulse, speed / response);
                body.Data.AngularVelocity = (body.AngularVelocity.ToN() - turnA * impulse).ToJ();
                if (otherDynamic)
                {
                    other.Data.AngularVelocity = (other.AngularVelocity.ToN() + turnB * impulse).ToJ();
                }
            }
        }
    }
}
