using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.UI;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.Tree;

/// <summary>
/// The forests' respawn and the single-tree regrow in the game scene: each of the five forest sites is a respawn
/// group (its id the site's name) of the trees on its tree spots, one forest trees manager over them, the regrow
/// service, a regrow point at every tree's stump and the regrow's confirmation window, listening from the start.
/// </summary>
public sealed class ForestRespawnFeature : IGameFeature
{
    /// <summary>The prefix of a forest's display-name key; the forest's wood follows it.</summary>
    public const string DisplayNameKeyPrefix = "ForestName_";

    /// <summary>Height of a regrow point's glow over the foot of its tree, metres.</summary>
    public const float PointHeight = 1.1f;

    /// <summary>Radius of a regrow point's interaction collider, metres.</summary>
    public const float PointRadius = 0.45f;

    private static readonly Color GlowColor = new(0.45f, 1f, 0.4f);

    public void BuildGameScene(SceneBuild build)
    {
        var world = build.Require<BuiltWorld>(this);
        var forests = build.Require<ChoppableForests>(this);
        var saveManager = build.Require<TreeSaveManager>(this);
        var manager = build.Share(CreateManager(world, forests, saveManager));
        var service = new GameObject(nameof(TreeRegrowService)).AddComponent<TreeRegrowService>();
        service.Setup(saveManager, manager);
        build.Share(service);
        AddRegrowPoints(world, forests);
        var window = TutorialWindowBuilder.Create<TreeRegrowTutorialWindow>(HudCanvas.For(build), "TreeRegrowTutorial_Description", "TreeRegrowTutorial_Button");
        window.HeaderText = TutorialWindowBuilder.AddHeader(window);
        build.Share(window);
    }

    /// <summary>One group per forest site with the trees of its spots, and the manager over them.</summary>
    public static ForestTreesManager CreateManager(BuiltWorld world, ChoppableForests forests, TreeSaveManager saveManager)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(forests);
        var groups = new List<ForestRespawnGroup>();
        foreach (var site in world.Layout.OfKind(WorldSiteKind.ForestGroup))
        {
            var go = new GameObject(site.Name + " respawn");
            go.transform.SetParent(world.Forests.transform.Find(site.Name) ?? world.Forests.transform, false);
            var group = go.AddComponent<ForestRespawnGroup>();
            var trees = world.Layout.OfKind(WorldSiteKind.TreeSpot).Where(s => s.Wood == site.Wood)
                .Select(s => forests.Find(s.Name)?.GetComponent<TreeSaveStateProvider>())
                .Where(p => p is not null);
            group.Setup(site.Name, DisplayNameKeyPrefix + site.Wood, trees, showAllTreesFelledTutorial: true);
            groups.Add(group);
        }

        var managerObject = new GameObject(nameof(ForestTreesManager));
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<ForestTreesManager>();
        manager.Setup(groups, saveManager);
        managerObject.SetActive(true);
        return manager;
    }

    /// <summary>A regrow point over the foot of every tree: a glow and rising sparks, and the collider the look rays hit.</summary>
    private static void AddRegrowPoints(BuiltWorld world, ChoppableForests forests)
    {
        GameLayers.Define();
        var assets = world.Root.GetComponent<WorldAssets>();
        var glowMesh = GlowMesh();
        var glowMaterial = new Material(Shader.Find(Shader.VertexLitName)!) { name = "Regrow glow" };
        glowMaterial.color = new Color(0.35f, 0.5f, 0.35f);
        glowMaterial.SetColor("_EmissionColor", GlowColor);
        if (assets is not null)
        {
            if (glowMesh is not null)
            {
                assets.Own(glowMesh);
            }

            assets.Own(glowMaterial);
        }

        foreach (var tree in forests.Trees)
        {
            AddRegrowPoint(tree.transform, glowMesh, glowMaterial);
        }
    }

    /// <summary>A regrow point under <paramref name="tree"/>; its size is in metres whatever the tree's scale.</summary>
    public static TreeRegrowPoint AddRegrowPoint(Transform tree, Mesh? glowMesh, Material? glowMaterial)
    {
        ArgumentNullException.ThrowIfNull(tree);
        var scale = MathF.Max(1e-3f, tree.localScale.Y);
        var go = new GameObject("Regrow point");
        go.SetActive(false);
        go.transform.SetParent(tree, false);
        go.transform.localPosition = new Vector3(0f, PointHeight / scale, 0f);
        go.transform.localScale = Vector3.One / scale;

        var view = new GameObject("Availability view");
        view.transform.SetParent(go.transform, false);
        if (glowMesh is not null && glowMaterial is not null)
        {
            view.AddComponent<MeshFilter>().sharedMesh = glowMesh;
            view.AddComponent<MeshRenderer>().sharedMaterial = glowMaterial;
        }

        view.SetActive(false);
        var sparks = new GameObject("Sparks");
        sparks.transform.SetParent(go.transform, false);
        sparks.transform.localPosition = new Vector3(0f, -0.5f, 0f);
        sparks.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var fx = sparks.AddComponent<ParticleSystem>();
        fx.main.playOnAwake = false;
        fx.main.loop = true;
        fx.main.duration = 1f;
        fx.main.startLifetime = new ParticleRange(0.8f, 1.4f);
        fx.main.startSpeed = new ParticleRange(0.3f, 0.8f);
        fx.main.startSize = new ParticleRange(0.04f, 0.08f);
        fx.main.startColor = GlowColor;
        fx.main.maxParticles = 40;
        fx.main.simulationSpace = ParticleSystemSimulationSpace.World;
        fx.emission.rateOverTime = 14f;
        fx.shape.shapeType = ParticleSystemShapeType.Cone;
        fx.shape.angle = 20f;
        fx.shape.radius = 0.3f;

        var target = new GameObject("Interactable") { layer = GameLayers.Interactable };
        target.transform.SetParent(go.transform, false);
        var collider = target.AddComponent<SphereCollider>();
        collider.radius = PointRadius;
        collider.isTrigger = true;
        collider.enabled = false;
        var interactable = target.AddComponent<TreeRegrowInteractable>();
        interactable.Configure(InteractableTypes.TreeRegrow, collider, null);

        var point = go.AddComponent<TreeRegrowPoint>();
        point.Setup(view, fx);
        go.SetActive(true);
        return point;
    }

    /// <summary>A small seedling-shaped glow: a bud on a short stem.</summary>
    private static Mesh? GlowMesh()
    {
        var mesh = new ColoredMeshBuilder();
        ReadOnlySpan<Vector2> bud = [new(0f, -0.3f), new(0.05f, -0.28f), new(0.2f, -0.08f), new(0.22f, 0.05f), new(0.14f, 0.2f), new(0f, 0.32f)];
        mesh.Lathe(Vector3.Zero, bud, 10, 0f, GlowColor, false);
        return mesh.ToMesh("Regrow glow");
    }
}
