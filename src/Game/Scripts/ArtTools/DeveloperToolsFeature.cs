using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.UI;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.ArtTools;

/// <summary>
/// The art tools a developer switches on from the desktop program's command line, in the game scene: one
/// transparent screenshot of the game camera once the loading screen is gone, the decal tester on the game camera,
/// and the authoring outlines (<see cref="DeveloperGizmos"/>). Without a switch the feature adds nothing.
/// </summary>
public sealed class DeveloperToolsFeature : IGameFeature
{
    /// <summary>The name the decal tester's template is registered under.</summary>
    public const string DecalTemplateName = "Decal_Tester";

    static DeveloperToolsFeature() => EngineReset.Register(static () => (AlphaShot, DecalTester, Gizmos) = (false, false, false));

    /// <summary>Take one transparent screenshot of the game camera after the loading screen (cleared once taken, and by an engine reset).</summary>
    public static bool AlphaShot { get; set; }

    /// <summary>Put the decal tester on the game camera at every start of the game scene (cleared by an engine reset).</summary>
    public static bool DecalTester { get; set; }

    /// <summary>Draw the authoring outlines in the game scene (cleared by an engine reset).</summary>
    public static bool Gizmos { get; set; }

    public void BuildGameScene(SceneBuild build)
    {
        if (!AlphaShot && !DecalTester && !Gizmos)
        {
            return;
        }

        var camera = build.Find<PlayerManager>()?.Controller?.CameraTransform?.GetComponent<Camera>() ?? build.Find<BuiltWorld>()?.Camera;
        if (Gizmos)
        {
            new GameObject("Developer gizmos").AddComponent<DeveloperGizmos>();
        }

        if (camera is null)
        {
            Debug.LogWarning("[DeveloperTools] The game scene has no camera; the screenshot and the decal tester are left out.");
            return;
        }

        if (DecalTester)
        {
            camera.gameObject.AddComponent<DecalSpawner>().DecalTemplate = DecalTemplate();
        }

        if (AlphaShot)
        {
            var shot = camera.gameObject.AddComponent<AlphaCameraScreenshot>();
            shot.TargetCamera = camera;
            var trigger = camera.gameObject.AddComponent<AlphaShotAfterLoading>();
            trigger.Shot = shot;
            trigger.LoadingScreen = build.Find<InitUI>();
        }
    }

    /// <summary>The decal the tester places: a flat orange square with a dark ring, a metre wide, its face towards +Z.</summary>
    public static GameObject DecalTemplate() =>
        AssetRegistry.Find<GameObject>(DecalTemplateName) ?? AssetRegistry.RegisterTemplate(DecalTemplateName, go =>
        {
            var b = new ColoredMeshBuilder();
            var orange = new Color(1f, 0.45f, 0.05f);
            b.Box(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.002f), Quaternion.Identity, orange);
            b.Box(new Vector3(0f, 0f, 0.001f), new Vector3(0.34f, 0.34f, 0.002f), Quaternion.Identity, new Color(0.12f, 0.08f, 0.05f));
            b.Box(new Vector3(0f, 0f, 0.002f), new Vector3(0.2f, 0.2f, 0.002f), Quaternion.Identity, orange);
            go.AddComponent<MeshFilter>().sharedMesh = b.ToMesh(DecalTemplateName);
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(Shader.VertexLitName)!) { name = DecalTemplateName };
        });
}

/// <summary>Takes the developer's one transparent screenshot a few frames after the loading screen has faded out.</summary>
public sealed class AlphaShotAfterLoading : Behaviour
{
    /// <summary>Frames the scene settles after the loading screen before the picture.</summary>
    public const int SettleFrames = 3;

    private int _framesShown;

    public AlphaCameraScreenshot? Shot { get; set; }

    /// <summary>The loading screen waited for; none means the picture is taken after the settling frames.</summary>
    public InitUI? LoadingScreen { get; set; }

    protected override void Update()
    {
        if (LoadingScreen is { } loading && Alive(loading) && loading.Group is { } group && Alive(group) && (group.alpha > 0f || group.blocksRaycasts))
        {
            _framesShown = 0;
            return;
        }

        if (++_framesShown < SettleFrames)
        {
            return;
        }

        enabled = false;
        if (DeveloperToolsFeature.AlphaShot && Shot is { } shot && Alive(shot))
        {
            DeveloperToolsFeature.AlphaShot = false;
            shot.CaptureScreenshot();
        }
    }
}
