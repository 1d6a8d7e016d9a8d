using Calderwynfield.Engine;

namespace Calderwynfield.Common;

/// <summary>
/// The start-up object of the boot scene (a surviving service). When it registers it sets up localisation,
/// builds the game's plain services, sets the frame rate, switches logging on and sizes the tweening library.
/// </summary>
public sealed partial class Initializer : SingletonBehaviourDontDestroy<Initializer>
{
    /// <summary>Frames per second the game asks for.</summary>
    public const int TargetFrameRate = 60;

    /// <summary>How long the pause menu waits after it starts before it localises its texts (s).</summary>
    public static float LocalizeDelay_PauseUI = 0.5f;

    /// <summary>
    /// The build kind chosen by a developer setting (the desktop program's <c>--build-type</c> switch); when set it
    /// wins over the object's own field. A player's build never sets it.
    /// </summary>
    public static BuildTypes? DeveloperBuildType { get; set; }

    [SerializeField] private BuildTypes _buildType = BuildTypes.Release;

    /// <summary>The build kind: <see cref="BuildTypes.Release"/> unless a developer setting asks for a Test build.</summary>
    public BuildTypes BuildType => DeveloperBuildType ?? _buildType;

    /// <summary>Start-up steps, in order, right after registration.</summary>
    protected override void AfterInit()
    {
        base.AfterInit();
        GameServices.Init();
        Application.targetFrameRate = TargetFrameRate;
        Debug.logEnabled = true;
        Debug.Log($"[Initializer] Started: build {BuildType}.");
    }
}
