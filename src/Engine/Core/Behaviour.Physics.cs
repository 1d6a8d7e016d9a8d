namespace Calderwynfield.Engine;

public abstract partial class Behaviour
{
    /// <summary>After a physics step: another collider started overlapping a trigger on this object or its body.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>After every physics step while the overlap lasts (also while the other body sleeps).</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>After a physics step: the overlap ended, or one side was disabled, destroyed or left the layer matrix.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>After a physics step: a collider of this object or its body started touching another.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>After every physics step while the contact lasts.</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }

    /// <summary>After a physics step: the contact ended.</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }
}
