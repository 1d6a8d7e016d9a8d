using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Player;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.Tools;

/// <summary>
/// Puts the grindstone on its site beside the tools shop: a wooden trestle with the stone wheel on its axle, the
/// sharpening rig above the wheel's front edge where the blade rests, three kinds of sparks and the grinding loop,
/// the mini-game's camera and screen, and the collider the look rays hit, on the mini-game layer.
/// </summary>
public static class GrindstoneBuilder
{
    /// <summary>The draw order of the sharpening screen: above the controls (10), below the HUD (20) so the axe's bar stays on top.</summary>
    public const int ScreenSortingOrder = 15;

    /// <summary>The mini-game camera's priority: above the first-person view and the driving camera.</summary>
    public const int CameraPriority = 30;

    /// <summary>Height of the wheel's axle above the ground, metres.</summary>
    public const float AxleHeight = 0.85f;

    public const float WheelRadius = 0.3f;
    public const float WheelHalfWidth = 0.1f;

    /// <summary>Where on the wheel's rim the blade rests: this many degrees from the top towards the front.</summary>
    public const float ContactAngleDegrees = 35f;

    /// <summary>
    /// Where the axe's root sits from the blade's seat on the rim, in the sharpen root's space: an axe held in the
    /// hands carries its blade this far from its root (its swing node at rest), so the root sits off the rim for
    /// the blade to touch it. The shipped tuning's base rotation turns the edge into the stone with the blade along
    /// the axle.
    /// </summary>
    public static readonly Vector3 AxeRootFromBladeSeat = new(-0.0043f, -0.091f, 0.0316f + 0.014f);

    /// <summary>Size of the collider (trestle and wheel), metres.</summary>
    public static readonly Vector3 ColliderSize = new(1.1f, 1.25f, 0.9f);

    public static readonly Color OutlineColor = new(1f, 0.93f, 0.55f);

    /// <summary>The point on the rim where the blade touches, in the grindstone's space.</summary>
    public static Vector3 ContactPoint
    {
        get
        {
            var a = ContactAngleDegrees * (MathF.PI / 180f);
            return new Vector3(0f, AxleHeight + WheelRadius * MathF.Cos(a), WheelRadius * MathF.Sin(a));
        }
    }

    /// <summary>Builds the grindstone at the map's grindstone site, under the map's root.</summary>
    public static AxeSharpeningMiniGame Build(BuiltWorld world, AxeSharpeningConfig config)
    {
        ArgumentNullException.ThrowIfNull(world);
        var site = world.Layout.Get(WorldSiteNames.Grindstone);
        var go = Build(world.Root.transform, config, world.Root.GetComponent<WorldAssets>());
        go.transform.SetPositionAndRotation(site.Position, site.Rotation);
        go.name = site.Name;
        return go;
    }

