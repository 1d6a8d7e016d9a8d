using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems.Sound;
using Calderwynfield.World.Building;

namespace Calderwynfield.Tools;

/// <summary>
/// Puts the player's tools in the player's hands: a hand point under the camera, low on the right of the view,
/// and under it one axe for every axe configuration (a wooden handle, a steel head and the blade, whose material
/// shows the wear), each hidden until the tools controller on the player object equips it. The controller is
/// then given the tools and the configurations.
/// </summary>
public static class ToolRigBuilder
{
    /// <summary>Where the tools are held, in the camera's space: right of and below the centre of the view, metres.</summary>
    public static readonly Vector3 HandPointOffset = new(0.3f, -0.3f, 0.62f);

    /// <summary>How the held axe leans: its top tilted forward and towards the centre of the view.</summary>
    public static readonly Vector3 AxeModelEuler = new(-20f, 15f, 18f);

    /// <summary>The colour a fully worn blade takes (its alpha is the strength of the wear layer).</summary>
    public static readonly Color BladeWearColor = new(0.42f, 0.3f, 0.2f, 0.85f);

    /// <summary>Builds the hand point and the axes on the player and hands them to its tools controller; returns the controller.</summary>
    public static ToolsController Build(PlayerManager player, IReadOnlyList<ToolConfig> configs)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(configs);
        var controller = player.GetComponent<ToolsController>() ?? player.gameObject.AddComponent<ToolsController>();
        var camera = player.Controller?.CameraTransform ?? player.CameraPoint ?? player.transform;
        var hand = new GameObject("HandPoint");
        hand.transform.SetParent(camera, false);
        hand.transform.localPosition = HandPointOffset;
        var assets = hand.AddComponent<WorldAssets>();
        var swing = new SwingRig(camera, player.Vision, ToolConfigAssets.AxeAnimationFile.Asset,
            ToolConfigAssets.AxeRhythmFile.Asset);

        var tools = new List<Tool?>();
        var index = 0;
        foreach (var config in configs)
        {
            if (config is AxeConfig axeConfig)
            {
                tools.Add(CreateAxe(hand.transform, axeConfig, index++, assets, swing));
            }
            else if (config is ChainsawConfig sawConfig)
            {
                tools.Add(CreateChainsaw(camera, hand.transform, player.Vision, sawConfig, assets));
            }
        }

        controller.Configure(tools, configs);
        if (player.Interaction is { } interaction)
        {
            interaction.ToolsController = controller;
        }

