using System.Numerics;
using Calderwynfield.Carrying;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.UI;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Managers;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Tools;
using Calderwynfield.World;

namespace Calderwynfield.Player;

using Calderwynfield.Joystick;

/// <summary>
/// Builds the walking player in the scene being built: the body (movement motor, first-person character, move
/// and look inputs, mobile controller, player root), the head with the camera at eye height, and the controls
/// canvas with the move stick on the left and the look field on the right. On a desktop the same sticks are
/// played by the keyboard and mouse through the desktop pointer adapter, so gameplay sees one input path. The body
/// carries the feet sensor that picks the footstep sounds and the audio source the sound service plays on.
/// </summary>
public static class PlayerFactory
{
    /// <summary>The camera's height above the feet, metres.</summary>
    public const float EyeHeight = 1.6f;

    /// <summary>Height of the feet sensor's centre above the soles, metres.</summary>
    public const float FeetHeight = 0.2f;

    /// <summary>Radius of the feet sensor, metres (it reaches a little below the soles).</summary>
    public const float FeetRadius = 0.3f;

    /// <summary>Radius the outline ring grows to, metres.</summary>
    public const float OutlineRingRadius = 4f;

    /// <summary>Where the carried stack rides: right of and below the eyes, metres in the head's space.</summary>
    public static readonly Vector3 ShoulderOffset = new(0.36f, -0.3f, -0.25f);

    /// <summary>How far the look point ray reaches when it hits nothing, metres.</summary>
    public const float LookPointDistance = 6f;

    /// <summary>Width of the hit line drawn on a looked-at tree, metres.</summary>
    public const float HitCursorWidth = 0.012f;

    /// <summary>Id of the player's control settings asset.</summary>
    public const string ControlSettingsId = "PlayerControlSettings";

    /// <summary>The player's control settings: <c>Data/Config/Player/PlayerControlSettings.json</c> over <see cref="Tune"/>.</summary>
    public static readonly ConfigFile<ControlSettings> ControlSettingsFile = ConfigFile.Of<ControlSettings>("Player/" + ControlSettingsId, Tune);

    /// <summary>Size of the move stick's background, canvas units.</summary>
    public const float MoveStickSize = 220f;

    /// <summary>Size of the look stick's background (its radius is the unit of a look swipe), canvas units.</summary>
    public const float LookStickSize = 200f;

