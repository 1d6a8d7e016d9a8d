using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>The main settings of a particle system: timing, start values, gravity, space and what happens at the end.</summary>
[Serializable]
public sealed class ParticleMainModule
{
    /// <summary>Length of one emission cycle in seconds (at least <see cref="ParticleSystem.MinDuration"/>).</summary>
    public float duration = 5f;

    /// <summary>Emission starts over at the end of each cycle.</summary>
    public bool loop = true;

    /// <summary>Seconds after <see cref="ParticleSystem.Play"/> before emission begins.</summary>
    public float startDelay;

    /// <summary>Seconds each particle lives.</summary>
    public ParticleRange startLifetime = 5f;

    /// <summary>Speed at birth, along the shape's direction.</summary>
    public ParticleRange startSpeed = 5f;

    /// <summary>Width of the particle's quad in world units.</summary>
    public ParticleRange startSize = 1f;

    /// <summary>Colour at birth (multiplied by the colour over lifetime).</summary>
    public Color startColor = Color.white;

    /// <summary>Multiplier of the physics gravity (0: none, 1: falling like a dropped stone).</summary>
    public float gravityModifier;

    /// <summary>Where live particles are kept.</summary>
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;

    /// <summary>Play when the object becomes active.</summary>
    public bool playOnAwake = true;

    /// <summary>At most this many live particles.</summary>
    public int maxParticles = 1000;

    /// <summary>What the object does once the system has stopped and the last particle is gone.</summary>
    public ParticleSystemStopAction stopAction = ParticleSystemStopAction.None;

    /// <summary>Run on real time, unaffected by the time scale.</summary>
    public bool useUnscaledTime;

    /// <summary>Multiplier of the time step.</summary>
    public float simulationSpeed = 1f;
}

/// <summary>How many particles are born: a steady rate per second and bursts.</summary>
[Serializable]
public sealed class ParticleEmissionModule
{
    /// <summary>Emission on or off (off: neither rate nor bursts).</summary>
    public bool enabled = true;

    /// <summary>Particles per second.</summary>
    public float rateOverTime = 10f;

    /// <summary>Bursts within each cycle.</summary>
    public List<ParticleBurst> bursts = new();

    /// <summary>Number of bursts.</summary>
    public int burstCount => bursts.Count;

    /// <summary>Replaces the bursts.</summary>
    public void SetBursts(params ParticleBurst[] value) => bursts = new List<ParticleBurst>(value);
}

/// <summary>The volume particles are born in.</summary>
[Serializable]
public sealed class ParticleShapeModule
{
    /// <summary>Off: particles are born at the emitter and leave along its +Z axis.</summary>
    public bool enabled = true;

    /// <summary>The kind of volume.</summary>
    public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;

    /// <summary>Half-angle of the cone in degrees (0..90).</summary>
    public float angle = 25f;

    /// <summary>Radius of the cone's base and of the sphere.</summary>
    public float radius = 1f;

    /// <summary>Size of the box.</summary>
    public Vector3 scale = Vector3.One;

    /// <summary>Offset of the volume from the emitter, in its local space.</summary>
    public Vector3 position;
}

/// <summary>A colour ramp over each particle's life, multiplied into its start colour.</summary>
[Serializable]
public sealed class ParticleColorOverLifetimeModule
{
    /// <summary>Off: particles keep their start colour.</summary>
    public bool enabled;

    /// <summary>The ramp from birth (0) to death (1).</summary>
    public Gradient color = new();
}
