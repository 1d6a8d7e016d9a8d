using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.Tools;

/// <summary>
/// Puts the chainsaw's places on the map, on the interactable layer with their colliders and outlines: the pedestal
/// with the saw on show (and its idling hum) beside the tools shop, and the fuel pump at the refuel station. Also
/// builds the HUD's fuel bar with its rental note and rewarded refill.
/// </summary>
public static class ChainsawStationsBuilder
{
    /// <summary>The pedestal's collider (the stand with the saw on it), metres.</summary>
    public static readonly Vector3 PedestalColliderSize = new(1.3f, 1.5f, 1.3f);

    /// <summary>The pump's collider, metres.</summary>
    public static readonly Vector3 PumpColliderSize = new(1.2f, 2f, 1f);

    /// <summary>The outline's colour.</summary>
    public static readonly Color OutlineColor = new(1f, 0.93f, 0.55f);

    /// <summary>How much larger than in the hands the saw is shown on its pedestal.</summary>
    public const float DisplayScale = 2.6f;

    /// <summary>The pedestal at the map's chainsaw pedestal site, serving the first chainsaw configuration.</summary>
    public static ChainsawNativePurchaseInteractable BuildPedestal(BuiltWorld world, ToolsInventoryService? inventory, ToolConfig? chainsaw)
    {
        ArgumentNullException.ThrowIfNull(world);
        var go = Site(world, WorldSiteNames.ChainsawPedestal, out var assets);
        AddModel(go, assets, PedestalStand(), "Chainsaw pedestal");
        var visual = new GameObject("Chainsaw on show");
        visual.transform.SetParent(go.transform, false);
        visual.transform.localPosition = new Vector3(0f, 1.02f, 0f);
        visual.transform.localRotation = Quaternion.Euler(0f, 70f, 0f);
        visual.transform.localScale = new Vector3(DisplayScale);
        AddModel(visual, assets, DisplaySaw(), "Chainsaw on show");

        var collider = Collider(go, PedestalColliderSize);
        var outline = Outline(go);
        var audio = go.AddComponent<AudioSource>();
        audio.clip = SoundLibrary.Get(ChainsawStationSounds.PedestalIdle);
        audio.loop = true;
        audio.playOnAwake = false;
        audio.volume = 0.35f;
        audio.spatialBlend = 1f;
        audio.minDistance = 2f;
        audio.maxDistance = 18f;
        var pedestal = go.AddComponent<ChainsawNativePurchaseInteractable>();
        pedestal.Configure(InteractableTypes.ChainsawNativePurchase, collider, outline);
        pedestal.ChainsawConfig = chainsaw;
        pedestal.ToolsInventoryService = inventory;
        pedestal.VisualRoot = visual;
        pedestal.AudioSource = audio;
        go.SetActive(true);
        return pedestal;
    }

    /// <summary>The fuel pump at the map's refuel station site.</summary>
    public static ChainsawRefuelStationInteractable BuildRefuelStation(BuiltWorld world, ToolsInventoryService? inventory, ToolConfig? chainsaw)
    {
        ArgumentNullException.ThrowIfNull(world);
        var go = Site(world, WorldSiteNames.RefuelStation, out var assets);
        AddModel(go, assets, PumpSlab(), "Refuel station slab");
        var visual = new GameObject("Fuel pump");
        visual.transform.SetParent(go.transform, false);
        AddModel(visual, assets, Pump(), "Fuel pump");
        var collider = Collider(go, PumpColliderSize);
        var outline = Outline(go);
        var station = go.AddComponent<ChainsawRefuelStationInteractable>();
        station.Configure(InteractableTypes.ChainsawRefuelStation, collider, outline);
        station.ChainsawConfig = chainsaw;
        station.ToolsInventoryService = inventory;
        station.VisualRoot = visual;
        station.FuelAudioClip = SoundLibrary.Get(ChainsawStationSounds.Refuel);
        go.SetActive(true);
        return station;
    }

