using System.Numerics;

namespace Calderwynfield.Engine;

public sealed partial class VehicleController
{
    /// <summary>
    /// One physics step of the wheels: suspension rays and forces, then the tyre forces. Along the tyre the brakes
    /// and the handbrake share, in proportion to their strength, the force that would stop the vehicle (gravity on a
    /// slope included), each at most its own strength; across the tyre every wheel cancels its share of the sliding.
    /// Tyre forces act at the height of the centre of mass, so grip turns the vehicle without tipping it.
    /// </summary>
    internal void StepWheels(float dt)
    {
        var rb = body;
        if (!(dt > 0f) || rb.isKinematic || !rb.gameObject.activeInHierarchy)
        {
            return;
        }

        // One sync for the whole step: the rays and the forces below work on the world as it is now.
        Physics.SyncTransforms();
        var t = transform;
        var up = t.up;
        var fwd = t.forward;
        var mass = rb.mass;
        var gravity = Physics.gravity;
        var velocity = rb.velocity;
        var angular = rb.angularVelocity;
        var com = rb.Body is { } jitterBody ? jitterBody.Position.ToN() : rb.worldCenterOfMass;
        var vForward = Vector3.Dot(velocity, fwd);

        var speedFactor = _maxForwardSpeed > 0f ? Math.Clamp(MathF.Abs(vForward) / _maxForwardSpeed, 0f, 1f) : 0f;
        var lockAngle = _maxSteerAngle + (MathF.Min(_highSpeedSteerAngle, _maxSteerAngle) - _maxSteerAngle) * speedFactor;
        var steerAngle = _steerInput * lockAngle;

        int grounded = 0, driven = 0, braked = 0, held = 0;
        foreach (var w in _wheels)
        {
            if (w is null || !Alive(w) || !w.isActiveAndEnabled)
            {
                w?.ClearContact();
                continue;
            }

            w.steerAngle = w.steer ? steerAngle : 0f;
            if (!CastSuspension(w, up, rb))
            {
                w.ClearContact();
                continue;
            }

            grounded++;
            driven += w.drive ? 1 : 0;
            braked += w.brake ? 1 : 0;
            held += w.handbrake ? 1 : 0;
        }

        if (grounded == 0)
        {
            return;
        }

        var rolling = _rollingResistance * mass * gravity.Length() / grounded;
        var brakeEach = braked > 0 ? _brakeInput * _maxBrakeForce / braked : 0f;
        var handbrakeEach = held > 0 ? _handbrakeInput * _handbrakeForce / held : 0f;
        var holdCapacity = 0f;
        foreach (var w in _wheels)
        {
            if (w is not null && w.isGrounded)
            {
                holdCapacity += HoldLimit(w, rolling, brakeEach, handbrakeEach);
            }
        }

        // What stops the vehicle along its axis within this step (with a softened response), gravity included.
        var stopForce = -(vForward / dt * _gripResponse + Vector3.Dot(gravity, fwd)) * mass;
        var driveForce = 0f;
        if (driven > 0 && _throttleInput != 0f)
        {
            // The push fades out over the last metre per second below the top speed.
            var headroom = _throttleInput > 0f
                ? Math.Clamp(_maxForwardSpeed - vForward, 0f, 1f)
                : Math.Clamp(_maxReverseSpeed + vForward, 0f, 1f);
            driveForce = _throttleInput * _maxDriveForce * headroom / driven;
        }

        var share = mass / grounded;
        var totalForce = Vector3.Zero;
        var totalTorque = Vector3.Zero;
        foreach (var w in _wheels)
        {
            if (w is null || !w.isGrounded)
            {
                continue;
            }

            var p = w.contactPoint;
            var n = w.contactNormal;
            var pointVelocity = velocity + Vector3.Cross(angular, p - com);

            // Suspension: spring on the compression, damper on the travel speed; it only pushes.
            var travel = Vector3.Dot(pointVelocity, up);
            var load = MathF.Max(0f, w.spring * w.compression - w.damper * travel);
            w.load = load;
            var suspension = up * load;
            totalForce += suspension;
            totalTorque += Vector3.Cross(p - com, suspension);

            // Tyre axes on the ground.
            var heading = w.steerAngle != 0f
                ? Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, w.steerAngle * (MathF.PI / 180f)))
                : fwd;
            var along = heading - n * Vector3.Dot(heading, n);
            var alongLength = along.Length();
            if (alongLength < 1e-5f)
            {
                continue;
            }

            along /= alongLength;
            var across = Vector3.Cross(n, along);

            var slide = Vector3.Dot(pointVelocity, across);
            var fAcross = -(slide / dt * _gripResponse + Vector3.Dot(gravity, across)) * share;

            var limit = HoldLimit(w, rolling, brakeEach, handbrakeEach);
            var fAlong = w.drive ? driveForce : 0f;
            if (holdCapacity > 0f && limit > 0f)
            {
                fAlong += Math.Clamp(stopForce * (limit / holdCapacity), -limit, limit);
            }

            // The tyre grips up to its friction times its load.
            var grip = w.friction * load;
            var tyre = new Vector2(fAlong, fAcross);
            var magnitude = tyre.Length();
            if (magnitude > grip)
            {
                tyre *= grip / magnitude;
            }

            var force = along * tyre.X + across * tyre.Y;
            var at = p + up * Vector3.Dot(com - p, up);
            totalForce += force;
            totalTorque += Vector3.Cross(at - com, force);
        }

        rb.AccumulateForceUnsynced(totalForce, totalTorque);
    }

    /// <summary>How hard a wheel may hold against rolling: its brake, its handbrake and its rolling resistance.</summary>
    private static float HoldLimit(WheelCollider w, float rolling, float brakeEach, float handbrakeEach) =>
        rolling + (w.brake ? brakeEach : 0f) + (w.handbrake ? handbrakeEach : 0f);

    /// <summary>Casts one suspension ray; on a hit fills the wheel's contact and returns true.</summary>
    private bool CastSuspension(WheelCollider w, Vector3 up, Rigidbody own)
    {
        var origin = w.transform.position;
        var reach = w.suspensionDistance + w.radius;
        if (!Physics.RaycastExcludingBody(origin, -up, out var hit, reach, _groundMask, own) || hit.collider is not { } c)
        {
            return false;
        }

        w.isGrounded = true;
        w.compression = Math.Clamp(reach - hit.distance, 0f, w.suspensionDistance);
        w.contactPoint = hit.point;
        w.contactNormal = hit.normal;
        w.groundCollider = c;
        return true;
    }
}