    /// <summary>Builds a grindstone under <paramref name="parent"/> at its origin (the rig of the scene and of the tests).</summary>
    internal static AxeSharpeningMiniGame Build(Transform? parent, AxeSharpeningConfig config, WorldAssets? assets = null)
    {
        ArgumentNullException.ThrowIfNull(config);
        GameLayers.Define();
        var go = new GameObject(WorldSiteNames.Grindstone) { layer = GameLayers.MiniGame };
        go.SetActive(false);
        go.transform.SetParent(parent, false);

        var vertexLit = Shader.Find(Shader.VertexLitName)!;
        if (FrameModel() is { } frame)
        {
            assets?.Own(frame);
            go.AddComponent<MeshFilter>().sharedMesh = frame;
            go.AddComponent<MeshRenderer>().sharedMaterial = Own(assets, new Material(vertexLit) { name = "Grindstone frame" });
        }

        var wheel = new GameObject("Wheel");
        wheel.transform.SetParent(go.transform, false);
        wheel.transform.localPosition = new Vector3(0f, AxleHeight, 0f);
        var wheelModel = new GameObject("WheelModel");
        wheelModel.transform.SetParent(wheel.transform, false);
        // The model is turned on its side: the lathe's vertical axis becomes the axle (the wheel's local x).
        wheelModel.transform.localRotation = Quaternion.Euler(0f, 0f, 90f);
        if (WheelModel() is { } wheelMesh)
        {
            assets?.Own(wheelMesh);
            wheelModel.AddComponent<MeshFilter>().sharedMesh = wheelMesh;
            wheelModel.AddComponent<MeshRenderer>().sharedMaterial = Own(assets, new Material(vertexLit) { name = "Grindstone wheel" });
        }

        var grindstone = go.AddComponent<AxeSharpeningGrindstoneController>();
        grindstone.WheelVisual = wheel.transform;
        grindstone.LocalRotationAxis = Vector3.UnitX;

        // The blade rests on the rim: the sharpen root sits on the contact point with its up along the axle (the
        // cross offset draws the blade across the stone) and its forward out of the rim.
        var contact = ContactPoint;
        var outward = Vector3.Normalize(contact - new Vector3(0f, AxleHeight, 0f));
        var sharpenRoot = new GameObject("SharpenRoot");
        sharpenRoot.transform.SetParent(go.transform, false);
        var seatRotation = Quaternion.LookRotation(outward, Vector3.UnitX);
        sharpenRoot.transform.localPosition = contact + seatRotation * AxeRootFromBladeSeat;
        sharpenRoot.transform.localRotation = seatRotation;
        var poseRoot = new GameObject("SharpenPoseRoot");
        poseRoot.transform.SetParent(sharpenRoot.transform, false);

        var sparksRoot = new GameObject("Sparks");
        sparksRoot.transform.SetParent(go.transform, false);
        sparksRoot.transform.localPosition = contact;
        // Sparks fly off along the rim's motion: the wheel turns about +x, so its front edge runs down and forward.
        var tangent = Vector3.Normalize(Vector3.Cross(Vector3.UnitX, outward));
        sparksRoot.transform.localRotation = Quaternion.LookRotation(-tangent + outward * 0.3f, Vector3.UnitY);
        var wrong = Sparks(sparksRoot.transform, "WrongAngleSparks", new Color(0.85f, 0.32f, 0.12f), 18f, 0.4f, 0.025f);
        var valid = Sparks(sparksRoot.transform, "ValidAngleSparks", new Color(1f, 0.62f, 0.2f), 55f, 0.6f, 0.03f);
        var ideal = Sparks(sparksRoot.transform, "IdealAngleSparks", new Color(1f, 0.95f, 0.65f), 130f, 0.75f, 0.035f);
        var completed = CompletedBurst(go.transform, contact);

        var loop = go.AddComponent<AudioSource>();
        loop.playOnAwake = false;
        loop.loop = true;
        loop.clip = SoundLibrary.Get(AxeSharpeningSounds.GrindLoop);
        loop.volume = 0f;
        loop.spatialBlend = 0f;
        var presentation = go.AddComponent<AxeSharpeningPresentationController>();
        presentation.Configure(config, wrong, valid, ideal, loop);

        var tutorialPoint = new GameObject("Tutorial point");
        tutorialPoint.transform.SetParent(go.transform, false);
        tutorialPoint.transform.localPosition = new Vector3(0f, 1.6f, 0f);

        var cameraGo = new GameObject("SharpenCamera");
        cameraGo.transform.SetParent(go.transform, false);
        var cameraPosition = contact + new Vector3(0.34f, 0.3f, 0.62f);
        cameraGo.transform.localPosition = cameraPosition;
        cameraGo.transform.localRotation = Quaternion.LookRotation(Vector3.Normalize(contact + new Vector3(0f, -0.04f, 0f) - cameraPosition), Vector3.UnitY);
        var camera = cameraGo.AddComponent<VirtualCamera>();
        camera.Priority = CameraPriority;
        camera.enabled = false;

        var box = go.AddComponent<BoxCollider>();
        box.size = ColliderSize;
        box.center = new Vector3(0f, ColliderSize.Y * 0.5f, 0f);
        var outline = go.AddComponent<Outline>();
        outline.OutlineColor = OutlineColor;
        outline.OutlineWidth = 3f;
        outline.enabled = false;

        var screen = Screen(go.transform);
        var miniGame = go.AddComponent<AxeSharpeningMiniGame>();
        miniGame.Configure(MiniGames.Sharpen, box, outline, camera, screen);
        miniGame.ConfigureRig(config, presentation, grindstone, sharpenRoot.transform, poseRoot.transform, tutorialPoint.transform, completed);
        go.SetActive(true);
        return miniGame;
    }

