using System.Diagnostics.CodeAnalysis;
using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Common;

/// <summary>
/// The start-up object of the boot scene (a surviving service). When it registers it sets up localisation,
/// builds the game's plain services, sets the frame rate, switches logging on and sizes the tweening library.
/// </summary>
public sealed partial class Initializer : SingletonBehaviourDontDestroy<Initializer>
{
    /// <summary>Frames per second the game asks for.</summary>
    public const int TargetFrameRate = 60;

    /// <summary>How many tweens the tweening library is sized for.</summary>
    public const int TweenCapacity = 1250;

    /// <summary>How many sequences the tweening library is sized for.</summary>
    public const int SequenceCapacity = 1450;

    /// <summary>How long the pause menu waits after it starts before it localises its texts (s), unless changed.</summary>
    public const float DefaultLocalizeDelay_PauseUI = 0.5f;

    static Initializer() => EngineReset.Register(static () =>
    {
        LocalizeDelay_PauseUI = DefaultLocalizeDelay_PauseUI;
        DeveloperBuildType = null;
    });

    /// <summary>How long the pause menu waits after it starts before it localises its texts (s). Reset with the engine.</summary>
    public static float LocalizeDelay_PauseUI = DefaultLocalizeDelay_PauseUI;

    /// <summary>
    /// The build kind chosen by a developer setting (the desktop program's <c>--build-type</c> switch); when set it
    /// wins over the object's own field. A player's build never sets it. Cleared by an engine reset, so the program
    /// sets it after its host started.
    /// </summary>
    public static BuildTypes? DeveloperBuildType { get; set; }

    [SuppressMessage("Style", "IDE1006", Justification = "Authored developer setting: keeps its established name")]
    [SerializeField] internal BuildTypes _buildType = BuildTypes.Release;

    /// <summary>The build kind: <see cref="BuildTypes.Release"/> unless a developer setting asks for a Test build.</summary>
    public BuildTypes BuildType => DeveloperBuildType ?? _buildType;

    /// <summary>
    /// Developer action: deletes every stored preference and the stored save document. The game itself never
    /// calls it.
    /// </summary>
    public void DeleteSaveFile()
    {
        Preferences.DeleteAll();
        Preferences.Save();
        var deleted = SaveFileStore.Delete(SaveSystem.FileName, includeRunStartCopy: true);
        Debug.Log(deleted
            ? "[Initializer] Preferences and the save file were deleted."
            : "[Initializer] Preferences were deleted; there was no save file.");
    }

    /// <summary>
    /// Start-up steps, in order, right after registration. Each step runs even when an earlier one failed (a
    /// preferences file that cannot be written must not leave the game without its services or frame cap); a
    /// failed step is logged as one warning.
    /// </summary>
    protected override void AfterInit()
    {
        base.AfterInit();
        RunStep("localisation", SetUpLocalization);
        RunStep("services", GameServices.Init);
        RunStep("frame rate", static () => Application.targetFrameRate = TargetFrameRate);
        RunStep("logging", static () => Debug.logEnabled = true);
        RunStep("tweening", static () =>
        {
            Tweener.Init(recycle: true, safeMode: true, logLevel: TweenLogLevel.Default);
            Tweener.SetCapacity(TweenCapacity, SequenceCapacity);
        });
        Debug.Log($"[Initializer] Started: language {Localization.CurrentLanguage}, build {BuildType}.");
    }

    private void RunStep(string name, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Debug.LogWarning($"[Initializer] The start-up step '{name}' failed and was skipped: {e.Message}", this);
        }
    }
}
