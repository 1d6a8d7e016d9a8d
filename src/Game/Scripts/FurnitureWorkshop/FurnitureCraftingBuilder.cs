using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems.Sound;
using Calderwynfield.WoodProccessing;
using Calderwynfield.World.Building;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The crafting rig at the workbench: the box round the bench that the player looks at (E opens the crafting
/// window), the camera over the bench with its framing pivot, the assembled root on the bench's left where the
/// ghosts stand, the spawn area on its right, the drag plane before the bench, the low walls that keep loose parts
/// on the top during assembly, the preview controller, the material and polishing stages (with the polishing brush),
/// the window template and the workshop sounds.
/// </summary>
internal static class FurnitureCraftingBuilder
{
    /// <summary>The camera stands above the player's view while crafting.</summary>
    public const int CameraPriority = 30;

    /// <summary>Where the piece is assembled, from the bench's foot.</summary>
    public static readonly Vector3 AssembledLocal = new(-0.5f, FurnitureWorkshopBuilder.BenchTopHeight, 0f);

    /// <summary>The centre of the spawn area, from the bench's foot.</summary>
    public static readonly Vector3 SpawnLocal = new(0.52f, FurnitureWorkshopBuilder.BenchTopHeight, 0f);

    /// <summary>The framing in the bench's crafting space (its forward faces away from the player's side).</summary>
    public static readonly Vector3 CameraBaseLocal = new(0f, 1.45f, -1.55f);

    public static readonly Vector3 CameraOffsetPerCoefficient = new(0f, 0.5f, -0.55f);

    public static readonly Vector3 CameraEulerAngles = new(36f, 0f, 0f);

    /// <summary>Radius of the polishing brush, metres: about a cloth pad under a fingertip.</summary>
    public const float PolishBrushRadius = 0.045f;

    private static readonly Color GhostColor = new(0.55f, 0.88f, 1f, 0.5f);
    private static readonly Color WrongGhostColor = new(1f, 0.3f, 0.25f, 0.45f);

    internal static FurnitureCraftingMiniGame Build(FurnitureWorkshopStation station, Transform working, Renderer? benchRenderer, WorldAssets? assets)
    {
        GameLayers.Define();
        var runtime = FurnitureWorkshopAssets.RuntimeFile.Asset;
        EnsureGhostMaterials(runtime, assets);

        var go = new GameObject("Furniture crafting") { layer = GameLayers.MiniGame };
        go.SetActive(false);
        go.transform.SetParent(working, false);
        go.transform.localPosition = FurnitureWorkshopBuilder.BenchPosition;

        var half = FurnitureWorkshopBuilder.BenchHalfSize;
        var top = FurnitureWorkshopBuilder.BenchTopHeight;
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, top * 0.5f + 0.01f, 0f);
        box.size = new Vector3(half.X * 2f + 0.04f, top + 0.02f, half.Z * 2f + 0.04f);
        var outline = go.AddComponent<Outline>();
        outline.OutlineColor = new Color(1f, 0.93f, 0.55f);
        outline.OutlineWidth = 3f;
        if (benchRenderer is not null)
        {
            outline.SetRenderers(benchRenderer);
        }

        outline.enabled = false;

        // The crafting space looks from the player's side of the bench: its forward runs from the camera to the bench.
        var pivot = Point(go.transform, "Camera pivot", new Vector3(0f, top, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        var cameraGo = new GameObject("Crafting camera");
        cameraGo.transform.SetParent(go.transform, false);
        cameraGo.transform.SetPositionAndRotation(pivot.TransformPoint(CameraBaseLocal), pivot.rotation * Quaternion.Euler(CameraEulerAngles));
        var camera = cameraGo.AddComponent<VirtualCamera>();
        camera.Priority = CameraPriority;
        camera.enabled = false;
        var framing = go.AddComponent<FurnitureCraftingCameraController>();
        framing.VirtualCamera = camera;
        framing.CameraPivot = pivot;
        framing.BaseLocalPosition = CameraBaseLocal;
        framing.AdditionalLocalOffsetPerCoefficient = CameraOffsetPerCoefficient;
        framing.CameraLocalEulerAngles = CameraEulerAngles;

        var assembled = Point(go.transform, "Assembled root", AssembledLocal, Quaternion.Identity);
        var parts = Point(go.transform, "Parts root", Vector3.Zero, Quaternion.Identity);
        var spawn = Point(go.transform, "Spawn centre", SpawnLocal, Quaternion.Identity);
        // The vertical drag plane faces the camera, in front of the ghosts.
        var drag = Point(go.transform, "Drag plane", new Vector3(0f, top, 0f), Quaternion.Identity);
        var minHeight = Point(go.transform, "Drag min height", new Vector3(0f, top, 0f), Quaternion.Identity);
        var bounds = Bounds(go.transform, top, half);

        var assemblyGo = new GameObject("Assembly");
        assemblyGo.transform.SetParent(go.transform, false);
        var assembly = assemblyGo.AddComponent<FurnitureAssemblyController>();
        assembly.RuntimeConfig = runtime;
        assembly.PartsRoot = parts;
        assembly.AssembledRoot = assembled;
        assembly.GhostRoot = assembled;
        assembly.SpawnCenter = spawn;
        assembly.DragPlanePoint = drag;
        assembly.DragMinHeightPoint = minHeight;
        assembly.PhysicsBoundsRoot = bounds;
        assembly.WorkspaceClearance = station.GetComponentInChildren<FurnitureWorkshopWorkspaceClearance>(true);

        var preview = go.AddComponent<FurniturePreviewController>();
        preview.CameraPivot = pivot;

        var materialsGo = new GameObject("Materials");
        materialsGo.transform.SetParent(go.transform, false);
        var materialApplier = materialsGo.AddComponent<FurnitureMaterialApplier>();
        var materials = materialsGo.AddComponent<FurnitureMaterialSelectionController>();
        materials.MaterialApplier = materialApplier;
        materials.PreviewController = preview;

        var polishingGo = new GameObject("Polishing");
        polishingGo.transform.SetParent(go.transform, false);
        var brush = polishingGo.AddComponent<PaintSphere>();
        brush.radius = PolishBrushRadius;
        var brushAdapter = polishingGo.AddComponent<FurniturePolishingBrushAdapter>();
        brushAdapter.PaintSphere = brush;
        var polishing = polishingGo.AddComponent<FurniturePolishingController>();
        polishing.PreviewController = preview;
        polishing.PaintAdapter = brushAdapter;

        var window = FurnitureCraftingViewsBuilder.BuildWindowTemplate(go.transform);
        var miniGame = go.AddComponent<FurnitureCraftingMiniGame>();
        miniGame.Configure(MiniGames.FurnitureCrafting, box, outline, camera, window);
        miniGame.Workshop = station;
        miniGame.AssemblyController = assembly;
        miniGame.MaterialSelectionController = materials;
        miniGame.PolishingController = polishing;
        miniGame.CraftingCameraController = framing;
        miniGame.PreviewController = preview;
        miniGame.CustomizationPreviewRoot = assembled;

        var audioGo = new GameObject("Workshop audio");
        audioGo.transform.SetParent(go.transform, false);
        var loop = audioGo.AddComponent<AudioSource>();
        loop.spatialBlend = 0f;
        var audio = audioGo.AddComponent<FurnitureWorkshopAudioController>();
        audio.MiniGame = miniGame;
        audio.AssemblyController = assembly;
        audio.MaterialSelectionController = materials;
        audio.PolishingAdapter = brushAdapter;
        audio.PolishingLoopAudioSource = loop;
        audio.RecipeStartedClip = SoundLibrary.Get(FurnitureWorkshopSounds.RecipeStarted);
        audio.AssemblyCollisionClips = Variants(FurnitureWorkshopSounds.Knock);
        audio.PartInstalledClips = Variants(FurnitureWorkshopSounds.Installed);
        audio.AssemblyCompletedClips = [SoundLibrary.Get(FurnitureWorkshopSounds.AssemblyCompleted)];
        audio.MaterialChangedClips = [SoundLibrary.Get(FurnitureWorkshopSounds.MaterialChanged)];
        audio.PolishingLoopClip = SoundLibrary.Get(FurnitureWorkshopSounds.PolishingLoop);
        audio.FinalCompletedClip = SoundLibrary.Get(FurnitureWorkshopSounds.FinalCompleted);

        go.SetActive(true);
        return miniGame;
    }

    /// <summary>Translucent ghost materials for a tuning asset that names none (the files cannot hold render materials).</summary>
    private static void EnsureGhostMaterials(FurnitureAssemblyRuntimeConfig runtime, WorldAssets? assets)
    {
        if (runtime.GhostMaterial is null || !EngineObject.Alive(runtime.GhostMaterial))
        {
            runtime.GhostMaterial = Ghost("Furniture ghost", GhostColor, assets);
        }

        if (runtime.WrongGhostMaterial is null || !EngineObject.Alive(runtime.WrongGhostMaterial))
        {
            runtime.WrongGhostMaterial = Ghost("Furniture wrong ghost", WrongGhostColor, assets);
        }
    }

    private static Material Ghost(string name, Color color, WorldAssets? assets)
    {
        var material = new Material(Shader.Find(Shader.VertexLitName)!) { name = name, color = color, renderQueue = Material.TransparentQueue };
        material.SetColor("_EmissionColor", new Color(color.r * 0.5f, color.g * 0.5f, color.b * 0.5f, 1f));
        return assets is null ? material : assets.Own(material);
    }

    /// <summary>Four low walls round the bench top, inactive until the assembly starts.</summary>
    private static GameObject Bounds(Transform parent, float top, Vector3 half)
    {
        var bounds = new GameObject("Assembly bounds");
        bounds.SetActive(false);
        bounds.transform.SetParent(parent, false);
        const float height = 0.45f;
        const float thickness = 0.04f;
        (Vector3 Centre, Vector3 Size)[] walls =
        [
            (new Vector3(-half.X, top + height * 0.5f, 0f), new Vector3(thickness, height, half.Z * 2f)),
            (new Vector3(half.X, top + height * 0.5f, 0f), new Vector3(thickness, height, half.Z * 2f)),
            (new Vector3(0f, top + height * 0.5f, -half.Z), new Vector3(half.X * 2f, height, thickness)),
            (new Vector3(0f, top + height * 0.5f, half.Z), new Vector3(half.X * 2f, height, thickness)),
        ];
        foreach (var (centre, size) in walls)
        {
            var wall = bounds.AddComponent<BoxCollider>();
            wall.center = centre;
            wall.size = size;
        }

        return bounds;
    }

    private static AudioClip?[] Variants(Func<int, string> name)
    {
        var clips = new AudioClip?[FurnitureWorkshopSounds.Variants];
        for (var i = 0; i < clips.Length; i++)
        {
            clips[i] = SoundLibrary.Get(name(i));
        }

        return clips;
    }

    private static Transform Point(Transform parent, string name, Vector3 local, Quaternion rotation)
    {
        var point = WoodProcessingStationsBuilder.Point(parent, name, local);
        point.localRotation = rotation;
        return point;
    }
}
