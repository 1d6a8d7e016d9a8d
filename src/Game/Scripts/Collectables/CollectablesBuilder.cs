using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Systems.Sound;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.Collectables;

/// <summary>The money piles of the game scene, one at each collectable spot of the map (shared by <see cref="CollectablesFeature"/>).</summary>
public sealed class MoneyPiles
{
    internal MoneyPiles(Transform root, IReadOnlyList<MoneyCollectable> piles, GameObject collectEffect)
    {
        Root = root;
        Piles = piles;
        CollectEffect = collectEffect;
    }

    /// <summary>The parent of the piles.</summary>
    public Transform Root { get; }

    /// <summary>The piles, in the order of their spots.</summary>
    public IReadOnlyList<MoneyCollectable> Piles { get; }

    /// <summary>The template of the pooled sparkle a collected pile leaves.</summary>
    public GameObject CollectEffect { get; }
}

/// <summary>
/// Builds money piles: a small heap of gold coins (with notes for the larger ones) on the ground, outlined in its
/// rarity's colour, with a trigger the player walks into, a still body and the shared collect sparkle.
/// </summary>
public static class CollectablesBuilder
{
    /// <summary>Half size of the trigger the player walks into, metres (its foot on the ground).</summary>
    public static readonly Vector3 TouchHalfSize = new(0.45f, 0.6f, 0.45f);

    /// <summary>The scale of a pile's visual root: the heaps are drawn a little larger than life, to be seen in the grass.</summary>
    public const float PileScale = 1.6f;

    private static readonly Color Gold = new(0.98f, 0.8f, 0.28f);
    private static readonly Color GoldRim = new(0.78f, 0.58f, 0.16f);
    private static readonly Color Note = new(0.46f, 0.66f, 0.42f);
    private static readonly Color NoteDark = new(0.3f, 0.48f, 0.3f);
    private static readonly Color Band = new(0.92f, 0.86f, 0.62f);

    /// <summary>A pile at every collectable spot of the map, the configured piles taken in turn, under the map's root.</summary>
    public static MoneyPiles Build(BuiltWorld world, MoneyPilesConfig config, CollectableRarityColorsSO? rarityColors)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(config);
        GameLayers.Define();
        var root = new GameObject("Collectables");
        root.transform.SetParent(world.Root.transform, false);
        var assets = world.Root.GetComponent<WorldAssets>();
        var templates = new GameObject("Templates");
        templates.SetActive(false);
        templates.transform.SetParent(root.transform, false);
        var effect = CreateCollectEffect(templates.transform);
        var material = Own(assets, new Material(Shader.Find(Shader.VertexLitName)!) { name = "Money pile" });
        var meshes = new Dictionary<MoneyPileLook, Mesh?>();
        var sound = SoundLibrary.Get(SoundLibrary.Collect);

        var piles = new List<MoneyCollectable>();
        var entries = (config.Piles ?? []).Where(p => p?.Item is not null).ToList();
        if (entries.Count == 0)
        {
            Debug.LogWarning("[CollectablesBuilder] The money piles' configuration names no item; no money lies on the map.");
            return new MoneyPiles(root.transform, piles, effect);
        }

        var index = 0;
        foreach (var site in world.Layout.OfKind(WorldSiteKind.CollectableSpot))
        {
            var entry = entries[index++ % entries.Count];
            if (!meshes.TryGetValue(entry.Look, out var mesh))
            {
                mesh = meshes[entry.Look] = Own(assets, Model(entry.Look));
            }

            var position = site.Position;
            if (world.Terrain is { } terrain && EngineObject.Alive(terrain))
            {
                position.Y = terrain.SampleHeight(position);
            }

            // Each pile turned its own way, the same on every start.
            var yaw = (index * 137.5f) % 360f;
            piles.Add(BuildPile(root.transform, site.Name, position, yaw, entry.Item!, entry.Amount, rarityColors, effect, mesh, material, sound));
        }

