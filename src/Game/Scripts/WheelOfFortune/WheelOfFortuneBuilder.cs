/*
 * Assembles the whole wheel of fortune machine in code from coloured boxes and triangle fans. The
 * public Build finds the map's wheel site, drops it to the terrain height and hands over to the
 * internal Build, which creates the object tree while it is inactive, configures the
 * WheelOfFortune component and activates it last. The mesh methods fill a ColoredMeshBuilder, Part
 * hangs the result on a child object, and Own registers assets with WorldAssets when there is one.
 * CabinetBlocks feeds both the drawn cabinet and its colliders, so the two agree. Many positions
 * depend on one another through the shared size constants and through plain numbers repeated
 * between methods, so a change to one part usually has to be followed in its neighbours.
 */
using System.Numerics;
using Calderwynfield.Collectables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Tools;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.FortuneWheel;

/// <summary>
/// Builds the wheel of fortune at its site: a painted cabinet with a chute and two doors at its foot, the wheel face
/// above it with twelve sectors, the pointer at the top, the lever on its right; and the templates of the sector
/// views and of the prize (a gift box that shows its prize's picture).
/// </summary>
public static class WheelOfFortuneBuilder
{
    /// <summary>Radius of the face, metres.</summary>
    public const float FaceRadius = 0.9f;

    /// <summary>Height of the face's centre above the machine's foot, metres.</summary>
    public const float FaceHeight = 2.05f;

    /// <summary>The chute's opening: half width and height, metres; the machine's front is +Z.</summary>
    public const float ChuteHalfWidth = 0.36f;

    /// <summary>
    /// A full height, unlike ChuteHalfWidth, so the code that makes boxes from it halves it first.
    /// </summary>
    public const float ChuteHeight = 0.6f;

    /// <summary>Half depth of the cabinet, metres.</summary>
    public const float CabinetHalfDepth = 0.45f;

    /// <summary>Edge of the prize box, metres.</summary>
    public const float PrizeSize = 0.26f;

    /// <summary>Where the prize is made and where it is pushed toward, in the machine's frame (both inside the chute).</summary>
    public static readonly Vector3 SpawnPointLocal = new(0f, 0.32f, 0f);

    /// <summary>
    /// Its z of 0.35 lies short of the cabinet front at 0.45, and it is slightly lower than the
    /// spawn point, so the direction from one to the other is forward and a little down.
    /// </summary>
    public static readonly Vector3 PushPointLocal = new(0f, 0.3f, 0.35f);

    /// <summary>The name of the doors' opening state.</summary>
    public const string DoorsOpenState = "Open";

    /// <summary>Seconds into the doors' animation when they stand open and the prize comes out.</summary>
    public const float DoorsOpenTime = 0.3f;

    /// <summary>
    /// Time of the last key of the doors' curve. It must stay above 1.8, the key that ends the open
    /// hold in Doors, to keep the keys in order.
    /// </summary>
    private const float DoorsCloseTime = 2.2f;

    private static readonly Color Red = new(0.78f, 0.16f, 0.14f);
    private static readonly Color DarkRed = new(0.5f, 0.1f, 0.1f);
    /// <summary>
    /// These colours are written into mesh vertices, as the parts share one material. Gold also
    /// colours the confetti and the prize's outline, so changing it reaches beyond the meshes.
    /// </summary>
    private static readonly Color Gold = new(0.96f, 0.78f, 0.3f);
    private static readonly Color Cream = new(0.96f, 0.92f, 0.82f);
    private static readonly Color Steel = new(0.55f, 0.57f, 0.6f);
    private static readonly Color Dark = new(0.16f, 0.13f, 0.12f);
    private static readonly Color Wood = new(0.55f, 0.36f, 0.2f);

    /// <summary>The wheel at the map's wheel site, under the map's root.</summary>
    public static WheelOfFortune? Build(BuiltWorld world, WheelOfFortunePrizesListSO? prizes, WheelOfFortuneSettingsSO? settings,
        CollectableRarityColorsSO? rarity, ToolsController? tools, ToolsInventoryService? inventory)
    {
        // A missing world is a caller's error and throws, while a map without a wheel site is a
        // normal case and gives null, which callers must handle.
        ArgumentNullException.ThrowIfNull(world);
        if (world.Layout.Sites.FirstOrDefault(s => s.Name == WorldSiteNames.WheelOfFortune) is not { } site)
        {
            return null;
        }

        var position = site.Position;
        // The site's own height is replaced by the ground's, so the machine stands on the terrain.
        // Without a living terrain the site's height is kept.
        if (world.Terrain is { } terrain && EngineObject.Alive(terrain))
        {
            position.Y = terrain.SampleHeight(position);
        }

        // GetComponent may find no WorldAssets. The build still works then, but the meshes and the
        // material are not registered with any owner.
        return Build(world.Root.transform, world.Root.GetComponent<WorldAssets>(), position, site.Rotation, prizes, settings, rarity, tools, inventory);
    }

