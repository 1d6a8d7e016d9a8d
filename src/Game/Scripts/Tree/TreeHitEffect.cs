using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>The burst of chips a hit knocks out of a trunk, as an effect template for the object pool.</summary>
public static class TreeHitEffect
{
    /// <summary>
    /// An effect template under <paramref name="parent"/> (keep the parent inactive so that templates never play):
    /// one burst of chips in the wood's colours thrown out along the effect's forward axis, falling under gravity.
    /// <paramref name="size"/> scales the burst (1 for a standing tree, smaller for a fallen trunk's joint).
    /// </summary>
    public static GameObject CreateTemplate(string name, Color wood, Color bark, float size, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var chips = go.AddComponent<ParticleSystem>();
        chips.main.duration = 0.3f;
        chips.main.loop = false;
        chips.main.startLifetime = new ParticleRange(0.45f, 0.8f);
        chips.main.startSpeed = new ParticleRange(1.5f * size, 3.2f * size);
        chips.main.startSize = new ParticleRange(0.025f * size, 0.06f * size);
        chips.main.startColor = wood;
        chips.main.gravityModifier = 1f;
        chips.main.maxParticles = 64;
        chips.main.simulationSpace = ParticleSystemSimulationSpace.World;
        chips.emission.rateOverTime = 0f;
        chips.emission.SetBursts(new ParticleBurst(0f, Math.Max(4, (int)MathF.Round(18 * size))));
        chips.shape.shapeType = ParticleSystemShapeType.Cone;
        chips.shape.angle = 35f;
        chips.shape.radius = 0.03f * size;
        chips.colorOverLifetime.enabled = true;
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(wood, 0f), new GradientColorKey(Color.Lerp(wood, bark, 0.5f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.7f), new GradientAlphaKey(0f, 1f)]);
        chips.colorOverLifetime.color = fade;
        go.transform.localPosition = Vector3.Zero;
        return go;
    }
}
