using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.World.Building;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The objects of each shipped piece of furniture, built from plain boxes and registered under their names so that
/// the recipe files can name them: the assembly layout (one object per part, with its group), the customisation
/// preview (one mesh, one renderer, not a carryable) and the finished carryable item. Built once per run of the engine.
/// </summary>
public static class FurnitureTemplates
{
    static FurnitureTemplates() => EngineReset.Register(static () => _material = null);

    private static Material? _material;

    /// <summary>Kilograms per cubic metre of a part's box.</summary>
    public const float WoodDensity = 550f;

    /// <summary>The lightest part, kilograms.</summary>
    public const float MinPartMass = 0.3f;

    public static string LayoutName(FurnitureDesign design) => "FurnitureLayout_" + design.Name;

    public static string PreviewName(FurnitureDesign design) => "FurniturePreview_" + design.Name;

    public static string GhostName(FurnitureDesign design) => "FurnitureGhost_" + design.Name;

    /// <summary>How much smaller than the piece the ghost's test volume is on every side, metres (so the floor it stands on never counts).</summary>
    public const float GhostClearance = 0.02f;

    /// <summary>Registers every design's templates that are not registered yet.</summary>
    public static void EnsureRegistered()
    {
        foreach (var design in FurnitureDesigns.All)
        {
            Layout(design);
            Preview(design);
            Ghost(design);
            Finished(design);
        }
    }

    /// <summary>The layout: each part its own object in its final place, with its mesh, collider, kinematic body and group.</summary>
    public static GameObject Layout(FurnitureDesign design) => Registered(LayoutName(design), go =>
    {
        for (var i = 0; i < design.Parts.Count; i++)
        {
            var shape = design.Parts[i];
            var part = new GameObject(shape.Name) { layer = GameLayers.Default };
            part.transform.SetParent(go.transform, false);
            part.transform.localPosition = shape.Center;
            var b = new ColoredMeshBuilder();
            b.Box(Vector3.Zero, shape.HalfSize, Quaternion.Identity, shape.Color);
            Render(part, b.ToMesh(design.Name + " " + shape.Name));
            part.AddComponent<BoxCollider>().size = shape.HalfSize * 2f;
            var body = part.AddComponent<Rigidbody>();
            body.isKinematic = true;
            // Wood's weight, not the engine's density 1: a leg of a few grams would fly off at the spawn kick.
            var size = shape.HalfSize * 2f;
            body.mass = MathF.Max(MinPartMass, size.X * size.Y * size.Z * WoodDensity);
            part.AddComponent<Outline>().enabled = false;
            part.AddComponent<FurnitureAssemblyPart>().InterchangeableGroupId = shape.Group;
        }
    });

    /// <summary>The assembled piece as one mesh on one renderer, standing on its origin.</summary>
    public static GameObject Preview(FurnitureDesign design) => Registered(PreviewName(design), go =>
        Render(go, Mesh(design, Vector3.Zero, design.Name + " preview")));

    /// <summary>
    /// The placement ghost: the piece centred on its origin like the finished item, with a trigger box a little smaller
    /// than the piece as its test volume, on the layer the look rays pass.
    /// </summary>
    public static GameObject Ghost(FurnitureDesign design) => Registered(GhostName(design), go =>
    {
        go.layer = GameLayers.IgnoreRaycast;
        var (min, max) = design.Bounds();
        var centre = (min + max) * 0.5f;
        Render(go, Mesh(design, -centre, GhostName(design)));
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = Vector3.Max(max - min - new Vector3(GhostClearance * 2f), new Vector3(0.01f));
        go.AddComponent<FurniturePlacementGhost>();
    });

    /// <summary>The finished item: the piece centred on its origin, a body, a collider of its size and the furniture item.</summary>
    public static GameObject Finished(FurnitureDesign design)
    {
        var name = CarryableTemplates.TemplateName(design.Item);
        return Registered(name, go =>
        {
            GameLayers.Define();
            go.layer = GameLayers.Carryable;
            var (min, max) = design.Bounds();
            var centre = (min + max) * 0.5f;
            Render(go, Mesh(design, -centre, name));
            var config = FurnitureWorkshopAssets.ItemConfig(design.Item);
            var body = go.AddComponent<Rigidbody>();
            body.mass = CarryableTemplates.MassOf(config.Weight);
            body.isKinematic = true;
            body.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            go.AddComponent<BoxCollider>().size = max - min;
            var item = go.AddComponent<FurnitureCarryable>();
            item.Config = config;
            item.GlobalConfig = CarryableAssets.GlobalConfig;
            item.PlacementSettings = new FurniturePlacementSettings
            {
                SupportsPlacement = true,
                SupportedSurfaceTypes = FurniturePlacementSurfaceType.Floor,
                GhostTemplate = Ghost(design),
                HeightOffset = (max.Y - min.Y) * 0.5f,
            };
            go.AddComponent<CarryableAudioController>();
            go.AddComponent<FurnitureMaterialApplier>();
            go.AddComponent<FurnitureVisualCustomizationApplier>();
            item.TryAutoAssignReferences();
        });
    }

    private static GameObject Registered(string name, Action<GameObject> build) =>
        AssetRegistry.Find<GameObject>(name) ?? AssetRegistry.RegisterTemplate(name, build);

    /// <summary>The whole piece as one mesh, every face with its own place in UV space (the polish is painted through it).</summary>
    public static Mesh? Mesh(FurnitureDesign design, Vector3 offset, string name)
    {
        var b = new FurnitureMeshBuilder();
        foreach (var shape in design.Parts)
        {
            b.Box(shape.Center + offset, shape.HalfSize, shape.Color);
        }

        return b.ToMesh(name);
    }

    private static void Render(GameObject go, Mesh? mesh)
    {
        if (mesh is null)
        {
            return;
        }

        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = SharedMaterial;
    }

    /// <summary>The vertex-coloured material every furniture object shares.</summary>
    private static Material SharedMaterial =>
        _material is not null && EngineObject.Alive(_material)
            ? _material
            : _material = new Material(Shader.Find(Shader.VertexLitName)!) { name = "Furniture wood" };
}
