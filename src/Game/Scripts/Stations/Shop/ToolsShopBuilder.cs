/*
 * Assembles the tools shop from code at world-build time, with meshes made from coloured boxes and
 * no prefab. Build is the entry point: it reads two sites from the world layout, creates one
 * shared material, then makes the shed, sign, camera, counter and rack, and returns the objects
 * that callers need. The building, counter and rack are each created inactive, filled and
 * configured, and only then activated, so their components start with their references in place.
 * Meshes and the material are handed to the world's WorldAssets when the root has one. The lower
 * helpers only make geometry or attach it, and keep no state between calls.
 */
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Player;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Tools;
using Calderwynfield.UI;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.Stations.Shop;

/// <summary>
/// Puts the tools shop on its site of the map: an open-fronted timber shed with its sign over the front, the
/// counter where the shop station is entered, and the rack of axes along the back wall (one slot per axe good,
/// each with its model, its owned or locked tag and an info board with the name and stat bars).
/// </summary>
public static class ToolsShopBuilder
{
    /// <summary>Slots on the rack.</summary>
    public const int RackSlots = 5;

    /// <summary>Distance between two slots, metres.</summary>
    public const float SlotSpacing = 0.9f;

    /// <summary>The size of one slot's collider, metres.</summary>
    public static readonly Vector3 SlotColliderSize = new(0.6f, 1.2f, 0.4f);

    /// <summary>The counter's collider, metres.</summary>
    public static readonly Vector3 CounterSize = new(1.8f, 1.1f, 0.7f);

    /// <summary>
    /// Colours are passed to the mesh builder box by box, not set on the material, which is why
    /// differently coloured parts can share one material.
    /// </summary>
    private static readonly Color Wood = new(0.56f, 0.4f, 0.26f);
    private static readonly Color DarkWood = new(0.38f, 0.27f, 0.17f);
    private static readonly Color Roof = new(0.45f, 0.2f, 0.16f);
    /// <summary>
    /// Shared by the counter and the rack slots, so both highlight alike.
    /// </summary>
    private static readonly Color OutlineColor = new(1f, 0.93f, 0.55f);

    /// <summary>The built shop.</summary>
    public sealed record Parts(GameObject Building, ShopStation Station, AxeStand Stand);

    /// <summary>
    /// Only the world is checked for null; the goods and ranges go on to the stand as they are. The
    /// layout must provide both the shop site and the tool stand site.
    /// </summary>
    public static Parts Build(BuiltWorld world, IReadOnlyList<GoodData?> rackGoods, ToolStatRangeConfig? ranges)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Runs before any object below takes its layer from GameLayers.
        GameLayers.Define();
        var site = world.Layout.Get(WorldSiteNames.ToolsShop);
        // May be null when the root carries no such component; the meshes and material are then
        // used without being registered.
        var assets = world.Root.GetComponent<WorldAssets>();
        var material = new Material(Shader.Find(Shader.VertexLitName)!) { name = "Tools shop" };
        assets?.Own(material);

        var building = new GameObject(site.Name);
        // Stays inactive until the shed, sign, camera and counter are all attached.
        building.SetActive(false);
        building.transform.SetParent(world.Root.transform, false);
        building.transform.SetPositionAndRotation(site.Position, site.Rotation);
        // HalfSize is half the footprint: its X runs along local x and its Y along local z, so the
        // open front lies at z = +HalfSize.Y.
        Solid(building.transform, "Shed", Owned(ShedModel(site.HalfSize), assets), material, assets, ShedColliders(site.HalfSize));
        // The sign board is centred at z = half.Y + 0.05 and is 0.05 thick each way, so its face
        // is at half.Y + 0.10 and the text floats 0.02 in front. Move the text and the board
        // together.
        var sign = SignText(building.transform, new Vector3(0f, 3.05f, site.HalfSize.Y + 0.12f));

        var camera = StationCamera(building.transform, new Vector3(0f, 1.8f, site.HalfSize.Y - 0.6f), new Vector3(0f, 1.3f, -site.HalfSize.Y));
        // The counter is 0.9 to each side of its centre, so it ends at half.X - 0.7, clear of the
        // side wall's inner face at half.X - 0.08.
        var station = BuildCounter(building.transform, new Vector3(site.HalfSize.X - 1.6f, 0f, 1.2f), material, assets, sign, camera);

