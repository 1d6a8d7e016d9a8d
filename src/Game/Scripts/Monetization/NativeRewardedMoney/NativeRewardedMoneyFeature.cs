using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems.Sound;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.Monetization;

/// <summary>
/// The rewarded money case: its controller with one spawn point on each money case spot of the map, and the case
/// itself (shared as the <see cref="NativeRewardedMoneyPlacementController"/>). It follows the player, so it comes
/// after the player in the feature list.
/// </summary>
public sealed class NativeRewardedMoneyFeature : IGameFeature
{
    public static ConfigFile<NativeRewardedMoneyPlacementConfig> ConfigFile { get; } =
        Managers.ConfigFile.Of<NativeRewardedMoneyPlacementConfig>("NativeRewardedMoney/NativeRewardedMoneyPlacementConfig");

    public IEnumerable<ConfigFile> Configs => [ConfigFile];

    public void BuildGameScene(SceneBuild build) =>
        build.Share(NativeRewardedMoneyBuilder.Build(build.Require<BuiltWorld>(this), build.Find<PlayerManager>()?.transform, ConfigFile.Asset));
}

/// <summary>Builds the money case's controller, its spawn points on the map and the case: an open suitcase full of notes.</summary>
public static class NativeRewardedMoneyBuilder
{
    /// <summary>Size of the case's collider (the look rays hit it), metres.</summary>
    public static readonly Vector3 ColliderSize = new(0.8f, 0.7f, 0.6f);

    private static readonly Color Leather = new(0.4f, 0.24f, 0.13f);
    private static readonly Color Lining = new(0.55f, 0.12f, 0.12f);
    private static readonly Color Brass = new(0.95f, 0.78f, 0.3f);
    private static readonly Color Notes = new(0.48f, 0.68f, 0.42f);
    private static readonly Color Band = new(0.92f, 0.86f, 0.62f);

    /// <summary>The controller under the map's root, a spawn point at each money case spot, and the case, hidden until the controller shows it.</summary>
    public static NativeRewardedMoneyPlacementController Build(BuiltWorld world, Transform? player, NativeRewardedMoneyPlacementConfig? config)
    {
        ArgumentNullException.ThrowIfNull(world);
        GameLayers.Define();
        var assets = world.Root.GetComponent<WorldAssets>();
        var go = new GameObject(nameof(NativeRewardedMoneyPlacementController));
        go.SetActive(false);
        go.transform.SetParent(world.Root.transform, false);

        var plaza = world.Layout.Get(WorldSiteNames.PlayerSpawn).Position;
        var points = new List<Transform?>();
        foreach (var site in world.Layout.OfKind(WorldSiteKind.MoneyCaseSpot))
        {
            var point = new GameObject(site.Name);
            point.transform.SetParent(go.transform, false);
            var position = site.Position;
            if (world.Terrain is { } terrain && EngineObject.Alive(terrain))
            {
                position.Y = terrain.SampleHeight(position);
            }

            // Each case opens toward the plaza, the way the player most often comes.
            var to = plaza - position;
            point.transform.SetPositionAndRotation(position, Quaternion.Euler(0f, MathF.Atan2(to.X, to.Z) * (180f / MathF.PI), 0f));
            points.Add(point.transform);
        }

        var (interactable, presentation) = BuildCase(world.Root.transform, assets);
        var controller = go.AddComponent<NativeRewardedMoneyPlacementController>();
        controller.Configure(config, interactable, presentation, player, [.. points]);
        go.SetActive(true);
        return controller;
    }