    /// <summary>The wheel at a place.</summary>
    internal static WheelOfFortune Build(Transform parent, WorldAssets? assets, Vector3 position, Quaternion rotation, WheelOfFortunePrizesListSO? prizes,
        WheelOfFortuneSettingsSO? settings, CollectableRarityColorsSO? rarity, ToolsController? tools, ToolsInventoryService? inventory)
    {
        GameLayers.Define();
        // One material serves the cabinet, face, doors, sector views and prizes. Their different
        // colours come from the mesh vertices, so changing this material changes them all.
        var material = Own(assets, new Material(Shader.Find(Shader.VertexLitName)!) { name = "Wheel of fortune" });
        var go = new GameObject(nameof(WheelOfFortune)) { layer = GameLayers.Interactable };
        // Stays inactive until the Configure calls below are done, so the components do not start
        // working with parts still unset.
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(position, rotation);

        Part(go.transform, "Cabinet", Cabinet(), material, assets);
        // Each block gets a child object with its own solid collider, which keeps the chute hollow
        // where one box would fill it. BoxCollider takes full sizes, hence the doubling of the
        // half size.
        foreach (var (center, half) in CabinetBlocks())
        {
            var block = new GameObject("Cabinet collider");
            block.transform.SetParent(go.transform, false);
            var box = block.AddComponent<BoxCollider>();
            box.center = center;
            box.size = half * 2f;
        }

        var face = new GameObject("Face");
        face.transform.SetParent(go.transform, false);
        // At z 0.12 the disc's back, 0.05 behind its front, lies at 0.07. That clears the stand,
        // whose front is at 0.02, so the face can turn without cutting into it.
        face.transform.localPosition = new Vector3(0f, FaceHeight, 0.12f);
        Part(face.transform, "Disc", Disc(), material, assets);

        var pointer = new GameObject("Pointer");
        pointer.transform.SetParent(go.transform, false);
        // The pivot is at y 2.97, just above the face's top edge at 2.95. The arrow's tip hangs
        // 0.16 lower, at 2.81, and at z 0.23 it is in front of the rim studs, which reach 0.165.
        pointer.transform.localPosition = new Vector3(0f, FaceHeight + FaceRadius + 0.02f, 0.2f);
        Part(pointer.transform, "Arrow", PointerModel(), material, assets);

        var lever = new GameObject("Lever");
        lever.transform.SetParent(go.transform, false);
        // This is the outer face of the steel mount that Cabinet draws at x 0.74 with half width
        // 0.04. Move the two together.
        lever.transform.localPosition = new Vector3(0.78f, 0.95f, 0f);
        Part(lever.transform, "Handle", LeverModel(), material, assets);

        var spawn = Point(go.transform, "Spawn point", SpawnPointLocal);
        var push = Point(go.transform, "Push point", PushPointLocal);
        var fx = PrizeEffect(go.transform);

        var templates = new GameObject("Templates");
        // The holder is inactive on its own account, so the templates below it stay dormant when
        // the machine is activated at the end.
        templates.SetActive(false);
        templates.transform.SetParent(go.transform, false);
        var icons = Icons(assets);
        var view = ViewTemplate(templates.transform, icons, rarity, material, assets);
        var prize = PrizeTemplate(templates.transform, icons, material, assets);

        // A trigger, so it blocks nothing; the cabinet's child colliders do that. It spans y 0 to
        // 3 and z -0.45 to 0.75, which reaches 0.3 m in front of the cabinet.
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0f, 1.5f, 0.15f);
        trigger.size = new Vector3(1.9f, 3f, 1.2f);
        var outline = go.AddComponent<Outline>();
        outline.OutlineColor = new Color(1f, 0.85f, 0.35f);
        outline.OutlineWidth = 2f;
        outline.enabled = false;

