using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Calderwynfield.Engine;

internal static partial class JitterBridge
{
    /// <summary>Number of world steps taken since the world was created.</summary>
    internal static long StepCount;

    /// <summary>Kinematic moves longer than this in one step are taken as teleports.</summary>
    private const float TeleportDistance = 2f;

    /// <summary>One physics step: sync, forces and kinematic drives, the Jitter2 step, write-back, contacts, triggers.</summary>
    internal static void Step()
    {
        if (_world is null)
        {
            return;
        }

        var dt = Time.fixedDeltaTime;
        var t = Stopwatch.GetTimestamp();
        Sync();
        PreStep(dt);
        FileGroundUnderBodies(dt);
        t = Lap(StepPart.Prepare, t);
        _world.Step(dt, Physics.multithreaded || ManyAwake());
        StepCount++;
        PruneGround();
        t = Lap(StepPart.World, t);
        var timings = _world.DebugTimings;
        for (var i = 0; i < timings.Length && i < WorldPartMs.Length; i++)
        {
            WorldPartMs[i] += timings[i];
        }

        ResistRolling();
        PostStep(dt);
        t = Lap(StepPart.WriteBack, t);
        CollectContactEvents();
        CollectTriggerEvents();
        t = Lap(StepPart.Events, t);
        DispatchEvents();
        Lap(StepPart.Callbacks, t);
    }