    /// <summary>
    /// Creates the player standing at <paramref name="spawn"/> facing <paramref name="yaw"/> degrees (0 = +Z), with
    /// its controls. The player root registers as the scene's player and hands itself to the game controller.
    /// </summary>
    public static PlayerManager Create(Vector3 spawn, float yaw)
    {
        GameLayers.Define();
        var settings = ControlSettingsFile.Asset;
        var controls = CreateControls(out var moveStick, out var lookStick);
        // A desktop plays the sticks with the keyboard and the mouse: they stay out of sight until touched or clicked.
        moveStick.KeyboardConceals = lookStick.KeyboardConceals = !settings.KeepSticksShown;
        var controlUI = controls.GetComponent<ControlUI>()!;

        var go = new GameObject("Player");
        go.SetActive(false);
        go.transform.SetPositionAndRotation(spawn, Quaternion.Euler(0f, yaw, 0f));
        var character = go.AddComponent<FirstPersonCharacter>();
        var motor = character.motor;
        character.Settings = settings;
        character.jumpImpulse = settings.DefaultJump;
        character.maxWalkSpeed = settings.DefaultMoveSpeed;
        character.uncrouchedHeight = 1.8f;
        character.crouchedHeight = 1.2f;

        var head = new GameObject("Head");
        head.transform.SetParent(go.transform, false);
        head.transform.localPosition = new Vector3(0f, EyeHeight, 0f);
        var cameraGo = new GameObject("PlayerCamera") { tag = "MainCamera" };
        cameraGo.transform.SetParent(head.transform, false);
        var camera = cameraGo.AddComponent<Camera>();
        camera.nearClipPlane = 0.05f;
        camera.farClipPlane = 400f;
        camera.fieldOfView = 65f;
        // The ears are at the eyes: positional sounds (the river) are heard from here.
        cameraGo.AddComponent<AudioListener>();
        character.CameraParent = cameraGo;
        CreateCameraRig(head.transform, cameraGo, camera, character);
        var virtualCamera = CreateCameraShake(head.transform, cameraGo);

        var moveInput = go.AddComponent<FirstPersonCharacterInput>();
        moveInput.Settings = settings;
        moveInput.HeadTransform = head.transform;
        var lookInput = go.AddComponent<FirstPersonCharacterLookInput>();
        lookInput.Settings = settings;
        var run = go.AddComponent<RunController>();
        run.MovementInput = moveInput;
        run.Character = character;
        var mobile = go.AddComponent<MobileController>();
        mobile.Configure(motor, character, lookInput, moveInput, cameraGo.transform, moveStick, lookStick);
        mobile.VirtualCamera = virtualCamera;
        go.AddComponent<DesktopMouseLook>().Controller = mobile;
        CreateFeet(go.transform);
        CreateHeadHitTrigger(head.transform);
        var voice = go.AddComponent<AudioSource>();
        voice.playOnAwake = false;
        var tools = go.AddComponent<ToolsController>();
        var inventory = go.AddComponent<ToolsInventoryService>();
        inventory.ToolsController = tools;
        controlUI.ToolSwitchButton?.Bind(tools, inventory);
        var stack = CreateShoulder(go, head.transform, cameraGo.transform);
        go.AddComponent<WeightSystem>();
        var vision = CreateVision(go, camera, stack);
        var interaction = go.AddComponent<InteractionHandler>();
        interaction.Vision = vision;
        interaction.ShoulderStack = stack;
        interaction.ToolsController = tools;
        interaction.FurniturePlacementController = CreateFurniturePlacement(go, vision, stack);
        CreateOutlineRing(go.transform);
        CreateHitCursor(go.transform, cameraGo.transform);
        var manager = go.AddComponent<PlayerManager>();
        manager.Controller = mobile;
        manager.Vision = vision;
        manager.Interaction = interaction;
        manager.Character = character;
        manager.CameraPoint = cameraGo.transform;
        manager.ControlUI = controlUI;

        // The controls go last before the player wakes, so the player keeps the place its root gives it.
        controls.transform.SetAsLastSibling();
        go.SetActive(true);
        if (SoundSystem.Instance is { } sound && EngineObject.Alive(sound))
        {
            sound.PlayerAudioSource = voice;
        }

        return manager;
    }

    /// <summary>Seconds the camera rig takes to blend between the first-person view and another camera.</summary>
    public const float CameraBlendTime = 1f;

    /// <summary>Priority of the first-person virtual camera; cameras that take the view over rank higher.</summary>
    public const int FirstPersonCameraPriority = 10;

