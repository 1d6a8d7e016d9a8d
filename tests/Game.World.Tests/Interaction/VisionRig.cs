/*
 * Builds the bare player used by the look-ray tests and the targets they aim at. The constructor
 * wires tools, shoulder stack, camera and Vision on an inactive player, activates it, steps one
 * frame and by default pauses the rays. A test then places targets with the static factories,
 * calls Cast, and reads the current look context or the recorded Changes. The target factories,
 * Probe.Make included, start from Board, so hit distances follow from one shape. Probe is an
 * interactable with settable answers that writes its look calls to a log supplied by the test.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Carrying;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Tools;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Interaction;

/// <summary>
/// A player eye at (0, 1.6, 0) looking along +Z with one ray of each kind, each seeing only its own layer, and
/// things to put in front of it. The rays are paused after the first frame, so a test casts them itself.
/// </summary>
internal sealed class VisionRig
{
    public const float EyeHeight = 1.6f;

    /// <summary>
    /// The four rays share one period, which is why Cast can reach them all by passing the period
    /// of the first. Pass false for pause when a test needs the rays to run on simulated time.
    /// </summary>
    public VisionRig(HeadlessHost host, VisionRayFrequencyTypes period = VisionRayFrequencyTypes.VeryVeryOften, bool pause = true)
    {
        // Comes first because the objects and ray masks below are made from these layer numbers.
        GameLayers.Define();
        Localization.LoadCsv("key,English\nWood_Oak,Oak\nCursor_Sharpen,Sharpen\nCursor_WheelOfFortune,Spin\nLog_Oak_Rect_Beam,Oak beam\n");
        Player = new GameObject("Player") { layer = GameLayers.Player };
        // Inactive until everything is assigned, so that the components do not wake half
        // configured.
        Player.SetActive(false);
        Tools = Player.AddComponent<ToolsController>();
        // The random suffix gives each rig its own asset names, so rigs built in one test run do
        // not collide.
        AxeConfig = AssetDatabase.Create<AxeConfig>("rig-axe" + Guid.NewGuid().ToString("N"), c => c.IsUnlockedByDefault = true);
        var sawConfig = AssetDatabase.Create<ChainsawConfig>("rig-saw" + Guid.NewGuid().ToString("N"), c => c.IsUnlockedByDefault = true);
        Axe = new GameObject("Axe").AddComponent<Axe>();
        Axe.Config = AxeConfig;
        Axe.transform.SetParent(Player.transform, false);
        var saw = new GameObject("Saw").AddComponent<Chainsaw>();
        saw.Config = sawConfig;
        saw.transform.SetParent(Player.transform, false);
        Tools.Configure([Axe, saw], [AxeConfig, sawConfig]);
        Stack = Player.AddComponent<ShoulderStack>();
        Stack.ContainerId = ShoulderStack.DefaultContainerId;
        Stack.StackRoot = new GameObject("StackRoot").transform;
        Stack.StackRoot.SetParent(Player.transform, false);
        var eye = new GameObject("Eye");
        eye.transform.SetParent(Player.transform, false);
        eye.transform.localPosition = new Vector3(0f, EyeHeight, 0f);
        Camera = eye.AddComponent<Camera>();
        Vision = Player.AddComponent<Vision>();
        Vision.Camera = Camera;
        Vision.Stack = Stack;
        // The two angles differ on purpose: a test can tell from 90 or 30 whether the normal or
        // the mini-chop angle was used.
        Vision.BladeChopAngle = new Vector3(0f, 90f, 0f);
        Vision.BladeMiniChopAngle = new Vector3(0f, 30f, 0f);
        Vision.PurchasableDecorOcclusionLayer = 1 << GameLayers.Default;
        // Tests address rays by position in this list: index 0 is Hittable, 1 Interaction, 2
        // Carryable and 3 MiniGame. Each mask holds a single layer bit, so targets of different
        // kinds never block each other's rays.
        foreach (var (type, layer) in new[]
                 {
                     (VisionTypes.Hittable, GameLayers.Tree), (VisionTypes.Interaction, GameLayers.Interactable),
                     (VisionTypes.Carryable, GameLayers.Carryable), (VisionTypes.MiniGame, GameLayers.MiniGame),
                 })
        {
            Vision.Visions.Add(new VisionData { Type = type, Layer = 1 << layer, UpdateType = period, Length = 5f });
        }

        // Subscribed before activation, so a change raised as early as the first frame would be
        // recorded too.
        Vision.OnLookContextChanged += c => Changes.Add(c);
        Player.SetActive(true);
        host.Step();
        if (pause)
        {
            Vision.Pause();
        }
    }

    public GameObject Player { get; }

    public ToolsController Tools { get; }

    public Axe Axe { get; }

    public AxeConfig AxeConfig { get; }

    /// <summary>Gives the axe a blade of this width at every level.</summary>
    public void SetBladeWidth(float width)
    {
        // Equal bounds make the width the same whatever the upgrade level.
        AxeConfig.BladeWidth = new UpgradeableFloat(width, width);
        // Setting the level the axe already has makes it take up the changed configuration.
        Axe.SetUpgradeLevel(Axe.UpgradeLevel);
    }

    public ShoulderStack Stack { get; }

    public Camera Camera { get; }

    public Vision Vision { get; }

    public List<LookContextData> Changes { get; } = new();

    /// <summary>Casts every ray once.</summary>
    public void Cast() => Vision.CastRays(Vision.Visions[0].UpdateType);

    /// <summary>A thin board across the view at distance <paramref name="z"/> (and sideways <paramref name="x"/>) on a layer.</summary>
    public static GameObject Board(string name, int layer, float z, float x = 0f)
    {
        // Centred at eye height and 0.1 thick, so a ray straight ahead meets the front face 0.05
        // before z: a board at 2 is hit at 1.95.
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(x, EyeHeight, z);
        go.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.1f);
        return go;
    }

    /// <summary>
    /// The cursor text is reached through a chain: shape, wood, then the key Wood_Oak, which the
    /// rig's table turns into "Oak". A tree without a wood asset would have no such text to show.
    /// </summary>
    public static TreeChopController Tree(float z, bool miniChop = false)
    {
        var board = Board("Tree", GameLayers.Tree, z);
        var tree = board.AddComponent<TreeChopController>();
        var wood = AssetDatabase.Create<TreeWoodConfig>("oak" + Guid.NewGuid().ToString("N"), w => w.LocalizationKey = "Wood_Oak");
        var shape = AssetDatabase.Create<TreeConfig>("tree" + Guid.NewGuid().ToString("N"), c => c.Wood = wood);
        var chop = AssetDatabase.Create<TreeChopConfig>("chop" + Guid.NewGuid().ToString("N"), c => c.IsMiniChopMode = miniChop);
        tree.Setup(shape, chop);
        return tree;
    }

    public static Carryable Item(float z)
    {
        var item = Board("Beam", GameLayers.Carryable, z).AddComponent<Carryable>();
        item.Config = ItemConfig(CarryableId.Log_Oak_Rect_Beam);
        return item;
    }

    /// <summary>A fresh configuration of a template.</summary>
    public static CarryableConfig ItemConfig(CarryableId id) =>
        AssetDatabase.Create<CarryableConfig>(id + Guid.NewGuid().ToString("N"), c => c.TemplateId = id);

    public static MiniGame Station(float z, MiniGames type)
    {
        var station = Board(type.ToString(), GameLayers.MiniGame, z).AddComponent<MiniGame>();
        station.Configure(type);
        return station;
    }

    /// <summary>Turns the eye by <paramref name="yaw"/> degrees.</summary>
    public void Look(float yaw) => Camera.transform.localRotation = Quaternion.Euler(0f, yaw, 0f);
}

/// <summary>An interactable whose answers a test sets, and which logs what the look rays tell it.</summary>
internal sealed class Probe : Interactable
{
    /// <summary>
    /// May stay null, in which case the look calls are simply not recorded.
    /// </summary>
    public List<string>? Log { get; set; }

    public bool Prioritize { get; set; } = true;

    public bool Refresh { get; set; }

    /// <summary>
    /// Null means no interaction is on offer: TryGetInteractionType returns false and hands out
    /// Empty, for which the icon is Inspect. Setting Switch, for example, returns true and turns
    /// the icon to Active.
    /// </summary>
    public InteractionTypes? Offer { get; set; }

    public string Text { get; set; } = "probe";

    public override bool ShouldPrioritizeOverCarryable => Prioritize;

    public override bool ShouldRefreshLookContext => Refresh;

    public override string GetCursorText() => Text;

    public override CursorIconTypes GetCursorIconType(InteractionTypes interactionType) =>
        interactionType == InteractionTypes.Empty ? CursorIconTypes.Inspect : CursorIconTypes.Active;

    public override bool TryGetInteractionType(out InteractionTypes interactionType)
    {
        interactionType = Offer ?? InteractionTypes.Empty;
        return Offer is not null;
    }

    public override void StartLooking() => Log?.Add("start " + name);

    public override void StopLooking() => Log?.Add("stop " + name);

    public static Probe Make(string name, float z, float x = 0f)
    {
        var go = VisionRig.Board(name, GameLayers.Interactable, z, x);
        var probe = go.AddComponent<Probe>();
        probe.Configure(InteractableTypes.Radio, go.GetComponent<BoxCollider>(), null);
        return probe;
    }
}