    /// <summary>
    /// The screen's template (kept inactive under the grindstone): a full-screen input area, the exit button at the
    /// upper right and the two hints at the bottom.
    /// </summary>
    public static AxeSharpeningMiniGameUI Screen(Transform parent)
    {
        var (root, canvas) = ShellWidgets.OverlayRoot("AxeSharpeningMiniGameUI", parent, ScreenSortingOrder);
        // The input area: invisible, but it catches the pointer everywhere the buttons do not.
        var area = root.AddComponent<Image>();
        area.color = new Color(0f, 0f, 0f, 0f);
        area.raycastTarget = true;

        var (exit, caption) = ShellWidgets.Button(canvas, "ExitButton", new Vector2(1f, 1f), new Vector2(-52f, -52f), new Vector2(72f, 72f),
            ShellWidgets.ButtonColor, 34);
        caption.text = "X";
        var rotate = Hint(canvas, "HowToRotateAxeTutorial", "↕", out var rotateText);
        var move = Hint(canvas, "HowToMoveAxeTutorial", "↔", out var moveText);

        var ui = root.AddComponent<AxeSharpeningMiniGameUI>();
        ui.ExitButton = exit;
        ui.ConfigureHints(rotate, rotateText, move, moveText);
        return ui;
    }

    private static GameObject Hint(Canvas canvas, string name, string arrows, out Text text)
    {
        var panel = AnchoredRect.At(canvas, name, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(620f, 96f));
        ShellWidgets.Panel(panel, ShellWidgets.PanelColor, raycast: false);
        var sign = ShellWidgets.Label(panel, "Arrows", new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(72f, 72f), 48,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        sign.text = arrows;
        text = ShellWidgets.Label(AnchoredRect.Between(panel, "Text", Vector2.Zero, Vector2.One, new Vector2(46f, 0f), new Vector2(-116f, -12f)),
            26, TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    private static ParticleSystem Sparks(Transform parent, string name, Color color, float rate, float speed, float size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var sparks = go.AddComponent<ParticleSystem>();
        sparks.main.playOnAwake = false;
        sparks.main.loop = true;
        sparks.main.duration = 1f;
        sparks.main.startLifetime = new ParticleRange(0.18f, 0.42f);
        sparks.main.startSpeed = new ParticleRange(speed * 1.5f, speed * 3.2f);
        sparks.main.startSize = new ParticleRange(size * 0.5f, size);
        sparks.main.startColor = color;
        sparks.main.gravityModifier = 0.6f;
        sparks.main.simulationSpace = ParticleSystemSimulationSpace.World;
        sparks.main.maxParticles = 160;
        sparks.emission.rateOverTime = rate;
        sparks.shape.shapeType = ParticleSystemShapeType.Cone;
        sparks.shape.angle = 22f;
        sparks.shape.radius = 0.01f;
        sparks.colorOverLifetime.enabled = true;
        sparks.colorOverLifetime.color.SetKeys(
            [new GradientColorKey(Color.Lerp(color, Color.white, 0.5f), 0f), new GradientColorKey(color, 0.5f), new GradientColorKey(new Color(0.6f, 0.15f, 0.05f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.9f, 0.6f), new GradientAlphaKey(0f, 1f)]);
        return sparks;
    }

    private static ParticleSystem CompletedBurst(Transform parent, Vector3 at)
    {
        var go = new GameObject("SharpeningCompletedFx");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at + new Vector3(0f, 0.05f, 0f);
        go.transform.localRotation = Quaternion.Euler(-90f, 0f, 0f);
        var burst = go.AddComponent<ParticleSystem>();
        burst.main.playOnAwake = false;
        burst.main.loop = false;
        burst.main.duration = 0.5f;
        burst.main.startLifetime = new ParticleRange(0.5f, 0.9f);
        burst.main.startSpeed = new ParticleRange(0.5f, 1.2f);
        burst.main.startSize = new ParticleRange(0.03f, 0.06f);
        burst.main.startColor = new Color(0.85f, 0.95f, 1f);
        burst.main.gravityModifier = -0.05f;
        burst.main.simulationSpace = ParticleSystemSimulationSpace.World;
        burst.main.maxParticles = 64;
        burst.emission.rateOverTime = 0f;
        burst.emission.SetBursts(new ParticleBurst(0f, 40));
        burst.shape.shapeType = ParticleSystemShapeType.Cone;
        burst.shape.angle = 60f;
        burst.shape.radius = 0.05f;
        burst.colorOverLifetime.enabled = true;
        burst.colorOverLifetime.color.SetKeys(
            [new GradientColorKey(Color.white, 0f), new GradientColorKey(new Color(0.6f, 0.85f, 1f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        return burst;
    }

    private static Material Own(WorldAssets? assets, Material material) => assets is null ? material : assets.Own(material);

    /// <summary>The trestle: two legs each side joined by rails, the axle bearings and a water trough under the wheel; the foot at the origin.</summary>
    private static Mesh? FrameModel()
    {
        var wood = new Color(0.52f, 0.36f, 0.22f);
        var dark = new Color(0.34f, 0.24f, 0.15f);
        var iron = new Color(0.3f, 0.31f, 0.33f);
        var b = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        foreach (var x in new[] { -0.2f, 0.2f })
        {
            b.Box(new Vector3(x, 0.42f, 0.22f), new Vector3(0.035f, 0.45f, 0.035f), Quaternion.Euler(-8f, 0f, 0f), wood);
            b.Box(new Vector3(x, 0.42f, -0.22f), new Vector3(0.035f, 0.45f, 0.035f), Quaternion.Euler(8f, 0f, 0f), wood);
            b.Box(new Vector3(x, AxleHeight - 0.02f, 0f), new Vector3(0.04f, 0.05f, 0.1f), id, dark);
            b.Box(new Vector3(x, 0.25f, 0f), new Vector3(0.03f, 0.03f, 0.24f), id, dark);
        }

        b.Box(new Vector3(0f, AxleHeight, 0f), new Vector3(0.27f, 0.015f, 0.015f), id, iron);
        b.Box(new Vector3(-0.3f, AxleHeight, 0f), new Vector3(0.03f, 0.015f, 0.015f), id, iron);
        b.Box(new Vector3(-0.34f, AxleHeight - 0.06f, 0f), new Vector3(0.012f, 0.07f, 0.012f), id, iron);
        b.Box(new Vector3(0f, 0.47f, 0f), new Vector3(0.15f, 0.05f, 0.2f), id, dark);
        b.Box(new Vector3(0f, 0.52f, 0f), new Vector3(0.12f, 0.005f, 0.17f), id, new Color(0.3f, 0.42f, 0.5f));
        return b.ToMesh("Grindstone frame");
    }

    /// <summary>The stone wheel around the vertical axis (the builder turns it onto the axle), with dark marks that show it turning.</summary>
    private static Mesh? WheelModel()
    {
        var stone = new Color(0.62f, 0.6f, 0.55f);
        var mark = new Color(0.38f, 0.36f, 0.33f);
        var b = new ColoredMeshBuilder();
        ReadOnlySpan<Vector2> profile =
        [
            new(0f, -WheelHalfWidth), new(WheelRadius * 0.97f, -WheelHalfWidth), new(WheelRadius, -WheelHalfWidth * 0.6f),
            new(WheelRadius, WheelHalfWidth * 0.6f), new(WheelRadius * 0.97f, WheelHalfWidth), new(0f, WheelHalfWidth),
        ];
        b.Lathe(Vector3.Zero, profile, 28, 0f, stone, capBottom: true);
        for (var i = 0; i < 4; i++)
        {
            var angle = i * 90f;
            var rot = Quaternion.Euler(0f, angle, 0f);
            var at = rot * new Vector3(WheelRadius * 0.6f, 0f, 0f);
            b.Box(at + new Vector3(0f, WheelHalfWidth + 0.002f, 0f), new Vector3(0.09f, 0.004f, 0.025f), rot, mark);
            b.Box(at - new Vector3(0f, WheelHalfWidth + 0.002f, 0f), new Vector3(0.09f, 0.004f, 0.025f), rot, mark);
        }

        b.Box(new Vector3(0f, 0f, 0f), new Vector3(0.05f, WheelHalfWidth + 0.01f, 0.05f), Quaternion.Identity, new Color(0.3f, 0.31f, 0.33f));
        return b.ToMesh("Grindstone wheel");
    }
}
