namespace Calderwynfield.Engine;

/// <summary>Where live particles are kept: moving with the emitter, or left in the world where they were born.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles move with the emitter's transform.</summary>
    Local,

    /// <summary>Particles stay where they were emitted when the emitter moves.</summary>
    World,
}

/// <summary>What the emitter's object does once the system has stopped and its last particle is gone.</summary>
public enum ParticleSystemStopAction
{
    /// <summary>Nothing.</summary>
    None,

    /// <summary>The object is switched off.</summary>
    Disable,

    /// <summary>The object is destroyed.</summary>
    Destroy,
}

/// <summary>How <see cref="ParticleSystem.Stop(bool, ParticleSystemStopBehavior)"/> treats live particles.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Emission stops and live particles finish their lives.</summary>
    StopEmitting,

    /// <summary>Emission stops and live particles are removed at once.</summary>
    StopEmittingAndClear,
}

/// <summary>The volume particles are born in and the direction they leave it.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>From a disc of the shape's radius, spreading along +Z within the cone angle.</summary>
    Cone,

    /// <summary>From inside a ball of the shape's radius, outwards from its centre.</summary>
    Sphere,

    /// <summary>From inside a box of the shape's scale, along +Z.</summary>
    Box,
}