        // The order matters here: Doors needs the wheel component to send its signals to, and
        // ConfigureParts needs the animator that Doors returns.
        var wheel = go.AddComponent<WheelOfFortune>();
        wheel.Configure(Player.InteractableTypes.WheelOfFortune, trigger, outline);
        var doors = Doors(go.transform, wheel, material, assets);
        wheel.ConfigureAssets(prizes, settings, view, prize);
        // The offset's 0.55 of the radius must equal r in ViewTemplate: a view placed there has
        // the centre of its rim arc exactly on the hub. Its z of 0.012 is in front of the cream
        // field at 0 and just behind the spokes, whose backs are at 0.014.
        wheel.ConfigureParts(face.transform, pointer.transform, lever.transform, spawn, push, new Vector3(0f, FaceRadius * 0.55f, 0.012f), doors,
            DoorsOpenState, fx);
        // The pointer sounds are numbered from 1, so the range runs from 1 to PointerVariants
        // inclusive.
        wheel.ConfigureSounds(SoundLibrary.Get(WheelOfFortuneSounds.Lever), SoundLibrary.Get(WheelOfFortuneSounds.Win), SoundLibrary.Get(WheelOfFortuneSounds.Woosh),
            Enumerable.Range(1, WheelOfFortuneSounds.PointerVariants).Select(i => SoundLibrary.Get(WheelOfFortuneSounds.Pointer(i))));
        wheel.ConfigureTools(tools, inventory);
        // Activation comes last, once assets, parts, sounds and tools have been handed over.
        go.SetActive(true);
        return wheel;
    }

    /// <summary>The solid parts of the cabinet (centre, half size), leaving the chute open at the front.</summary>
    public static IEnumerable<(Vector3 Center, Vector3 Half)> CabinetBlocks()
    {
        // Half the thickness of a side wall, which fills the space from the chute's edge at 0.36
        // to the cabinet's side at 0.7: (0.7 - 0.36) / 2 = 0.17. The walls are thus centred at x
        // -0.53 and 0.53. ChuteHalfWidth must stay below 0.7.
        var sideHalf = (0.7f - ChuteHalfWidth) / 2f;
        yield return (new Vector3(-0.7f + sideHalf, 0.55f, 0f), new Vector3(sideHalf, 0.55f, CabinetHalfDepth));
        yield return (new Vector3(0.7f - sideHalf, 0.55f, 0f), new Vector3(sideHalf, 0.55f, CabinetHalfDepth));
        // The block over the chute, from the opening's top at 0.6 up to the cabinet's top at 1.1:
        // centre 0.85, half height 0.25.
        yield return (new Vector3(0f, (1.1f + ChuteHeight) / 2f, 0f), new Vector3(ChuteHalfWidth, (1.1f - ChuteHeight) / 2f, CabinetHalfDepth));
        // The chute's back wall, from z -0.45 to -0.25. Cabinet places its dark panel against this
        // front surface.
        yield return (new Vector3(0f, ChuteHeight / 2f, -CabinetHalfDepth + 0.1f), new Vector3(ChuteHalfWidth, ChuteHeight / 2f, 0.1f));
        // The chute's floor, whose top is at y 0.04. A prize made at y 0.32 has its underside at
        // 0.19, so it starts clear of the floor.
        yield return (new Vector3(0f, 0.02f, 0f), new Vector3(ChuteHalfWidth, 0.02f, CabinetHalfDepth));
        // The stand behind the face.
        yield return (new Vector3(0f, 1.95f, -0.1f), new Vector3(0.3f, 0.85f, 0.12f));
    }

    private static Transform Point(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        return go.transform;
    }

    /// <summary>
    /// A null mesh gives a bare object with no filter or renderer. ViewTemplate uses this for the
    /// icon, to which it then adds its own components.
    /// </summary>
    private static GameObject Part(Transform parent, string name, Mesh? mesh, Material material, WorldAssets? assets)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        if (mesh is not null)
        {
            go.AddComponent<MeshFilter>().sharedMesh = Own(assets, mesh);
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
        }

        return go;
    }

    /// <summary>The doors over the chute, hinged at its sides, with the animation that opens them, lets the prize out and shuts them.</summary>
    private static Animator Doors(Transform parent, WheelOfFortune wheel, Material material, WorldAssets? assets)
    {
        var go = new GameObject("Doors");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0f, 0f, CabinetHalfDepth + 0.01f);
        // The names are also the paths by which the clip's curves find the hinges, so renaming one
        // here without changing SetCurve would leave that door still.
        foreach (var (name, side) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var hinge = new GameObject(name);
            hinge.transform.SetParent(go.transform, false);
            hinge.transform.localPosition = new Vector3(side * ChuteHalfWidth, 0f, 0f);
            var b = new ColoredMeshBuilder();
            // The panel is shifted from its hinge toward the middle, so that turning the hinge
            // swings it like a door. For the left one the hinge is at -0.36 and the panel runs
            // from -0.355 to -0.005, which leaves a gap of 0.01 between the two closed doors.
            b.Box(new Vector3(-side * ChuteHalfWidth / 2f, ChuteHeight / 2f + 0.02f, 0f), new Vector3(ChuteHalfWidth / 2f - 0.005f, ChuteHeight / 2f - 0.01f, 0.015f),
                Quaternion.Identity, DarkRed);
            // The knob sits 0.04 from the middle line, at the edge far from the hinge, and stands
            // out in front of the panel.
            b.Box(new Vector3(-side * (ChuteHalfWidth - 0.04f), ChuteHeight / 2f + 0.02f, 0.02f), new Vector3(0.012f, 0.05f, 0.012f), Quaternion.Identity, Gold);
            Part(hinge.transform, "Panel", b.ToMesh("Wheel door"), material, assets);
        }

        var clip = new AnimationClip { name = DoorsOpenState };
        // A share of the full swing, from 0 for shut to 1 for open: it opens by 0.3 s, holds until
        // 1.8 s and is shut at 2.2 s. Scaled turns it into degrees, with opposite signs because
        // the doors mirror each other.
        var open = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(DoorsOpenTime, 1f), new Keyframe(1.8f, 1f), new Keyframe(DoorsCloseTime, 0f));
        clip.SetCurve("Left", AnimatedProperty.RotationY, Scaled(open, 110f));
        clip.SetCurve("Right", AnimatedProperty.RotationY, Scaled(open, -110f));
        // Events name their method as text, so nameof keeps them in step with WheelOfFortuneDoors,
        // which is added to the animator's own object below. The prize signal shares DoorsOpenTime
        // with the curve's key, so it comes just as the doors reach full swing.
        clip.AddEvent(new AnimationEvent { time = DoorsOpenTime, functionName = nameof(WheelOfFortuneDoors.SpawnSignal) });
        // Fires at 2.15 s, a little before the clip's last key, while the doors are in the last
        // part of their closing.
        clip.AddEvent(new AnimationEvent { time = DoorsCloseTime - 0.05f, functionName = nameof(WheelOfFortuneDoors.CloseSignal) });
        var controller = new AnimatorController { name = "Wheel doors" };
        controller.AddState(DoorsOpenState, clip);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        // Starts disabled, so activating the machine does not by itself run the opening clip.
        animator.enabled = false;
        go.AddComponent<WheelOfFortuneDoors>().Configure(wheel, animator);
        return animator;
    }

    /// <summary>
    /// Builds a new curve with the same times and multiplied values. The source is left unchanged,
    /// which lets Doors use it for both sides.
    /// </summary>
    private static AnimationCurve Scaled(AnimationCurve curve, float by) =>
        new([.. curve.keys.Select(k => new Keyframe(k.time, k.value * by))]);

    /// <summary>A burst of golden confetti from the top of the face.</summary>
    private static ParticleSystem PrizeEffect(Transform parent)
    {
        var go = new GameObject("Prize effect");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0f, FaceHeight + FaceRadius, 0.3f);
        // Turns the object's +Z to point up, so that the cone throws the confetti upward.
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var fx = go.AddComponent<ParticleSystem>();
        fx.main.playOnAwake = false;
        fx.main.loop = false;
        fx.main.duration = 0.5f;
        fx.main.startLifetime = new ParticleRange(0.8f, 1.4f);
        fx.main.startSpeed = new ParticleRange(2f, 4f);
        fx.main.startSize = new ParticleRange(0.05f, 0.1f);
        fx.main.startColor = Gold;
        fx.main.gravityModifier = 0.6f;
        fx.main.maxParticles = 80;
        fx.main.simulationSpace = ParticleSystemSimulationSpace.World;
        // No steady stream: the particles come from one burst of 60 at time 0, which fits under
        // the limit of 80.
        fx.emission.rateOverTime = 0f;
        fx.emission.SetBursts(new ParticleBurst(0f, 60));
        fx.shape.shapeType = ParticleSystemShapeType.Cone;
        fx.shape.angle = 50f;
        fx.shape.radius = 0.3f;
        return fx;
    }

    /// <summary>The sector view: a wedge backing (its own colour), the icon of its prize and its amount.</summary>
    private static WheelOfFortunePrizeView ViewTemplate(Transform parent, WheelOfFortunePrizeIcons icons, CollectableRarityColorsSO? rarity, Material material,
        WorldAssets? assets)
    {
        var go = new GameObject("Sector view");
        go.transform.SetParent(parent, false);
        // The view's origin lies 0.495 m out from the hub, in the middle of its sector, so points
        // measured from the hub have r subtracted from their y.
        var r = FaceRadius * 0.55f;
        var wedge = new ColoredMeshBuilder();
        const int steps = 6;
        // Half of a sector in radians: twelve sectors of 30 degrees, hence 15 to each side of the
        // middle.
        var half = 15f * (MathF.PI / 180f);
        // The wedge's point starts 0.1 m from the hub's centre, which the hub drawn by Disc, with
        // radius 0.11, covers. White gives the wedge no colour of its own, unlike the other meshes
        // here.
        var centre = wedge.Vertex(new Vector3(0f, 0.1f - r, 0f), Vector3.UnitZ, Color.white);
        var rim = new List<int>();
        for (var i = 0; i <= steps; i++)
        {
            // Runs from -15 to 15 degrees in steps of 5, measured from straight up: i = 0 gives
            // -15, i = 3 gives 0 and i = 6 gives 15. That is why sine gives x and cosine gives y.
            // The six triangles need seven rim points.
            var a = -half + 2f * half * i / steps;
            rim.Add(wedge.Vertex(new Vector3(MathF.Sin(a) * (FaceRadius - 0.06f), MathF.Cos(a) * (FaceRadius - 0.06f) - r, 0f), Vector3.UnitZ, Color.white));
        }

        for (var i = 0; i < steps; i++)
        {
            wedge.Triangle(centre, rim[i], rim[i + 1], Vector3.UnitZ);
        }

        var background = Part(go.transform, "Background", wedge.ToMesh("Wheel sector"), material, assets).GetComponent<MeshRenderer>();
        var icon = Part(go.transform, "Icon", null, material, assets);
        // Icon and amount lie at growing depths in front of the wedge, 0.01 and 0.015, so that
        // they do not share its plane.
        icon.transform.localPosition = new Vector3(0f, 0.17f, 0.01f);
        icon.transform.localScale = new Vector3(1.25f);
        // The filter is left without a mesh; it goes to the view, together with the icon set,
        // through Configure.
        var iconFilter = icon.AddComponent<MeshFilter>();
        icon.AddComponent<MeshRenderer>().sharedMaterial = material;
        var text = new GameObject("Amount");
        text.transform.SetParent(go.transform, false);
        text.transform.localPosition = new Vector3(0f, -0.08f, 0.015f);
        // A text mesh reads from its back (-Z); turned round, it reads from the face's front.
        text.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);
        var amount = text.AddComponent<TextMesh>();
        amount.fontSize = 40;
        amount.characterSize = 0.022f;
        amount.anchor = TextAnchor.MiddleCenter;
        amount.alignment = TextAlignment.Center;
        amount.color = Dark;
        var view = go.AddComponent<WheelOfFortunePrizeView>();
        view.Configure(icons, rarity, background, iconFilter, amount);
        return view;
    }

    /// <summary>The prize: a gift box with its picture on every side, a body, a solid collider and an outline.</summary>
    private static WheelOfFortunePrizeCollectable PrizeTemplate(Transform parent, WheelOfFortunePrizeIcons icons, Material material, WorldAssets? assets)
    {
        var go = new GameObject("Wheel prize") { layer = GameLayers.Interactable };
        go.transform.SetParent(parent, false);
        var container = new GameObject("Visual") { layer = GameLayers.Interactable };
        container.transform.SetParent(go.transform, false);
        var slots = new List<WheelOfFortunePrizeVisualSlot>();
        // Builds a full visual for each prize type under one container. The slots pair a type with
        // its root object, so the component can tell them apart, and a new enum value gets a box
        // here without further code.
        foreach (var type in Enum.GetValues<WheelOfFortunePrizeTypes>())
        {
            var root = Part(container.transform, type + " visual", GiftBox(type), material, assets);
            root.layer = GameLayers.Interactable;
            // A type without a picture still gets its box and slot, just with bare sides.
            if (icons.GetIcon(type) is { } picture)
            {
                // Quarter turns about Y cover the four upright sides; the top and bottom carry no
                // picture.
                foreach (var side in new[] { Quaternion.Identity, Quaternion.Euler(0f, 90f, 0f), Quaternion.Euler(0f, 180f, 0f), Quaternion.Euler(0f, 270f, 0f) })
                {
                    var face = new GameObject("Picture") { layer = GameLayers.Interactable };
                    face.transform.SetParent(root.transform, false);
                    face.transform.localRotation = side;
                    // The offset is turned with the picture, so each one moves out along its own
                    // side: at 90 degrees (0, 0, 0.134) becomes (0.134, 0, 0). The extra 0.004
                    // clears the ribbons, which stand 0.003 out from the paper.
                    face.transform.localPosition = Vector3.Transform(new Vector3(0f, 0f, PrizeSize / 2f + 0.004f), side);
                    face.transform.localScale = new Vector3(0.8f);
                    face.AddComponent<MeshFilter>().sharedMesh = picture;
                    face.AddComponent<MeshRenderer>().sharedMaterial = material;
                }
            }

            slots.Add(new WheelOfFortunePrizeVisualSlot { RewardType = type, VisualRoot = root });
        }

        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(PrizeSize);
        var body = go.AddComponent<Rigidbody>();
        body.mass = 0.3f;
        body.friction = 0.9f;
        body.angularDrag = 1f;
        // Kinematic and without gravity, the body stays where it is put until other code releases
        // it.
        body.isKinematic = true;
        body.useGravity = false;
        var outline = go.AddComponent<Outline>();
        outline.OutlineColor = Gold;
        outline.OutlineWidth = 3f;
        outline.enabled = false;
        // The effect's holder is inactive and lies beside the prize under the templates, not
        // inside it.
        var effectHolder = new GameObject("Effect template");
        effectHolder.SetActive(false);
        effectHolder.transform.SetParent(parent, false);
        var prize = go.AddComponent<WheelOfFortunePrizeCollectable>();
        prize.Configure(Player.InteractableTypes.WheelOfFortune, box, outline);
        prize.ConfigureParts(container.transform, body, CollectablesBuilder.CreateCollectEffect(effectHolder.transform), [.. slots], SoundLibrary.Get(SoundLibrary.Collect));
        return prize;
    }

    /// <summary>The pictures of the four kinds of prize, each a flat shape facing +Z about 0.2 m across.</summary>
    internal static WheelOfFortunePrizeIcons Icons(WorldAssets? assets)
    {
        var icons = new WheelOfFortunePrizeIcons { name = "Wheel prize icons" };
        icons.Icons =
        [
            new WheelOfFortunePrizeIconData { Type = WheelOfFortunePrizeTypes.SoftCurrency, Icon = Own(assets, CoinIcon()) },
            new WheelOfFortunePrizeIconData { Type = WheelOfFortunePrizeTypes.RestoreAllAxes, Icon = Own(assets, AxeIcon()) },
            new WheelOfFortunePrizeIconData { Type = WheelOfFortunePrizeTypes.InfiniteStamina, Icon = Own(assets, BoltIcon()) },
            new WheelOfFortunePrizeIconData { Type = WheelOfFortunePrizeTypes.ChainsawDemoOrRefill, Icon = Own(assets, ChainsawIcon()) },
        ];
        // The fallback is whatever stands first in the list, now the coin, so reordering the
        // entries changes it.
        icons.FallbackIcon = icons.Icons[0].Icon;
        return icons;
    }

    private static Mesh? CoinIcon()
    {
        // The two larger squares are turned by 45 degrees into diamonds; the outer one measures
        // about 0.2 m from corner to corner. The last argument brings each layer 0.002 further
        // forward, so their front faces do not coincide and flicker.
        var b = new ColoredMeshBuilder();
        Flat(b, Vector2.Zero, new Vector2(0.07f, 0.07f), 45f, Gold, 0f);
        Flat(b, Vector2.Zero, new Vector2(0.05f, 0.05f), 45f, new Color(0.8f, 0.6f, 0.15f), 0.002f);
        Flat(b, Vector2.Zero, new Vector2(0.012f, 0.04f), 0f, Gold, 0.004f);
        return b.ToMesh("Coin icon");
    }

    private static Mesh? AxeIcon()
    {
        // Handle and head share the turn of -30 degrees, and the head's centre is placed near the
        // handle's upper end. Changing the angle means working out that centre again.
        var b = new ColoredMeshBuilder();
        Flat(b, new Vector2(0f, -0.01f), new Vector2(0.012f, 0.085f), -30f, Wood, 0f);
        Flat(b, new Vector2(0.04f, 0.055f), new Vector2(0.045f, 0.03f), -30f, Steel, 0.002f);
        return b.ToMesh("Axe icon");
    }

    private static Mesh? BoltIcon()
    {
        // Two strokes with the same slant, offset to opposite sides of the middle, are joined by a
        // short bar into a zigzag.
        var b = new ColoredMeshBuilder();
        var yellow = new Color(1f, 0.85f, 0.1f);
        Flat(b, new Vector2(0.015f, 0.04f), new Vector2(0.015f, 0.05f), -25f, yellow, 0f);
        Flat(b, new Vector2(0f, 0f), new Vector2(0.04f, 0.012f), 0f, yellow, 0.001f);
        Flat(b, new Vector2(-0.015f, -0.04f), new Vector2(0.015f, 0.05f), -25f, yellow, 0.002f);
        return b.ToMesh("Stamina icon");
    }

    private static Mesh? ChainsawIcon()
    {
        // The steel bar starts at x -0.005, inside the body that ends at 0.005, so no gap shows
        // between them.
        var b = new ColoredMeshBuilder();
        Flat(b, new Vector2(-0.035f, 0f), new Vector2(0.04f, 0.035f), 0f, new Color(0.95f, 0.5f, 0.1f), 0f);
        Flat(b, new Vector2(0.045f, 0f), new Vector2(0.05f, 0.015f), 0f, Steel, 0.001f);
        Flat(b, new Vector2(-0.05f, 0.045f), new Vector2(0.03f, 0.01f), 0f, Dark, 0.002f);
        return b.ToMesh("Chainsaw icon");
    }

    /// <summary>A thin flat box facing +Z at a point of the icon's plane, turned about Z.</summary>
    private static void Flat(ColoredMeshBuilder b, Vector2 at, Vector2 half, float degrees, Color color, float z) =>
        b.Box(new Vector3(at.X, at.Y, 0.004f + z), new Vector3(half.X, half.Y, 0.004f), Quaternion.Euler(0f, 0f, degrees), color);

    private static Mesh? GiftBox(WheelOfFortunePrizeTypes type)
    {
        // The last colour serves the chainsaw prize and also any type added later, so a new type
        // needs no change here to build.
        var paper = type switch
        {
            WheelOfFortunePrizeTypes.SoftCurrency => new Color(0.3f, 0.62f, 0.32f),
            WheelOfFortunePrizeTypes.RestoreAllAxes => new Color(0.3f, 0.45f, 0.75f),
            WheelOfFortunePrizeTypes.InfiniteStamina => new Color(0.85f, 0.35f, 0.2f),
            _ => new Color(0.55f, 0.35f, 0.7f),
        };
        var b = new ColoredMeshBuilder();
        var h = PrizeSize / 2f;
        b.Box(Vector3.Zero, new Vector3(h), Quaternion.Identity, paper);
        // The two ribbons are thin slabs 0.003 larger than the box in their other two directions,
        // so they show as bands around it. The pictures' offset in PrizeTemplate has to stay
        // greater than this.
        b.Box(Vector3.Zero, new Vector3(h + 0.003f, h + 0.003f, 0.025f), Quaternion.Identity, Gold);
        b.Box(Vector3.Zero, new Vector3(0.025f, h + 0.003f, h + 0.003f), Quaternion.Identity, Gold);
        return b.ToMesh("Wheel prize " + type);
    }

    /// <summary>A red cabinet with gold trim, the chute's dark mouth at its foot and a stand rising behind the face.</summary>
    private static Mesh? Cabinet()
    {
        var b = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        foreach (var (center, half) in CabinetBlocks())
        {
            b.Box(center, half, id, Red);
        }

        // A thin dark panel whose back touches the front of the chute's back wall at z -0.25. This
        // and the boxes that follow are only drawn; they add no colliders.
        b.Box(new Vector3(0f, ChuteHeight / 2f, -CabinetHalfDepth + 0.205f), new Vector3(ChuteHalfWidth, ChuteHeight / 2f, 0.005f), id, Dark);
        b.Box(new Vector3(0f, 1.11f, 0f), new Vector3(0.74f, 0.02f, CabinetHalfDepth + 0.03f), id, Gold);
        b.Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.74f, 0.02f, CabinetHalfDepth + 0.03f), id, Gold);
        b.Box(new Vector3(0f, ChuteHeight + 0.02f, CabinetHalfDepth + 0.005f), new Vector3(ChuteHalfWidth + 0.04f, 0.02f, 0.01f), id, Gold);
        b.Box(new Vector3(0.74f, 0.95f, 0f), new Vector3(0.04f, 0.08f, 0.08f), id, Steel);
        return b.ToMesh("Wheel cabinet");
    }

    /// <summary>The face's disc: a cream field behind the sectors, a gold rim with studs, spokes and a hub; its front is +Z at z 0.</summary>
    private static Mesh? Disc()
    {
        var b = new ColoredMeshBuilder();
        const int segments = 48;
        Fan(b, 0f, FaceRadius, segments, Cream, Vector3.UnitZ);
        Fan(b, -0.05f, FaceRadius, segments, DarkRed, -Vector3.UnitZ);
        for (var i = 0; i < segments; i++)
        {
            // The half step centres each rim piece between two corners of the fan: with 48
            // segments of 7.5 degrees the first is at 3.75. Its half length is half a segment's
            // arc plus 0.004, so neighbours overlap slightly and the ring has no gaps.
            var a = (i + 0.5f) * (MathF.PI * 2f / segments);
            var turn = Quaternion.Euler(0f, 0f, a * (180f / MathF.PI));
            b.Box(new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * (FaceRadius - 0.02f) + new Vector3(0f, 0f, -0.015f),
                new Vector3(0.03f, FaceRadius * MathF.PI / segments + 0.004f, 0.035f), turn, Gold);
        }

        for (var i = 0; i < 12; i++)
        {
            // Spokes mark the borders between sectors. Starting at 105 degrees, 15 past the top,
            // puts the middle of a sector under the pointer at 90.
            var a = (i * 30f + 105f) * (MathF.PI / 180f);
            // A spoke is long in its own Y, so it is turned by its angle less 90: the spoke at 105
            // degrees is turned by 15.
            var turn = Quaternion.Euler(0f, 0f, i * 30f + 15f);
            b.Box(new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * (FaceRadius * 0.52f) + new Vector3(0f, 0f, 0.02f), new Vector3(0.008f, FaceRadius * 0.42f, 0.006f), turn, Gold);
            b.Box(new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * (FaceRadius - 0.02f) + new Vector3(0f, 0f, 0.025f), new Vector3(0.02f), turn, Cream);
        }

        // At z 0.035 the hub lies in front of the spokes, which reach 0.026, and hides their inner
        // ends, which begin 0.09 from the centre.
        Fan(b, 0.035f, 0.11f, 16, Gold, Vector3.UnitZ);
        return b.ToMesh("Wheel face");
    }

    /// <summary>A flat disc of <paramref name="segments"/> triangles at depth <paramref name="z"/>, facing <paramref name="facing"/>.</summary>
    private static void Fan(ColoredMeshBuilder b, float z, float radius, int segments, Color color, Vector3 facing)
    {
        var centre = b.Vertex(new Vector3(0f, 0f, z), facing, color);
        var first = -1;
        var previous = -1;
        // The first pass only stores the starting corner, and the last pass reuses it instead of
        // adding a duplicate. With 3 segments the corners are 0, 1, 2 and the triangles join the
        // centre to 0-1, 1-2 and 2-0.
        for (var i = 0; i <= segments; i++)
        {
            var a = i * (MathF.PI * 2f / segments);
            var v = i == segments ? first : b.Vertex(new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, z), facing, color);
            if (i == 0)
            {
                first = v;
            }
            else
            {
                b.Triangle(centre, previous, v, facing);
            }

            previous = v;
        }
    }

    /// <summary>A red arrowhead pointing down at the face's top sector, on a gold cap.</summary>
    private static Mesh? PointerModel()
    {
        var b = new ColoredMeshBuilder();
        // The arrowhead is a single flat triangle facing +Z. Its upper edge at y 0.02 lies inside
        // the gold cap, which spans 0 to 0.08 and reaches further forward, so the join is hidden.
        var tip = b.Vertex(new Vector3(0f, -0.16f, 0.03f), Vector3.UnitZ, Red);
        var left = b.Vertex(new Vector3(-0.07f, 0.02f, 0.03f), Vector3.UnitZ, Red);
        var right = b.Vertex(new Vector3(0.07f, 0.02f, 0.03f), Vector3.UnitZ, Red);
        b.Triangle(tip, right, left, Vector3.UnitZ);
        b.Box(new Vector3(0f, 0.04f, 0f), new Vector3(0.06f, 0.04f, 0.04f), Quaternion.Identity, Gold);
        return b.ToMesh("Wheel pointer");
    }

    /// <summary>The lever: a steel arm rising from its pivot with a red knob.</summary>
    private static Mesh? LeverModel()
    {
        var b = new ColoredMeshBuilder();
        // The arm starts at y 0, the lever object's origin, so turning that object swings the arm
        // about its foot. The knob starts at 0.575 and overlaps the arm's end at 0.6.
        b.Box(new Vector3(0.03f, 0.3f, 0f), new Vector3(0.02f, 0.3f, 0.02f), Quaternion.Identity, Steel);
        b.Box(new Vector3(0.03f, 0.63f, 0f), new Vector3(0.055f), Quaternion.Identity, Red);
        return b.ToMesh("Wheel lever");
    }

    /// <summary>
    /// Registers the asset with the world's assets and returns it, so it can wrap a creation in
    /// place. With no WorldAssets the asset comes back unregistered.
    /// </summary>
    private static T Own<T>(WorldAssets? assets, T asset) where T : EngineObject => assets is null ? asset : assets.Own(asset);

    /// <summary>
    /// The mesh version also lets null through, because ToMesh may return no mesh.
    /// </summary>
    private static Mesh? Own(WorldAssets? assets, Mesh? mesh) => mesh is null || assets is null ? mesh : assets.Own(mesh);
}
