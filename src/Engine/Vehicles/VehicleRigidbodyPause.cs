using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// Parks a vehicle's body outside the simulation: paused, it is kinematic and still (its velocities are cleared and
/// it does not move); resumed, it is dynamic again and awake.
/// </summary>
public sealed class VehicleRigidbodyPause : Behaviour
{
    [SerializeField] private Rigidbody? _rigidbody;
    private bool _paused;

    /// <summary>The body switched (the one on this object or its parents when left empty).</summary>
    public Rigidbody? body
    {
        get
        {
            if (_rigidbody is null || !Alive(_rigidbody))
            {
                _rigidbody = IsAttached ? GetComponentInParent<Rigidbody>() : null;
            }

            return _rigidbody;
        }
        set => _rigidbody = value;
    }

    /// <summary>Whether the body is paused.</summary>
    public bool isPaused => _paused;

    /// <summary>Pauses (kinematic and still) or resumes (dynamic, awake) the body.</summary>
    public void SetPaused(bool paused)
    {
        _paused = paused;
        var rb = body;
        if (rb is null)
        {
            return;
        }

        if (paused)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            rb.isKinematic = true;
        }
        else
        {
            rb.isKinematic = false;
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            rb.WakeUp();
        }
    }
}
