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

    /// <summary>Name of the finished item's child that holds its stamp, standing where the preview's origin stood.</summary>
    public const string StampRootName = "Stamp root";

    /// <summary>The stamp surfaces' layer: the one other rays pass.</summary>
    public static int StampSurfaceLayer => GameLayers.IgnoreRaycast;

    /// <summary>Thickness of a stamp surface's trigger box, metres.</summary>
    public const float StampSurfaceThickness = 0.004f;

    /// <summary>The assembled piece as one mesh on one renderer, standing on its origin, with its stamp surface.</summary>
    public static GameObject Preview(FurnitureDesign design) => Registered(PreviewName(design), go =>
    {
        Render(go, Mesh(design, Vector3.Zero, design.Name + " preview"));
        if (design.Stamp is { } stamp)
        {
            AddStampSurface(go.transform, stamp);
        }
    });

    /// <summary>
    /// The stamp surface: its forward axis out of the piece along the area's normal, its up along the area's up, a thin
    /// trigger box of the area's size just under the face that takes the stamp's ray (on the layer other rays pass), and the camera's pose.
    /// </summary>
    private static void AddStampSurface(Transform parent, FurnitureStampArea area)
    {
        GameLayers.Define();
        var go = new GameObject("Stamp surface " + area.BindingId) { layer = StampSurfaceLayer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = area.Center;
        go.transform.localRotation = Quaternion.LookRotation(area.Normal, area.Up);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(area.Size.X, area.Size.Y, StampSurfaceThickness);
        box.center = new Vector3(0f, 0f, -StampSurfaceThickness * 0.5f); // the outer face on the piece's face, where the stamp's ray stops
        var pose = new GameObject("Stamp camera pose");
        pose.transform.SetParent(parent, false);
        pose.transform.localPosition = area.CameraPosition;
        pose.transform.localRotation = Quaternion.LookRotation(area.Center - area.CameraPosition, Vector3.UnitY);
        var surface = go.AddComponent<FurnitureStampSurface>();
        surface.SurfaceBindingId = area.BindingId;
        surface.CameraPose = pose.transform;
        surface.PlacementCollider = box;
    }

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
            var stampRoot = new GameObject(StampRootName);
            stampRoot.transform.SetParent(go.transform, false);
            stampRoot.transform.localPosition = -centre;
            var config = FurnitureWorkshopAssets.ItemConfig(design.Item);
            var body = go.AddComponent<Rigidbody>();
            body.mass = CarryableTemplates.MassOf(config.Weight);
            body.isKinematic = true;
            body.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            go.AddComponent<BoxCollider>().size = max - min;
            var item = go.AddComponent<FurnitureCarryable>();
            item.Config = config;
            item.GlobalConfig = CarryableAssets.GlobalConfig;
            item.PlacementSettings = PlacementSettings(design, min, max);
            go.AddComponent<CarryableAudioController>();
            go.AddComponent<FurnitureMaterialApplier>();
            var looks = go.AddComponent<FurnitureVisualCustomizationApplier>();
            looks.StampRoot = stampRoot.transform;
            looks.StampVisualTemplate = FurnitureStampAssets.VisualTemplate;
            item.TryAutoAssignReferences();
        });
    }

    /// <summary>
    /// How a finished piece is placed: a shelf hangs on walls, its back against the wall and its front facing out;
    /// every other piece stands on floors on its base.
    /// </summary>
    public static FurniturePlacementSettings PlacementSettings(FurnitureDesign design, Vector3 min, Vector3 max) =>
        design.Item is CarryableId.Furniture_Wall_Shelf_01 or CarryableId.Furniture_Wall_Shelf_02
            ? new FurniturePlacementSettings
            {
                SupportsPlacement = true,
                SupportedSurfaceTypes = FurniturePlacementSurfaceType.Wall,
                GhostTemplate = Ghost(design),
                ForwardAxis = FurniturePlacementForwardAxis.PositiveZ,
                SurfaceNormalOffset = (max.Z - min.Z) * 0.5f,
            }
            : new FurniturePlacementSettings
            {
                SupportsPlacement = true,
                SupportedSurfaceTypes = FurniturePlacementSurfaceType.Floor,
                GhostTemplate = Ghost(design),
                HeightOffset = (max.Y - min.Y) * 0.5f,
            };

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