    /// <summary>The case: its visual (hidden), the burst and sound of its taking, its collider and outline.</summary>
    internal static (NativeRewardedMoneyInteractable Case, NativeRewardedMoneyPlacementPresentation Presentation) BuildCase(Transform parent, WorldAssets? assets)
    {
        var go = new GameObject("Money case") { layer = GameLayers.Interactable };
        go.SetActive(false);
        go.transform.SetParent(parent, false);

        var visual = new GameObject("Visual") { layer = GameLayers.Interactable };
        visual.transform.SetParent(go.transform, false);
        var material = new Material(Shader.Find(Shader.VertexLitName)!) { name = "Money case" };
        assets?.Own(material);
        if (Model() is { } mesh)
        {
            assets?.Own(mesh);
            visual.AddComponent<MeshFilter>().sharedMesh = mesh;
            visual.AddComponent<MeshRenderer>().sharedMaterial = material;
        }

        visual.SetActive(false);
        var burst = Burst(go.transform);

        var box = go.AddComponent<BoxCollider>();
        box.size = ColliderSize;
        box.center = new Vector3(0f, ColliderSize.Y * 0.5f, 0f);
        box.enabled = false;
        var outline = go.AddComponent<Outline>();
        outline.OutlineColor = new Color(1f, 0.85f, 0.35f);
        outline.OutlineWidth = 3f;
        outline.enabled = false;
        var interactable = go.AddComponent<NativeRewardedMoneyInteractable>();
        interactable.Configure(Player.InteractableTypes.NativeRewardedMoneyCase, box, outline);
        var presentation = go.AddComponent<NativeRewardedMoneyPlacementPresentation>();
        presentation.Configure(visual, burst, SoundLibrary.Get(SoundLibrary.Collect), 0f);
        go.SetActive(true);
        return (interactable, presentation);
    }

    /// <summary>The burst of golden specks when the case is taken.</summary>
    private static ParticleSystem Burst(Transform parent)
    {
        var go = new GameObject("Collect burst");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0f, 0.35f, 0f);
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var fx = go.AddComponent<ParticleSystem>();
        fx.main.playOnAwake = false;
        fx.main.loop = false;
        fx.main.duration = 0.4f;
        fx.main.startLifetime = new ParticleRange(0.5f, 0.9f);
        fx.main.startSpeed = new ParticleRange(1.5f, 3f);
        fx.main.startSize = new ParticleRange(0.05f, 0.11f);
        fx.main.startColor = new Color(1f, 0.88f, 0.4f);
        fx.main.gravityModifier = 0.4f;
        fx.main.maxParticles = 48;
        fx.main.simulationSpace = ParticleSystemSimulationSpace.World;
        fx.emission.rateOverTime = 0f;
        fx.emission.SetBursts(new ParticleBurst(0f, 36));
        fx.shape.shapeType = ParticleSystemShapeType.Cone;
        fx.shape.angle = 45f;
        fx.shape.radius = 0.25f;
        return fx;
    }

    /// <summary>An open suitcase lying on the ground, full of banded notes, its lid standing up behind; its foot at the origin.</summary>
    private static Mesh? Model()
    {
        var b = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        // The tray: a floor and four walls, the notes inside.
        b.Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.36f, 0.02f, 0.24f), id, Leather);
        b.Box(new Vector3(0f, 0.08f, 0.23f), new Vector3(0.36f, 0.08f, 0.015f), id, Leather);
        b.Box(new Vector3(0f, 0.08f, -0.23f), new Vector3(0.36f, 0.08f, 0.015f), id, Leather);
        b.Box(new Vector3(0.35f, 0.08f, 0f), new Vector3(0.015f, 0.08f, 0.24f), id, Leather);
        b.Box(new Vector3(-0.35f, 0.08f, 0f), new Vector3(0.015f, 0.08f, 0.24f), id, Leather);
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 2; column++)
            {
                var at = new Vector3(-0.17f + column * 0.34f, 0.085f, -0.14f + row * 0.14f);
                b.Box(at, new Vector3(0.16f, 0.06f, 0.065f), id, Notes);
                b.Box(at + new Vector3(0f, 0.001f, 0f), new Vector3(0.025f, 0.062f, 0.067f), id, Band);
            }
        }

        // The lid, hinged along the back edge and opened past upright, its lining toward the player (the case's front is +Z).
        var lid = Quaternion.Euler(-105f, 0f, 0f);
        var hinge = new Vector3(0f, 0.16f, -0.24f);
        b.Box(hinge + Vector3.Transform(new Vector3(0f, 0f, 0.24f), lid), new Vector3(0.36f, 0.02f, 0.24f), lid, Leather);
        b.Box(hinge + Vector3.Transform(new Vector3(0f, -0.025f, 0.24f), lid), new Vector3(0.33f, 0.006f, 0.21f), lid, Lining);
        b.Box(hinge + Vector3.Transform(new Vector3(0f, 0f, 0.47f), lid), new Vector3(0.08f, 0.025f, 0.02f), lid, Brass);
        foreach (var x in new[] { -0.25f, 0.25f })
        {
            b.Box(new Vector3(x, 0.13f, 0.245f), new Vector3(0.03f, 0.025f, 0.006f), id, Brass);
        }

        return b.ToMesh("Money case");
    }
}