        return controller;
    }

    /// <summary>
    /// Where the swing's hand point sits in the camera's space while the axe is shown: the axe's idle pose is
    /// measured from it, and this puts the idle blade low on the right of the view.
    /// </summary>
    public static readonly Vector3 SwingHandPointOffset = new(-0.07f, 0.13f, 0.12f);

    /// <summary>
    /// How the axe model sits on the swing node, which is the blade: the handle runs from the grip up to the head
    /// (upright, a little to the left, in the hand), and the edge faces the node's −x (the trunk at a hit).
    /// </summary>
    public static readonly Vector3 SwingHandleDirection = Vector3.Normalize(new Vector3(-0.3f, 0.8f, 0.3f));

    /// <summary>The blade's centre in the model.</summary>
    public static readonly Vector3 ModelBladeCentre = new(-0.09f, 0.25f, 0f);

    /// <summary>
    /// One axe: the tool with its condition on the slide root, the swing node that the motion driver moves (with
    /// the swing's components beside the tool), the model (the visual root) and the blade's wear view.
    /// </summary>
    internal static Axe CreateAxe(Transform hand, AxeConfig config, int index, WorldAssets? assets = null, SwingRig? swing = null)
    {
        var go = new GameObject(config.Id);
        go.SetActive(false);
        go.transform.SetParent(hand, false);
        var condition = go.AddComponent<AxeConditionController>();
        var axe = go.AddComponent<Axe>();
        axe.Config = config;
        axe.ConditionController = condition;

        var model = new GameObject("Model");
        if (swing is { } rig)
        {
            var pivot = new GameObject("Swing");
            pivot.transform.SetParent(go.transform, false);
            model.transform.SetParent(pivot.transform, false);
            var edgeFacing = -Vector3.UnitX - SwingHandleDirection * Vector3.Dot(-Vector3.UnitX, SwingHandleDirection);
            var modelRotation = Quaternion.LookRotation(Vector3.Cross(-Vector3.Normalize(edgeFacing), SwingHandleDirection), SwingHandleDirection);
            model.transform.localRotation = modelRotation;
            model.transform.localPosition = -(modelRotation * ModelBladeCentre);
            AddSwing(go, axe, pivot.transform, config, rig);
        }
        else
        {
            model.transform.SetParent(go.transform, false);
            model.transform.localRotation = Quaternion.Euler(AxeModelEuler.X, AxeModelEuler.Y, AxeModelEuler.Z);
        }

        axe.VisualRoot = model;

        var vertexLit = Shader.Find(Shader.VertexLitName)!;
        var body = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        var wood = Color.Lerp(new Color(0.55f, 0.37f, 0.2f), new Color(0.36f, 0.22f, 0.12f), Math.Clamp(index * 0.25f, 0f, 1f));
        var steel = new Color(0.36f, 0.38f, 0.42f);
        body.Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.017f, 0.26f, 0.019f), id, wood);
        body.Box(new Vector3(-0.03f, 0.25f, 0f), new Vector3(0.05f, 0.03f, 0.014f), id, steel);
        AddPart(model.transform, "Handle and head", body, new Material(vertexLit) { name = "Axe body" }, assets);

        var blade = new ColoredMeshBuilder();
        var edge = new Color(0.8f, 0.83f, 0.87f);
        blade.Box(new Vector3(-0.09f, 0.25f, 0f), new Vector3(0.014f, 0.058f, 0.009f), id, edge);
        var bladeMaterial = new Material(vertexLit) { name = "Axe blade" };
        bladeMaterial.SetFloat(AxeConditionVisualController.AxeSharpnessPropertyId, 0f);
        bladeMaterial.SetColor("_WearColor", BladeWearColor);
        AddPart(model.transform, "Blade", blade, bladeMaterial, assets);

        var wear = new GameObject("BladeWear");
        wear.transform.SetParent(model.transform, false);
        wear.AddComponent<AxeConditionVisualController>().ConditionController = condition;
        go.SetActive(true);
        return axe;
    }

    /// <summary>
    /// One chainsaw, held under the camera and following the hand point with a short lag: the tool with its target
    /// provider, motion controller and presentation on the tool object, the moving root (the visual root) and under
    /// it the model, whose bar points along the root's forward from the cut point.
    /// </summary>
    internal static Chainsaw CreateChainsaw(Transform holder, Transform hand, Vision? vision, ChainsawConfig config, WorldAssets? assets = null)
    {
        var go = new GameObject(config.Id);
        go.SetActive(false);
        go.transform.SetParent(holder, false);
        go.transform.localPosition = hand.localPosition;
        var motionRoot = new GameObject("Motion");
        motionRoot.transform.SetParent(go.transform, false);
        var saw = go.AddComponent<Chainsaw>();
        saw.Config = config;
        saw.VisualRoot = motionRoot;
        var audio = go.AddComponent<ChainsawAudioController>();
        audio.IdleAudioSource = LoopSource(go, ChainsawSounds.Idle);
        audio.CuttingAudioSource = LoopSource(go, ChainsawSounds.Cutting);
        audio.NoFuelClip = SoundLibrary.Get(ChainsawSounds.NoFuel);
        var vfx = go.AddComponent<ChainsawVfxController>();
        go.AddComponent<ChainsawPresentationBridge>();
        var targets = go.AddComponent<ChainsawTargetProvider>();
        targets.Vision = vision;
        targets.CameraTransform = vision?.GetCameraTransform() ?? holder;
        var motion = go.AddComponent<ChainsawMotionController>();
        motion.MotionRoot = motionRoot.transform;
        motion.TargetProvider = targets;
        var follow = go.AddComponent<ChainsawIdleFollowController>();
        follow.HandPoint = hand;
        follow.FollowRoot = go.transform;

        var vertexLit = Shader.Find(Shader.VertexLitName)!;
        var id = Quaternion.Identity;
        var body = new ColoredMeshBuilder();
        var orange = new Color(0.93f, 0.45f, 0.1f);
        var dark = new Color(0.14f, 0.14f, 0.15f);
        body.Box(new Vector3(0f, 0.03f, -0.16f), new Vector3(0.055f, 0.06f, 0.1f), id, orange);
        body.Box(new Vector3(0f, 0.11f, -0.15f), new Vector3(0.012f, 0.02f, 0.07f), id, dark);
        body.Box(new Vector3(0f, 0.01f, -0.29f), new Vector3(0.03f, 0.03f, 0.04f), id, dark);
        AddPart(motionRoot.transform, "Body", body, new Material(vertexLit) { name = "Chainsaw body" }, assets);

        var bar = new ColoredMeshBuilder();
        bar.Box(new Vector3(0f, 0.01f, 0.12f), new Vector3(0.006f, 0.03f, 0.19f), id, new Color(0.72f, 0.74f, 0.78f));
        bar.Box(new Vector3(0f, 0.01f, 0.12f), new Vector3(0.008f, 0.034f, 0.185f), id, new Color(0.3f, 0.3f, 0.32f));
        AddPart(motionRoot.transform, "Bar", bar, new Material(vertexLit) { name = "Chainsaw bar" }, assets);
        vfx.ChainsawMeshRenderer = ChainsawChain.AddChain(motionRoot.transform, new Vector3(0f, 0.01f, 0.12f), new Vector3(0.0085f, 0.036f, 0.19f), assets);
        vfx.CuttingParticleSystem = ChainsawChain.AddChips(motionRoot.transform, new Vector3(0f, -0.02f, 0.03f));
        go.SetActive(true);
        return saw;
    }

    private static AudioSource LoopSource(GameObject go, string sound)
    {
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = true;
        source.volume = 0f;
        source.clip = SoundLibrary.Get(sound);
        return source;
    }

    /// <summary>What every axe's swing shares: the hand point it follows, the camera, the look rays and the tuning.</summary>
    internal sealed record SwingRig(Transform Camera, Vision? Vision, AxeAnimationConfig Animation, AxeRhythmConfig Rhythm);

    private static void AddSwing(GameObject go, Axe axe, Transform pivot, AxeConfig config, SwingRig rig)
    {
        // The swing's hand point rides on the tool's slide root, so the idle axe slides away and back with it.
        var hand = new GameObject("SwingHandPoint");
        hand.transform.SetParent(go.transform, false);
        hand.transform.localPosition = SwingHandPointOffset - HandPointOffset;
        if (config.HitClips.Count == 0)
        {
            config.HitClips.AddRange(AxeSounds.HitNames.Select(SoundLibrary.Get));
        }

        var driver = go.AddComponent<AxeMotionDriver>();
        driver.AxeVisual = pivot;
        driver.AnimationConfig = rig.Animation;
        var rhythm = go.AddComponent<AxeRhythmController>();
        rhythm.Config = rig.Rhythm;
        var targets = go.AddComponent<AxeTargetProvider>();
        targets.Axe = axe;
        targets.Vision = rig.Vision;
        targets.CameraTransform = rig.Camera;
        targets.AnimationConfig = rig.Animation;
        var controller = go.AddComponent<AxeController>();
        controller.HandPoint = hand.transform;
        controller.CameraTransform = rig.Camera;
        controller.MotionDriver = driver;
        controller.Axe = axe;
        controller.TargetProvider = targets;
        controller.StrikeExecutor = go.AddComponent<AxeStrikeExecutor>();
        controller.AnimationConfig = rig.Animation;
        controller.AxeConfig = config;
        controller.RhythmController = rhythm;
        axe.AxeController = controller;
    }

    private static void AddPart(Transform parent, string name, ColoredMeshBuilder builder, Material material, WorldAssets? assets)
    {
        var part = new GameObject(name);
        part.transform.SetParent(parent, false);
        var mesh = builder.ToMesh(name);
        if (mesh is not null)
        {
            assets?.Own(mesh);
            part.AddComponent<MeshFilter>().sharedMesh = mesh;
        }

        assets?.Own(material);
        part.AddComponent<MeshRenderer>().sharedMaterial = material;
    }
}