    /// <summary>Whether at least <see cref="Physics.multithreadedFromAwakeBodies"/> dynamic bodies are awake.</summary>
    private static bool ManyAwake()
    {
        var from = Physics.MultithreadedFromAwakeBodiesValue;
        if (from <= 0)
        {
            return false;
        }

        var active = _world!.RigidBodies.Active;
        if (active.Length < from)
        {
            return false;
        }

        var dynamic = 0;
        foreach (var body in active)
        {
            if (body.MotionType == MotionType.Dynamic && ++dynamic >= from)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The parts of a step, for the benchmarks' breakdown of where physics time goes.</summary>
    internal enum StepPart
    {
        /// <summary>Component changes, moved transforms, forces and kinematic drives.</summary>
        Prepare,

        /// <summary>The Jitter2 world's own step: broadphase, narrowphase, solver, integration, sleeping.</summary>
        World,

        /// <summary>Rolling resistance and the poses written back to the transforms.</summary>
        WriteBack,

        /// <summary>Contact and trigger pairs turned into enter, stay and exit events.</summary>
        Events,

        /// <summary>The collision and trigger callbacks of the game's behaviours.</summary>
        Callbacks,
    }

    /// <summary>Milliseconds of each of the Jitter2 world's own phases (<see cref="World.Timings"/>) since start-up.</summary>
    internal static readonly double[] WorldPartMs = new double[(int)World.Timings.Last];

    /// <summary>Stopwatch ticks spent in each <see cref="StepPart"/> since start-up (read by the benchmarks).</summary>
    internal static readonly long[] StepPartTicks = new long[5];

    private static long Lap(StepPart part, long since)
    {
        var now = Stopwatch.GetTimestamp();
        StepPartTicks[(int)part] += now - since;
        return now;
    }

    private static void PreStep(float dt)
    {
        var inv = 1f / dt;
        for (var i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            var body = rb.Body!;
            if (body.MotionType == MotionType.Kinematic)
            {
                DriveKinematic(rb, body, inv);
                continue;
            }

            if (rb.DampingDt != dt)
            {
                // v ×= 1/(1 + drag·dt) per step, as Jitter2's "fraction lost per step".
                rb.DampingDt = dt;
                var lin = rb.drag * dt / (1f + rb.drag * dt);
                var ang = rb.angularDrag * dt / (1f + rb.angularDrag * dt);
                body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
            }

            if (rb.PendingForce != Vector3.Zero || rb.PendingLinearDv != Vector3.Zero)
            {
                var dv = (rb.PendingForce / body.Mass + rb.PendingLinearDv) * dt;
                body.Velocity += dv.ToJ();
                rb.PendingForce = Vector3.Zero;
                rb.PendingLinearDv = Vector3.Zero;
            }

            if (rb.PendingTorque != Vector3.Zero)
            {
                body.AngularVelocity += (Rigidbody.WorldInverseInertiaTimes(body, rb.PendingTorque) * dt).ToJ();
                rb.PendingTorque = Vector3.Zero;
            }

            rb.VelocityBeforeStep = body.Velocity.ToN();
            if (body.IsActive)
            {
                rb.PrevPosition = rb.CurrPosition;
                rb.PrevRotation = rb.CurrRotation;
            }
        }

        for (var i = 0; i < OwnBodyColliders.Count; i++)
        {
            var c = OwnBodyColliders[i];
            if (!c.IsCharacter)
            {
                continue;
            }

            var body = c.OwnBody!;
            var pos = c.transform.position;
            var rot = c.transform.rotation;
            var v = Vector3.DistanceSquared(pos, c.LastStepPosition) > TeleportDistance * TeleportDistance
                ? Vector3.Zero
                : (pos - c.LastStepPosition) * inv;
            SetPose(body, pos.ToJ(), rot.ToJ(), ref c.Placed);
            body.Velocity = v.ToJ();
            body.AngularVelocity = JVector.Zero;
            if (v != Vector3.Zero)
            {
                body.SetActivationState(true);
            }
        }
    }

    /// <summary>A kinematic body reaches its target (transform or MovePosition) over the step, with matching velocity.</summary>
    private static void DriveKinematic(Rigidbody rb, RigidBody body, float inv)
    {
        if (!body.IsActive && !rb.HasMoveTarget && rb.Tr.Version == rb.DrivenVersion)
        {
            return; // asleep, and neither moved nor given a move since its last drive
        }

        rb.DrivenVersion = rb.Tr.Version;
        Vector3 targetPos;
        Quaternion targetRot;
        if (rb.HasMoveTarget)
        {
            targetPos = rb.MoveTargetPosition;
            targetRot = rb.MoveTargetRotation;
        }
        else
        {
            var tr = rb.transform;
            targetPos = tr.position;
            targetRot = tr.rotation;
        }

        var targetCom = targetPos + Vector3.Transform(rb.LocalCom, targetRot);
        if (Vector3.DistanceSquared(targetCom, rb.LastStepCom) > TeleportDistance * TeleportDistance)
        {
            // A jump this far in one step is a placement, not a motion: no velocity to throw bodies with.
            rb.LastStepCom = targetCom;
            rb.LastStepRotation = targetRot;
        }

        var v = targetCom == rb.LastStepCom ? Vector3.Zero : (targetCom - rb.LastStepCom) * inv;
        var w = targetRot == rb.LastStepRotation ? Vector3.Zero : AngularVelocity(targetRot * Quaternion.Inverse(rb.LastStepRotation), inv);
        rb.KinematicTargetCom = targetCom;
        rb.KinematicTargetRotation = targetRot;
        if (v == Vector3.Zero && w == Vector3.Zero && StandsAt(rb, body, rb.LastStepCom, rb.LastStepRotation))
        {
            // Standing where it stood: left alone, so that it and what rests on it can fall asleep.
            return;
        }

        SetPose(body, rb.LastStepCom.ToJ(), rb.LastStepRotation.ToJ(), ref rb.Placed);
        body.Velocity = v.ToJ();
        body.AngularVelocity = w.ToJ();
        if (v != Vector3.Zero || w != Vector3.Zero)
        {
            body.SetActivationState(true);
        }
    }

    /// <summary>
    /// The angular velocity that turns by <paramref name="dq"/> in one step. The angle comes from the vector part
    /// (2·atan2(|xyz|, w)), which stays exact for the tiny turns where w rounds to just below 1.
    /// </summary>
    private static Vector3 AngularVelocity(Quaternion dq, float inv)
    {
        if (dq.W < 0f)
        {
            dq = -dq;
        }

        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        var s = axis.Length();
        return s < 1e-9f ? Vector3.Zero : axis / s * (2f * MathF.Atan2(s, dq.W) * inv);
    }

    /// <summary>
    /// The kinematic body stands still exactly at the pose, and its shapes were refitted in the broadphase there:
    /// putting it there again would change nothing but wake it.
    /// </summary>
    private static bool StandsAt(Rigidbody rb, RigidBody body, Vector3 com, Quaternion rotation)
    {
        ref var data = ref body.Data;
        var position = com.ToJ();
        var orientation = rotation.ToJ();
        return rb.Placed.Valid && Still(in data) && Unmoved(in data, in rb.Placed) && SamePose(in rb.Placed.Position, in rb.Placed.Orientation, in position, in orientation);
    }

    private static void PostStep(float dt)
    {
        for (var i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            var body = rb.Body!;
            var tr = rb.transform;
            if (body.MotionType == MotionType.Kinematic)
            {
                if (!body.IsActive && !rb.HasMoveTarget && rb.Tr.Version == rb.DrivenVersion)
                {
                    continue; // the drive left it alone: nothing to write back
                }

                if (!StandsAt(rb, body, rb.KinematicTargetCom, rb.KinematicTargetRotation))
                {
                    SetPose(body, rb.KinematicTargetCom.ToJ(), rb.KinematicTargetRotation.ToJ(), ref rb.Placed);
                }

                rb.LastStepCom = rb.KinematicTargetCom;
                rb.LastStepRotation = rb.KinematicTargetRotation;
                if (rb.HasMoveTarget)
                {
                    rb.HasMoveTarget = false;
                    tr.SetPositionAndRotation(rb.MoveTargetPosition, rb.MoveTargetRotation);
                    rb.WrittenVersion = tr.Version;
                }

                continue;
            }

            if (!body.IsActive && rb.InterpolationValid)
            {
                continue;
            }

            var rot = body.Orientation.ToN();
            var pos = body.Position.ToN() - Vector3.Transform(rb.LocalCom, rot);
            if (!rb.InterpolationValid)
            {
                rb.PrevPosition = pos;
                rb.PrevRotation = rot;
                rb.InterpolationValid = true;
            }

            rb.CurrPosition = pos;
            rb.CurrRotation = rot;
            rb.LastStepCom = body.Position.ToN();
            rb.LastStepRotation = rot;
            tr.SetPositionAndRotation(pos, rot);
            rb.WrittenVersion = tr.Version;
        }

        for (var i = 0; i < OwnBodyColliders.Count; i++)
        {
            var c = OwnBodyColliders[i];
            if (!c.IsCharacter)
            {
                continue;
            }

            var tr = c.transform;
            var body = c.OwnBody!;
            SetPose(body, tr.position.ToJ(), tr.rotation.ToJ(), ref c.Placed);
            c.LastStepPosition = tr.position;
            c.LastStepRotation = tr.rotation;
            c.SyncedVersion = tr.Version;
        }
    }

    /// <summary>Interpolated bodies show a blend of the last two steps' poses (before the camera rig reads them).</summary>
    private static void Interpolate()
    {
        if (_world is null)
        {
            return;
        }

        var fdt = Time.fixedDeltaTime;
        var alpha = fdt > 0f ? (float)Math.Clamp((Time._time - Time._fixedTime) / fdt, 0.0, 1.0) : 1f;
        for (var i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            if (rb.interpolation != RigidbodyInterpolation.Interpolate || !rb.InterpolationValid || rb.isKinematic)
            {
                continue;
            }

            var tr = rb.transform;
            if (tr.Version != rb.WrittenVersion)
            {
                continue; // moved by code since the step: that pose wins
            }

            var pos = Vector3.Lerp(rb.PrevPosition, rb.CurrPosition, alpha);
            var rot = Quaternion.Slerp(rb.PrevRotation, rb.CurrRotation, alpha);
            tr.SetPositionAndRotation(pos, rot);
            rb.WrittenVersion = tr.Version;
        }
    }

    /// <summary>
    /// Where a kinematic body's shapes were last refitted in the broadphase tree while it stood still (no linear
    /// or angular velocity); <see cref="Valid"/> is false when unknown or when that refit says nothing of the tree now.
    /// </summary>
    internal struct PlacedPose
    {
        public bool Valid;
        public JVector Position;
        public JQuaternion Orientation;

        // The pose the body holds after that placement: its orientation setter normalises what it is given, so a
        // turn asked for is not always the very one stored.
        public JVector BodyPosition;
        public JQuaternion BodyOrientation;
    }

    /// <summary>
    /// Places a body at a position and orientation. Each of Jitter2's Position and Orientation setters refits every
    /// shape of the body in the broadphase tree (removed and reinserted with all its overlap pairs) besides
    /// clearing the body's contact cache and waking it; setting the position field directly and then the
    /// orientation through its setter ends in the same state for one refit instead of two.
    /// A kinematic body put again where it already is, still standing since its shapes were refitted there, gets
    /// no refit at all: the tree holds the very boxes a refit would compute. It still loses its contact cache and
    /// is woken, as the setters would do (for a kinematic body waking it is all their wake-up does; a static body,
    /// whose setters also wake what touches it, always takes the setters).
    /// </summary>
    private static void SetPose(RigidBody body, JVector position, JQuaternion orientation, ref PlacedPose placed)
    {
        ref var data = ref body.Data;
        if (placed.Valid && body.MotionType == MotionType.Kinematic && Still(in data) && Unmoved(in data, in placed) &&
            SamePose(in placed.Position, in placed.Orientation, in position, in orientation))
        {
            body.ClearContactCache();
            body.SetActivationState(true);
            return;
        }

        data.Position = position;
        body.Orientation = orientation;
        placed.Valid = body.MotionType == MotionType.Kinematic && Still(in body.Data);
        placed.Position = position;
        placed.Orientation = orientation;
        placed.BodyPosition = body.Data.Position;
        placed.BodyOrientation = body.Data.Orientation;
    }

    /// <summary>
    /// The body holds the pose its last placement left it in. The world's step normalises a still kinematic body's
    /// orientation again, which may change its last bits: within a millionth it is the same pose.
    /// </summary>
    private static bool Unmoved(in RigidBodyData data, in PlacedPose placed)
    {
        const float Tolerance = 1e-6f;
        var d = data.Position - placed.BodyPosition;
        ref readonly var q = ref data.Orientation;
        ref readonly var p = ref placed.BodyOrientation;
        return JVector.Dot(d, d) <= Tolerance * Tolerance && MathF.Abs(q.X - p.X) <= Tolerance && MathF.Abs(q.Y - p.Y) <= Tolerance &&
               MathF.Abs(q.Z - p.Z) <= Tolerance && MathF.Abs(q.W - p.W) <= Tolerance;
    }

    private static bool Still(in RigidBodyData data) => data.Velocity == JVector.Zero && data.AngularVelocity == JVector.Zero;

    private static bool SamePose(in JVector p, in JQuaternion q, in JVector position, in JQuaternion orientation) =>
        p == position && q.X == orientation.X && q.Y == orientation.Y && q.Z == orientation.Z && q.W == orientation.W;

    /// <summary>The character was placed, not moved: its capsule gives no push velocity for this step.</summary>
    internal static void TeleportCharacter(Collider capsule)
    {
        capsule.LastStepPosition = capsule.transform.position;
        capsule.LastStepRotation = capsule.transform.rotation;
    }
}