    /// <summary>
    /// The camera rig: the brain on the player camera, and the player's own virtual camera at the head, which is live
    /// while no other camera takes the view (the driving camera does) and which the rig blends from and back to.
    /// </summary>
    private static void CreateCameraRig(Transform head, GameObject cameraGo, Camera camera, FirstPersonCharacter character)
    {
        var brain = cameraGo.AddComponent<CameraBrain>();
        brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, CameraBlendTime);
        var viewGo = new GameObject("FirstPersonView");
        viewGo.transform.SetParent(head, false);
        var view = viewGo.AddComponent<VirtualCamera>();
        view.Priority = FirstPersonCameraPriority;
        view.Lens = LensOf(camera);
        viewGo.AddComponent<FirstPersonView>().Configure(head, character);
    }

    /// <summary>The lens of a real camera, for the virtual cameras that show through it.</summary>
    public static LensSettings LensOf(Camera camera) => new()
    {
        FieldOfView = camera.fieldOfView,
        OrthographicSize = camera.orthographicSize,
        NearClipPlane = camera.nearClipPlane,
        FarClipPlane = camera.farClipPlane,
    };

    /// <summary>The camera shake's tuning: <c>Data/Config/Player/CameraShakeConfig.json</c> over the defaults in code.</summary>
    public static readonly ConfigFile<CameraShakeConfig> CameraShakeConfigFile = ConfigFile.Of<CameraShakeConfig>("Player/CameraShakeConfig");

    /// <summary>
    /// The camera shake: the player's virtual camera (never the live camera of a rig) carries the noise stage that
    /// the shake controller on the player camera drives; the noise sways the head, and the axe's impacts shake it.
    /// </summary>
    private static VirtualCamera CreateCameraShake(Transform head, GameObject cameraGo)
    {
        var rig = new GameObject("PlayerVirtualCamera");
        rig.transform.SetParent(head, false);
        var virtualCamera = rig.AddComponent<VirtualCamera>();
        virtualCamera.enabled = false;
        var noise = virtualCamera.GetOrAddStage<NoisePerlin>();
        noise.AmplitudeGain = 0f;
        noise.FrequencyGain = 0f;
        var config = CameraShakeConfigFile.Asset;
        var shake = cameraGo.AddComponent<PlayerCameraShakeController>();
        shake.VirtualCamera = virtualCamera;
        shake.Config = config;
        shake.ShakeTarget = head;
        cameraGo.AddComponent<AxeImpactCameraShakeEmitter>().ShakeConfig = config;
        return virtualCamera;
    }

    /// <summary>
    /// The shoulder: the anchor beside the head, the shoulder point that follows it (it leaves the player's
    /// hierarchy when it starts) with the stack root on it, and the shoulder stack on the body.
    /// </summary>
    private static ShoulderStack CreateShoulder(GameObject body, Transform head, Transform camera)
    {
        var anchor = new GameObject("ShoulderAnchor");
        anchor.transform.SetParent(head, false);
        anchor.transform.localPosition = ShoulderOffset;
        var pointGo = new GameObject("ShoulderPoint");
        pointGo.transform.SetParent(body.transform, false);
        pointGo.transform.localPosition = new Vector3(0f, EyeHeight, 0f) + ShoulderOffset;
        var point = pointGo.AddComponent<ShoulderPoint>();
        point.Anchor = anchor.transform;
        point.CameraTransform = camera;
        var root = new GameObject("StackRoot");
        root.transform.SetParent(pointGo.transform, false);
        var stack = body.AddComponent<ShoulderStack>();
        stack.ContainerId = ShoulderStack.DefaultContainerId;
        stack.StackRoot = root.transform;
        return stack;
    }

    /// <summary>
    /// The feet sensor: a small trigger sphere at the soles on a kinematic body (so it meets the static ground),
    /// off until the surface handler goes live.
    /// </summary>
    private static SurfaceHandler CreateFeet(Transform body)
    {
        // On the player's layer, like the body, so that the look rays pass through it.
        var feet = new GameObject("Feet") { layer = GameLayers.Player };
        feet.transform.SetParent(body, false);
        feet.transform.localPosition = new Vector3(0f, FeetHeight, 0f);
        var rb = feet.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var sphere = feet.AddComponent<SphereCollider>();
        sphere.radius = FeetRadius;
        sphere.isTrigger = true;
        sphere.enabled = false;
        var handler = feet.AddComponent<SurfaceHandler>();
        handler.FeetCollider = sphere;
        return handler;
    }

    /// <summary>Radius of the head's trigger that notices falling trunks, metres.</summary>
    public const float HeadHitRadius = 0.3f;

    /// <summary>The head's trigger: a small sphere on a kinematic body around the eyes that notices falling trunks.</summary>
    private static PlayerFallingTrunkHeadHitDetector CreateHeadHitTrigger(Transform head)
    {
        var go = new GameObject("HeadHitTrigger") { layer = GameLayers.Player };
        go.transform.SetParent(head, false);
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = HeadHitRadius;
        sphere.isTrigger = true;
        return go.AddComponent<PlayerFallingTrunkHeadHitDetector>();
    }

    /// <summary>
    /// The look rays: trees at arm's length, interactables, carryable items and mini-game stations within reach
    /// (walls and the ground on the default layer stop them), and the look point further out.
    /// </summary>
    private static Vision CreateVision(GameObject player, Camera camera, ShoulderStack stack)
    {
        var vision = player.AddComponent<Vision>();
        vision.Camera = camera;
        vision.Stack = stack;
        vision.BladeChopAngle = new Vector3(0f, 90f, 0f);
        vision.BladeMiniChopAngle = Vector3.Zero;
        var solid = GameLayers.Mask(GameLayers.Default);
        var reach = PlayerFeature.ActionsFile.Asset.ReachDistance;
        vision.Visions.Add(Ray(VisionTypes.Hittable, GameLayers.Mask(GameLayers.Tree) | solid, VisionRayFrequencyTypes.VeryOften, reach));
        vision.Visions.Add(Ray(VisionTypes.Interaction, GameLayers.Mask(GameLayers.Interactable) | solid, VisionRayFrequencyTypes.VeryOften, reach));
        vision.Visions.Add(Ray(VisionTypes.Carryable, GameLayers.Mask(GameLayers.Carryable) | solid, VisionRayFrequencyTypes.Often, reach));
        vision.Visions.Add(Ray(VisionTypes.MiniGame, GameLayers.Mask(GameLayers.MiniGame) | solid, VisionRayFrequencyTypes.Often, reach));
        vision.Visions.Add(Ray(VisionTypes.Default, solid | GameLayers.Mask(GameLayers.Tree), VisionRayFrequencyTypes.Medium, LookPointDistance));
        return vision;
    }

    private static VisionData Ray(VisionTypes type, int mask, VisionRayFrequencyTypes period, float length) =>
        new() { Type = type, Layer = mask, UpdateType = period, Length = length };

    /// <summary>The outline ring: a trigger sphere on a kinematic body (so it meets static stations), off and of radius 0 until the load.</summary>
    private static OutlinesHandler CreateOutlineRing(Transform body)
    {
        var ring = new GameObject("OutlineRing") { layer = GameLayers.Player };
        ring.transform.SetParent(body, false);
        ring.transform.localPosition = new Vector3(0f, 1f, 0f);
        var rb = ring.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var sphere = ring.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 0f;
        sphere.enabled = false;
        var handler = ring.AddComponent<OutlinesHandler>();
        handler.Collider = sphere;
        handler.TargetRadius = OutlineRingRadius;
        return handler;
    }

    /// <summary>The hit line on looked-at trees, hidden until the look rays start the feedback.</summary>
    private static TreeHitCursor CreateHitCursor(Transform body, Transform camera)
    {
        var go = new GameObject("TreeHitCursor");
        go.transform.SetParent(body, false);
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = true;
        line.startWidth = HitCursorWidth;
        line.endWidth = HitCursorWidth;
        line.startColor = new Color(1f, 0.92f, 0.6f);
        line.endColor = new Color(1f, 0.92f, 0.6f);
        line.enabled = false;
        var cursor = go.AddComponent<TreeHitCursor>();
        cursor.CameraTransform = camera;
        cursor.LineRenderer = line;
        return cursor;
    }

    /// <summary>Creates the player standing on a site of the map (its position and heading), e.g. the player spawn.</summary>
    public static PlayerManager Create(WorldSite site)
    {
        ArgumentNullException.ThrowIfNull(site);
        return Create(site.Position, site.YawDegrees);
    }

    /// <summary>The tuning of the player's control settings in code (the configuration file overrides it).</summary>
    private static void Tune(ControlSettings s)
    {
        s.MobileMouseSensitivity = new Vector2(30f, 20f);
        s.MouseSensitivity = new Vector2(30f, 20f);
        s.StandHeight = EyeHeight;
        s.SitHeight = 1.05f;
        s.SittingDuration = 0.3f;
        s.SittingMoveCoefficient = 0.5f;
        // A full load (weight 1) halves the walk, slows the look to 75 % and the jump to 62.5 %, and crouches 12.5 % lower.
        s.SpeedByWeight = AnimationCurve.Linear(0f, 1f, 1f, 0.5f);
        s.SensitivityByWeight = AnimationCurve.Linear(0f, 1f, 1f, 0.75f);
        s.JumpByWeight = AnimationCurve.Linear(0f, 1f, 1f, 0.625f);
        s.SitHeightByWeight = AnimationCurve.Linear(0f, 1f, 1f, 0.875f);
        s.HeadBobFloatingCurve = new AnimationCurve(
            new Keyframe(0f, 1f), new Keyframe(0.25f, 0.985f), new Keyframe(0.5f, 1f), new Keyframe(0.75f, 0.985f), new Keyframe(1f, 1f));
    }

    /// <summary>The key that presses the tool switch (axe or chainsaw) on a desktop.</summary>
    public const KeyCode ToolSwitchKey = KeyCode.Q;

    /// <summary>The key that holds the furniture rotate button on a desktop.</summary>
    public const KeyCode FurnitureRotateKey = KeyCode.R;

    /// <summary>
    /// The furniture placement on the player: its ray passes the player's own body and the volumes the look rays pass
    /// (a doorway's trigger), and the ghost turns green or red with the shared placement tuning.
    /// </summary>
    private static FurniturePlacementController CreateFurniturePlacement(GameObject player, Vision vision, ShoulderStack stack)
    {
        var placement = player.AddComponent<FurniturePlacementController>();
        placement.Vision = vision;
        placement.ShoulderStack = stack;
        placement.RuntimeConfig = FurniturePlacementAssets.RuntimeConfig;
        placement.SurfaceRaycastMask = ~GameLayers.Mask(GameLayers.Player, GameLayers.IgnoreRaycast);
        placement.BlockerMask = ~GameLayers.Mask(GameLayers.IgnoreRaycast);
        return placement;
    }

    private static void NameKey(RectTransform? button, string key)
    {
        if (button is not null)
        {
            UI.KeyHint.Add(button, key, UI.KeyHint.UpperLeft, inside: true); // clear of the buttons packed round it
        }
    }

    /// <summary>The controls canvas with both sticks, and the pointer plumbing (event system, desktop adapter).</summary>
    private static GameObject CreateControls(out VariableJoystick moveStick, out VariableJoystick lookStick)
    {
        var root = new GameObject("PlayerControls");
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = 10;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 1f;
        root.AddComponent<GraphicRaycaster>();

        moveStick = JoystickBuilder.Create(root.transform, "MoveJoystick", new Vector2(0f, 0f), new Vector2(0.4f, 0.6f),
            MoveStickSize, JoystickType.Floating, new Color(1f, 1f, 1f));
        lookStick = JoystickBuilder.Create(root.transform, "RotateJoystick", new Vector2(0.5f, 0f), new Vector2(1f, 1f),
            LookStickSize, JoystickType.Swipe, new Color(1f, 1f, 1f), withRing: false);
        lookStick.Hide = true;
        if (lookStick.GetComponent<Image>() is { } field)
        {
            field.color = new Color(1f, 1f, 1f, 0f); // the look field catches pointers but is not drawn
        }

        // An event system left by the scene being replaced goes with it: only one of this scene (or a lasting one) is reused.
        var pointers = EventSystem.current is { } existing && EngineObject.Alive(existing)
                       && (existing.gameObject.scene == root.scene || existing.gameObject.scene.name == "DontDestroyOnLoad")
            ? existing.gameObject
            : new GameObject("EventSystem", typeof(EventSystem));
        var adapter = pointers.GetComponent<DesktopPointerAdapter>() ?? pointers.AddComponent<DesktopPointerAdapter>();
        adapter.moveStick = moveStick.GetComponent<RectTransform>();
        adapter.lookField = lookStick.GetComponent<RectTransform>();
        adapter.mouseTurnsLookField = false; // the player's mouse look turns the view from the mouse itself
        var controlUI = ControlUIBuilder.Build(canvas, moveStick.gameObject);
        adapter.jumpButton = controlUI.JumpButton?.GetComponent<RectTransform>();
        adapter.runButton = controlUI.RunButton?.GetComponent<RectTransform>();
        adapter.crouchButton = controlUI.CrawlButton?.GetComponent<RectTransform>();
        if (controlUI.ToolSwitchButton?.GetComponent<RectTransform>() is { } toolSwitch)
        {
            adapter.BindKey(ToolSwitchKey, toolSwitch);
        }

        NameKey(adapter.jumpButton, "Space");
        NameKey(adapter.runButton, "Shift");
        NameKey(adapter.crouchButton, "C");
        NameKey(controlUI.ToolSwitchButton?.GetComponent<RectTransform>(), "Q");
        if (controlUI.FurniturePlacementRotateButton?.GetComponent<RectTransform>() is { } rotate)
        {
            adapter.BindKey(FurnitureRotateKey, rotate);
            NameKey(rotate, "R");
        }
        return root;
    }
}