        // The rack has its own site and hangs from the world root, not from the building, so
        // moving or hiding the building does not affect it.
        var standSite = world.Layout.Get(WorldSiteNames.ToolsShopToolStand);
        var stand = BuildRack(world.Root.transform, standSite, rackGoods, ranges, material, assets);
        // The counter switched itself on earlier, but it only becomes active in the hierarchy
        // here, with its parent.
        building.SetActive(true);
        return new Parts(building, station, stand);
    }

    /// <summary>The station's view: from the open front over the shop to the rack on the back wall.</summary>
    private static VirtualCamera StationCamera(Transform building, Vector3 local, Vector3 aim)
    {
        var go = new GameObject("StationCamera");
        go.transform.SetParent(building, false);
        go.transform.localPosition = local;
        // LookAt takes a world point, so the aim is converted from building space; the building
        // and this camera must already be in position.
        go.transform.LookAt(building.TransformPoint(aim));
        var camera = go.AddComponent<VirtualCamera>();
        camera.Priority = Vehicles.PickupBuilder.DrivingCameraPriority;
        // Takes over the main camera's lens so the view keeps the same optics; the fixed values
        // serve only when there is no main camera.
        camera.Lens = Camera.main is { } main
            ? PlayerFactory.LensOf(main)
            : camera.Lens with { FieldOfView = 60f, NearClipPlane = 0.05f, FarClipPlane = 400f };
        // Starts disabled so that it cannot take over the view on being built; the station
        // receives it through Configure.
        camera.enabled = false;
        return camera;
    }

    /// <summary>
    /// Builds the counter and the station on one object. The order matters at the end: the station
    /// gets its collider, outline, camera, window and sign before activation, because it writes the
    /// localised caption to the sign when it starts.
    /// </summary>
    private static ShopStation BuildCounter(Transform building, Vector3 local, Material material, WorldAssets? assets, TextMesh sign, VirtualCamera camera)
    {
        var go = new GameObject("Counter") { layer = GameLayers.MiniGame };
        go.SetActive(false);
        go.transform.SetParent(building, false);
        go.transform.localPosition = local;
        var b = new ColoredMeshBuilder();
        // Box takes a centre and half extents: 0.9, 0.55 and 0.35 give a block 1.8 by 1.1 by 0.7,
        // the same as CounterSize.
        b.Box(new Vector3(0f, 0.5f, 0f), new Vector3(0.9f, 0.55f, 0.35f), Quaternion.Identity, Wood);
        b.Box(new Vector3(0f, 1.07f, 0f), new Vector3(0.95f, 0.03f, 0.4f), Quaternion.Identity, DarkWood);
        b.Box(new Vector3(-0.5f, 1.16f, 0f), new Vector3(0.12f, 0.06f, 0.09f), Quaternion.Identity, new Color(0.85f, 0.75f, 0.3f));
        Mesh(go, Owned(b.ToMesh("Shop counter"), assets), material, assets);
        var box = go.AddComponent<BoxCollider>();
        box.size = CounterSize;
        // Lifts the collider by half its height so it spans y 0 to 1.1, level with the top of the
        // slab (1.07 + 0.03).
        box.center = new Vector3(0f, CounterSize.Y * 0.5f, 0f);
        var outline = go.AddComponent<Outline>();
        outline.OutlineColor = OutlineColor;
        outline.OutlineWidth = 3f;
        outline.enabled = false;
        var station = go.AddComponent<ShopStation>();
        station.Configure(MiniGames.ToolsShop, box, outline, camera, StationUI());
        station.Sign = sign;
        go.SetActive(true);
        return station;
    }

    /// <summary>The station's window: the shop's caption and the exit button, on a canvas of its own.</summary>
    private static MiniGameUI StationUI()
    {
        var go = new GameObject("ShopStationUI", typeof(RectTransform));
        // The window is returned still inactive and without a parent; nothing in this class shows
        // it.
        go.SetActive(false);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = 25;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 0.5f;
        // Needed for the exit button to receive clicks on this canvas.
        go.AddComponent<GraphicRaycaster>();
        var panel = AnchoredRect.At(canvas, "Panel", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(520f, 80f));
        ShellWidgets.Panel(panel, ShellWidgets.PanelColor);
        var title = ShellWidgets.Label(panel, "Title", AnchoredRect.Centre, new Vector2(-30f, 0f), new Vector2(420f, 60f), 32,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        // Uses the station's default caption key, so window and sign agree while SignCode is left
        // at its default. The text is looked up once, at build time.
        title.text = Localization.Get(ShopStation.DefaultSignCode);
        var (exit, caption) = ShellWidgets.Button(panel, "ExitButton", new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(60f, 60f),
            new Color(0.55f, 0.22f, 0.18f, 1f), 36);
        caption.text = "×";
        var ui = go.AddComponent<MiniGameUI>();
        ui.ExitButton = exit;
        return ui;
    }

    /// <summary>
    /// Builds the frame, then the slots, then the stand component, which has to come after the
    /// slots because it collects them.
    /// </summary>
    private static AxeStand BuildRack(Transform parent, WorldSite site, IReadOnlyList<GoodData?> goods, ToolStatRangeConfig? ranges, Material material,
        WorldAssets? assets)
    {
        var go = new GameObject("AxeStand");
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(site.Position, site.Rotation);
        var frame = new ColoredMeshBuilder();
        // Half the frame's width: 5 × 0.9 × 0.5 + 0.2 = 2.45. The outermost slot collider ends at
        // 1.8 + 0.3 = 2.1, inside the side posts.
        var width = RackSlots * SlotSpacing * 0.5f + 0.2f;
        frame.Box(new Vector3(0f, 1.85f, -0.1f), new Vector3(width, 0.05f, 0.1f), Quaternion.Identity, DarkWood);
        frame.Box(new Vector3(0f, 0.25f, -0.1f), new Vector3(width, 0.05f, 0.15f), Quaternion.Identity, DarkWood);
        frame.Box(new Vector3(-width, 1.0f, -0.1f), new Vector3(0.05f, 1.0f, 0.1f), Quaternion.Identity, DarkWood);
        frame.Box(new Vector3(width, 1.0f, -0.1f), new Vector3(0.05f, 1.0f, 0.1f), Quaternion.Identity, DarkWood);
        // The back board spans y 0.25 to 1.85, from the centre of the lower rail to that of the
        // upper one.
        frame.Box(new Vector3(0f, 1.05f, -0.22f), new Vector3(width, 0.8f, 0.02f), Quaternion.Identity, Wood);
        Mesh(go, Owned(frame.ToMesh("Rack"), assets), material, assets);

        // One axe mesh and two tag meshes are made here and shared by every slot; editing one
        // would change the whole rack.
        var axeModel = Owned(AxeModel(), assets);
        var ownedTag = Owned(TagModel(new Color(0.3f, 0.7f, 0.35f)), assets);
        var lockedTag = Owned(TagModel(new Color(0.75f, 0.28f, 0.22f)), assets);
        for (var i = 0; i < RackSlots; i++)
        {
            // Slot 1 on the left as the player faces the rack.
            var x = (((RackSlots - 1) * 0.5f) - i) * SlotSpacing;
            // Slot numbers start at 1: i = 0 gives slot 1 at x = 1.8, i = 2 the middle at 0, and i
            // = 4 slot 5 at -1.8.
            Slot(go.transform, i + 1, new Vector3(x, 0f, 0f), axeModel, ownedTag, lockedTag, material, assets);
        }

        var stand = go.AddComponent<AxeStand>();
        stand.Configure(goods, ranges, SoundLibrary.Get(ShopSounds.TakeTool));
        // Must follow the loop above, and runs before the rack is activated.
        stand.CollectSlots();
        go.SetActive(true);
        return stand;
    }

    /// <summary>
    /// Makes one slot with its collider, outline, model, tags and board. The interactable is added
    /// last, once the objects it is configured with exist.
    /// </summary>
    private static void Slot(Transform rack, int index, Vector3 local, Mesh? axe, Mesh? ownedTag, Mesh? lockedTag, Material material, WorldAssets? assets)
    {
        var go = new GameObject("Slot " + index.ToString("00", System.Globalization.CultureInfo.InvariantCulture)) { layer = GameLayers.Interactable };
        go.transform.SetParent(rack, false);
        go.transform.localPosition = local;
        var box = go.AddComponent<BoxCollider>();
        box.size = SlotColliderSize;
        // Spans y 0.45 to 1.65, which keeps the collider between the two rails.
        box.center = new Vector3(0f, 1.05f, 0f);
        var outline = go.AddComponent<Outline>();
        outline.OutlineColor = OutlineColor;
        outline.OutlineWidth = 3f;
        outline.enabled = false;

        var model = new GameObject("Model");
        model.transform.SetParent(go.transform, false);
        model.transform.localPosition = new Vector3(0f, 1.05f, -0.05f);
        Mesh(model, axe, material, assets);

        var owned = new GameObject("Owned");
        owned.transform.SetParent(go.transform, false);
        owned.transform.localPosition = new Vector3(0f, 0.4f, 0.02f);
        Mesh(owned, ownedTag, material, assets);
        // Sits at exactly the same spot as the owned tag, so the two are meant to be shown one at
        // a time; the slot gets both through ConfigureLooks.
        var locked = new GameObject("Locked");
        locked.transform.SetParent(go.transform, false);
        locked.transform.localPosition = new Vector3(0f, 0.4f, 0.02f);
        Mesh(locked, lockedTag, material, assets);

        InfoCanvas(go.transform);
        var slot = go.AddComponent<StandToolInteractable>();
        slot.Configure(InteractableTypes.StandTool, box, outline);
        slot.ConfigureLooks(owned, locked);
    }

    /// <summary>The board above a slot: the tool's name and its stat bars, on a world-space canvas facing the shop.</summary>
    private static void InfoCanvas(Transform slot)
    {
        var go = new GameObject("Info Canvas", typeof(RectTransform));
        go.transform.SetParent(slot, false);
        go.transform.localPosition = new Vector3(0f, 2.3f, 0.05f);
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Turns canvas units into metres: 320 by 300 units become about 0.83 by 0.78, so
        // neighbouring boards 0.9 apart do not touch.
        go.transform.localScale = new Vector3(0.0026f);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        var rect = go.GetComponent<RectTransform>()!;
        rect.sizeDelta = new Vector2(320f, 300f);
        var group = go.AddComponent<CanvasGroup>();
        // The board starts invisible and lets pointer rays through until something raises the
        // group's alpha.
        group.alpha = 0f;
        group.blocksRaycasts = false;
        group.interactable = false;
        ShellWidgets.Panel(AnchoredRect.Fill(canvas, "Back"), ShellWidgets.PanelColor, raycast: false);
        ShellWidgets.Label(canvas, "Name", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(300f, 44f), 28, TextAnchor.MiddleCenter,
            ShellWidgets.AccentColor);
        var stats = AnchoredRect.At(canvas, "Stats", new Vector2(0.5f, 1f), new Vector2(0f, -180f), new Vector2(290f, 250f));
        for (var i = 0; i < ShopBuilder.StatRows; i++)
        {
            ShopBuilder.StatBar(stats, i, 290f, 20);
        }
    }

    /// <summary>
    /// Colliders are separate boxes on the same object, independent of the mesh: they are added
    /// even if the mesh is null.
    /// </summary>
    private static void Solid(Transform parent, string name, Mesh? mesh, Material material, WorldAssets? assets, IEnumerable<(Vector3 Center, Vector3 Size)> colliders)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        Mesh(go, mesh, material, assets);
        foreach (var (center, size) in colliders)
        {
            var box = go.AddComponent<BoxCollider>();
            box.center = center;
            box.size = size;
        }
    }

    private static void Mesh(GameObject go, Mesh? mesh, Material material, WorldAssets? assets)
    {
        // A null mesh leaves the object without a filter or renderer, but otherwise usable.
        if (mesh is null)
        {
            return;
        }

        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    /// <summary>
    /// Returns the mesh it was given, so registration can be wrapped around the call that creates
    /// it; null passes through.
    /// </summary>
    private static Mesh? Owned(Mesh? mesh, WorldAssets? assets)
    {
        if (mesh is not null)
        {
            assets?.Own(mesh);
        }

        return mesh;
    }

    /// <summary>
    /// Leaves the text empty; the station fills it in. The half turn about y makes it readable from
    /// in front of the shop.
    /// </summary>
    private static TextMesh SignText(Transform building, Vector3 local)
    {
        var go = new GameObject("Sign");
        go.transform.SetParent(building, false);
        go.transform.localPosition = local;
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var text = go.AddComponent<TextMesh>();
        text.anchor = TextAnchor.MiddleCenter;
        text.alignment = TextAlignment.Center;
        text.characterSize = 0.06f;
        text.fontSize = 48;
        text.color = new Color(1f, 0.92f, 0.6f);
        return text;
    }

    /// <summary>Floor, back and side walls, corner posts, the roof and the sign board; the front (+z) stays open.</summary>
    private static Mesh? ShedModel(Vector2 half)
    {
        var b = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        const float h = 2.8f;
        b.Box(new Vector3(0f, 0.02f, 0f), new Vector3(half.X, 0.06f, half.Y), id, DarkWood);
        b.Box(new Vector3(0f, h * 0.5f, -half.Y), new Vector3(half.X, h * 0.5f, 0.08f), id, Wood);
        b.Box(new Vector3(-half.X, h * 0.5f, 0f), new Vector3(0.08f, h * 0.5f, half.Y), id, Wood);
        b.Box(new Vector3(half.X, h * 0.5f, 0f), new Vector3(0.08f, h * 0.5f, half.Y), id, Wood);
        b.Box(new Vector3(-half.X + 0.1f, h * 0.5f, half.Y), new Vector3(0.12f, h * 0.5f, 0.12f), id, DarkWood);
        b.Box(new Vector3(half.X - 0.1f, h * 0.5f, half.Y), new Vector3(0.12f, h * 0.5f, 0.12f), id, DarkWood);
        // Before the tilt of 0.12 radians (about 7 degrees), the roof overhangs the footprint by
        // 1.0 at the front and 0.4 at the back, because its centre is shifted 0.3 forward.
        b.Box(new Vector3(0f, h + 0.1f, 0.3f), new Vector3(half.X + 0.4f, 0.08f, half.Y + 0.7f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f), Roof);
        b.Box(new Vector3(0f, 3.05f, half.Y + 0.05f), new Vector3(1.9f, 0.32f, 0.05f), id, new Color(0.2f, 0.16f, 0.12f));
        return b.ToMesh("Tools shop");
    }

    /// <summary>
    /// Covers only the back and side walls, so the player can walk in at the front. Sizes here are
    /// full, not half: a wall of half thickness 0.08 gets 0.16. The height h must match the one in
    /// ShedModel.
    /// </summary>
    private static IEnumerable<(Vector3, Vector3)> ShedColliders(Vector2 half)
    {
        const float h = 2.8f;
        yield return (new Vector3(0f, h * 0.5f, -half.Y), new Vector3(half.X * 2f, h, 0.16f));
        yield return (new Vector3(-half.X, h * 0.5f, 0f), new Vector3(0.16f, h, half.Y * 2f));
        yield return (new Vector3(half.X, h * 0.5f, 0f), new Vector3(0.16f, h, half.Y * 2f));
    }

    /// <summary>An axe hanging head up: the handle along y, the head at the top, blade toward +x.</summary>
    private static Mesh? AxeModel()
    {
        var b = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        // The origin is the middle of the handle, which reaches 0.38 up and down; hung at y 1.05
        // in a slot, it runs from 0.67 to 1.43.
        b.Box(new Vector3(0f, 0f, 0f), new Vector3(0.022f, 0.38f, 0.022f), id, new Color(0.62f, 0.42f, 0.24f));
        b.Box(new Vector3(0.06f, 0.33f, 0f), new Vector3(0.09f, 0.06f, 0.018f), id, new Color(0.5f, 0.52f, 0.55f));
        // The blade starts at x = 0.145, just inside the head's end at 0.15, so no gap shows
        // between them.
        b.Box(new Vector3(0.16f, 0.33f, 0f), new Vector3(0.015f, 0.09f, 0.012f), id, new Color(0.85f, 0.87f, 0.9f));
        return b.ToMesh("Rack axe");
    }

    private static Mesh? TagModel(Color color)
    {
        var b = new ColoredMeshBuilder();
        // Half extents again: the tag is 0.24 wide, 0.12 high and 0.02 thick.
        b.Box(Vector3.Zero, new Vector3(0.12f, 0.06f, 0.01f), Quaternion.Identity, color);
        return b.ToMesh("Rack tag");
    }
}