    /// <summary>
    /// The HUD's fuel bar at the top right: a dark frame with the orange bar, the rental note under it and the
    /// rewarded refill under that.
    /// </summary>
    public static ChainsawFuelPanelUI BuildFuelPanel(HudCanvas hud)
    {
        ArgumentNullException.ThrowIfNull(hud);
        var root = AnchoredRect.At(hud, "ChainsawFuelPanelUI", new Vector2(1f, 1f), new Vector2(-170f, -118f), new Vector2(280f, 30f));
        root.gameObject.SetActive(false);
        var group = root.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        root.gameObject.AddComponent<Image>().color = new Color(0.09f, 0.1f, 0.11f, 0.85f);
        var iconRect = AnchoredRect.At(root, "FuelIcon", new Vector2(0f, 0.5f), new Vector2(15f, 0f), new Vector2(22f, 22f));
        var icon = iconRect.gameObject.AddComponent<Image>();
        icon.color = new Color(0.85f, 0.25f, 0.15f);
        icon.raycastTarget = false;
        var bars = AnchoredRect.Between(root, "Bars", Vector2.Zero, Vector2.One, new Vector2(15f, 0f), new Vector2(-38f, -10f));
        var back = AnchoredRect.Fill(bars, "FuelBack").gameObject.AddComponent<Image>();
        back.color = new Color(0.2f, 0.18f, 0.16f);
        back.raycastTarget = false;
        var fill = AnchoredRect.Fill(bars, "FuelFill").gameObject.AddComponent<Image>();
        fill.color = new Color(0.95f, 0.55f, 0.12f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;

        // The rental note stands left of the bar, on its row (right-aligned to the bar's left end), so that the
        // refill button can show under the bar at the same time.
        var note = AnchoredRect.At(root, "RentalInfo", new Vector2(0f, 1f), new Vector2(-150f, -26f), new Vector2(280f, 52f));
        note.gameObject.AddComponent<Image>().color = new Color(0.09f, 0.1f, 0.11f, 0.75f);
        var title = NoteText(note, "Title", new Vector2(0f, 12f), 18, new Color(1f, 0.8f, 0.45f));
        var description = NoteText(note, "Description", new Vector2(0f, -11f), 15, new Color(0.93f, 0.92f, 0.88f));
        note.gameObject.SetActive(false);

        var refill = RewardedButtonPanelBuilder.Create(root.transform, RewardedPlacementTypes.ChainsawFuel, Vector2.Zero);
        var refillRect = refill.GetComponent<RectTransform>()!;
        refillRect.anchorMin = refillRect.anchorMax = new Vector2(0.5f, 0f);
        refillRect.anchoredPosition = new Vector2(0f, -30f);
        refillRect.sizeDelta = new Vector2(240f, 52f);
        refill.gameObject.SetActive(false);

        var panel = root.gameObject.AddComponent<ChainsawFuelPanelUI>();
        panel.Configure(group, fill, refill, note.gameObject, title, description);
        root.gameObject.SetActive(true);
        return panel;
    }

    private static Text NoteText(RectTransform parent, string name, Vector2 position, int size, Color color)
    {
        var rect = AnchoredRect.At(parent, name, AnchoredRect.Centre, position, new Vector2(268f, 22f));
        var text = rect.gameObject.AddComponent<Text>();
        text.fontSize = size;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = color;
        text.raycastTarget = false;
        return text;
    }

    private static GameObject Site(BuiltWorld world, string siteName, out WorldAssets assets)
    {
        GameLayers.Define();
        var site = world.Layout.Get(siteName);
        var go = new GameObject(site.Name) { layer = GameLayers.Interactable };
        go.SetActive(false);
        go.transform.SetParent(world.Root.transform, false);
        go.transform.SetPositionAndRotation(site.Position, site.Rotation);
        assets = world.Root.GetComponent<WorldAssets>()!;
        return go;
    }

    private static void AddModel(GameObject go, WorldAssets assets, ColoredMeshBuilder builder, string name)
    {
        if (builder.ToMesh(name) is not { } mesh)
        {
            return;
        }

        var part = new GameObject(name + " model");
        part.transform.SetParent(go.transform, false);
        assets.Own(mesh);
        part.AddComponent<MeshFilter>().sharedMesh = mesh;
        part.AddComponent<MeshRenderer>().sharedMaterial = assets.Own(new Material(Shader.Find(Shader.VertexLitName)!) { name = name });
    }

    private static BoxCollider Collider(GameObject go, Vector3 size)
    {
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.center = new Vector3(0f, size.Y * 0.5f, 0f);
        return box;
    }

    private static Outline Outline(GameObject go)
    {
        var outline = go.AddComponent<Outline>();
        outline.OutlineColor = OutlineColor;
        outline.OutlineWidth = 3f;
        outline.enabled = false;
        return outline;
    }

    /// <summary>A stout wooden stand with a dark top board and a small price plate, its foot at the origin.</summary>
    private static ColoredMeshBuilder PedestalStand()
    {
        var wood = new Color(0.55f, 0.38f, 0.24f);
        var dark = new Color(0.33f, 0.23f, 0.15f);
        var plate = new Color(0.93f, 0.45f, 0.1f);
        var id = Quaternion.Identity;
        var b = new ColoredMeshBuilder();
        b.Box(new Vector3(0f, 0.1f, 0f), new Vector3(0.6f, 0.4f, 0.6f), id, dark);
        b.Box(new Vector3(0f, 0.7f, 0f), new Vector3(0.42f, 0.3f, 0.42f), id, wood);
        b.Box(new Vector3(0f, 1.0f, 0f), new Vector3(0.55f, 0.03f, 0.55f), id, dark);
        b.Box(new Vector3(0f, 0.72f, 0.43f), new Vector3(0.22f, 0.1f, 0.01f), id, plate);
        return b;
    }

    /// <summary>The saw as it looks in the hands (orange body, handle, bar), to be scaled up on the stand.</summary>
    private static ColoredMeshBuilder DisplaySaw()
    {
        var orange = new Color(0.93f, 0.45f, 0.1f);
        var dark = new Color(0.14f, 0.14f, 0.15f);
        var steel = new Color(0.72f, 0.74f, 0.78f);
        var id = Quaternion.Identity;
        var b = new ColoredMeshBuilder();
        b.Box(new Vector3(0f, 0.06f, -0.06f), new Vector3(0.055f, 0.06f, 0.1f), id, orange);
        b.Box(new Vector3(0f, 0.14f, -0.05f), new Vector3(0.012f, 0.02f, 0.07f), id, dark);
        b.Box(new Vector3(0f, 0.04f, -0.19f), new Vector3(0.03f, 0.03f, 0.04f), id, dark);
        b.Box(new Vector3(0f, 0.04f, 0.22f), new Vector3(0.008f, 0.034f, 0.19f), id, steel);
        return b;
    }

    /// <summary>A concrete slab the pump stands on (it stays when the pump is hidden).</summary>
    private static ColoredMeshBuilder PumpSlab()
    {
        var b = new ColoredMeshBuilder();
        b.Box(new Vector3(0f, 0.02f, 0f), new Vector3(1.4f, 0.22f, 1.2f), Quaternion.Identity, new Color(0.55f, 0.55f, 0.52f));
        return b;
    }

    /// <summary>A red pump with a grey head, a dark hose and a nozzle on a hook, its foot at the origin.</summary>
    private static ColoredMeshBuilder Pump()
    {
        var red = new Color(0.75f, 0.16f, 0.12f);
        var grey = new Color(0.82f, 0.82f, 0.8f);
        var dark = new Color(0.12f, 0.12f, 0.13f);
        var yellow = new Color(0.95f, 0.8f, 0.2f);
        var id = Quaternion.Identity;
        var b = new ColoredMeshBuilder();
        b.Box(new Vector3(0f, 0.85f, 0f), new Vector3(0.4f, 0.65f, 0.3f), id, red);
        b.Box(new Vector3(0f, 1.7f, 0f), new Vector3(0.44f, 0.2f, 0.34f), id, grey);
        b.Box(new Vector3(0f, 1.72f, 0.35f), new Vector3(0.3f, 0.12f, 0.01f), id, yellow);
        b.Box(new Vector3(0.43f, 1.1f, 0f), new Vector3(0.03f, 0.45f, 0.03f), id, dark);
        b.Box(new Vector3(0.47f, 1.25f, 0f), new Vector3(0.05f, 0.12f, 0.05f), id, dark);
        return b;
    }
}