        root.AddComponent<PlacedCollectablesOutlines>().Watch(piles);
        return new MoneyPiles(root.transform, piles, effect);
    }

    /// <summary>One money pile at a place: its visual root, trigger, still body, outline and the parts the item uses.</summary>
    public static MoneyCollectable BuildPile(Transform parent, string name, Vector3 position, float yawDegrees, CollectableSO item, int amount,
        CollectableRarityColorsSO? rarityColors, GameObject? collectEffect, Mesh? mesh, Material? material, AudioClip? collectSound)
    {
        var go = new GameObject(name) { layer = GameLayers.IgnoreRaycast };
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(position, Quaternion.Euler(0f, yawDegrees, 0f));

        var container = new GameObject("Visual") { layer = GameLayers.IgnoreRaycast };
        container.transform.SetParent(go.transform, false);
        container.transform.localScale = Vector3.One * PileScale;
        if (mesh is not null)
        {
            container.AddComponent<MeshFilter>().sharedMesh = mesh;
            container.AddComponent<MeshRenderer>().sharedMaterial = material;
        }

        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = TouchHalfSize * 2f;
        trigger.center = new Vector3(0f, TouchHalfSize.Y, 0f);
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var outline = go.AddComponent<Outline>();
        outline.OutlineWidth = 3f;
        outline.enabled = false;

        var pile = go.AddComponent<MoneyCollectable>();
        pile.Configure(container.transform, item, rarityColors, trigger, body, outline, collectEffect);
        pile.SetAmount(amount);
        pile.CollectSound = collectSound;
        go.AddComponent<CollectOnTouch>().Collectable = pile;
        go.SetActive(true);
        return pile;
    }

    /// <summary>The pooled sparkle of a collected item: a short burst of golden specks rising and fading.</summary>
    public static GameObject CreateCollectEffect(Transform parent)
    {
        var go = new GameObject("Collect sparkle");
        go.transform.SetParent(parent, false);
        var sparks = go.AddComponent<ParticleSystem>();
        sparks.main.playOnAwake = false;
        sparks.main.duration = 0.4f;
        sparks.main.loop = false;
        sparks.main.startLifetime = new ParticleRange(0.45f, 0.85f);
        sparks.main.startSpeed = new ParticleRange(1.2f, 2.6f);
        sparks.main.startSize = new ParticleRange(0.04f, 0.09f);
        sparks.main.startColor = Gold;
        sparks.main.gravityModifier = 0.35f;
        sparks.main.maxParticles = 48;
        sparks.main.simulationSpace = ParticleSystemSimulationSpace.World;
        sparks.emission.rateOverTime = 0f;
        sparks.emission.SetBursts(new ParticleBurst(0f, 28));
        sparks.shape.shapeType = ParticleSystemShapeType.Cone;
        sparks.shape.angle = 40f;
        sparks.shape.radius = 0.15f;
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        sparks.colorOverLifetime.enabled = true;
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Gold, 0f), new GradientColorKey(Color.white, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f)]);
        sparks.colorOverLifetime.color = fade;
        return go;
    }

    /// <summary>The heap of a look, its foot at the origin.</summary>
    internal static Mesh? Model(MoneyPileLook look)
    {
        var b = new ColoredMeshBuilder();
        switch (look)
        {
            case MoneyPileLook.Coins:
                Coins(b, new Vector2(0f, 0f), 4);
                Coins(b, new Vector2(0.13f, 0.05f), 3);
                Coins(b, new Vector2(-0.05f, 0.13f), 2);
                Coins(b, new Vector2(0.08f, -0.12f), 1);
                break;
            case MoneyPileLook.Bundle:
                Bundle(b, Vector3.Zero, 0f);
                Coins(b, new Vector2(0.24f, 0.06f), 3);
                Coins(b, new Vector2(-0.22f, -0.1f), 2);
                break;
            default:
                Bundle(b, Vector3.Zero, 0f);
                Bundle(b, new Vector3(0f, 0.07f, 0f), 90f);
                Bundle(b, new Vector3(0.02f, 0.14f, 0f), 15f);
                Coins(b, new Vector2(0.26f, 0.12f), 5);
                Coins(b, new Vector2(-0.25f, -0.14f), 3);
                break;
        }

        return b.ToMesh("Money pile " + look);
    }

    private static void Coins(ColoredMeshBuilder b, Vector2 at, int count)
    {
        const float radius = 0.06f;
        const float thickness = 0.016f;
        for (var i = 0; i < count; i++)
        {
            // The column leans a little as coins never stack true.
            var shift = new Vector3(at.X + 0.004f * i, i * thickness, at.Y - 0.003f * i);
            ReadOnlySpan<Vector2> coin = [new(radius, 0f), new(radius, thickness * 0.9f), new(radius * 0.8f, thickness), new(0f, thickness)];
            b.Lathe(shift, coin, 14, i * 0.4f, GoldRim, false, Gold);
        }
    }

    private static void Bundle(ColoredMeshBuilder b, Vector3 at, float yawDegrees)
    {
        var rotation = Quaternion.Euler(0f, yawDegrees, 0f);
        b.Box(at + new Vector3(0f, 0.035f, 0f), new Vector3(0.16f, 0.035f, 0.075f), rotation, Note);
        b.Box(at + new Vector3(0f, 0.071f, 0f), new Vector3(0.15f, 0.002f, 0.068f), rotation, NoteDark);
        b.Box(at + Vector3.Transform(new Vector3(0f, 0.036f, 0f), rotation), new Vector3(0.025f, 0.037f, 0.077f), rotation, Band);
    }

    private static T Own<T>(WorldAssets? assets, T asset) where T : EngineObject => assets is null ? asset : assets.Own(asset);

    private static Mesh? Own(WorldAssets? assets, Mesh? mesh) => mesh is null || assets is null ? mesh : assets.Own(mesh);
}
