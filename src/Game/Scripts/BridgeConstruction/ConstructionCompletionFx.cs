using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.BridgeConstruction;

/// <summary>The burst of golden sparks a finished construction plays once: the bridge and each house stage.</summary>
public static class ConstructionCompletionFx
{
    /// <summary>A stopped, non-looping burst at <paramref name="position"/> (world), thrown upwards over a cone of that radius.</summary>
    public static ParticleSystem Create(Transform parent, Vector3 position, float radius)
    {
        var go = new GameObject("Completion fx");
        go.transform.SetParent(parent, false);
        go.transform.position = position;
        go.transform.rotation = Quaternion.Euler(-90f, 0f, 0f);
        var fx = go.AddComponent<ParticleSystem>();
        fx.main.playOnAwake = false;
        fx.main.loop = false;
        fx.main.duration = 0.8f;
        fx.main.startLifetime = new ParticleRange(0.8f, 1.6f);
        fx.main.startSpeed = new ParticleRange(1.5f, 3.5f);
        fx.main.startSize = new ParticleRange(0.06f, 0.14f);
        fx.main.startColor = new Color(0.95f, 0.85f, 0.55f);
        fx.main.gravityModifier = 0.4f;
        fx.main.simulationSpace = ParticleSystemSimulationSpace.World;
        fx.main.maxParticles = 120;
        fx.emission.rateOverTime = 0f;
        fx.emission.SetBursts(new ParticleBurst(0f, 90));
        fx.shape.shapeType = ParticleSystemShapeType.Cone;
        fx.shape.angle = 55f;
        fx.shape.radius = radius;
        return fx;
    }
}
