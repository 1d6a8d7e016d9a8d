using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Functions;
using Calderwynfield.UI;

namespace Calderwynfield.Managers;

/// <summary>
/// The agreement step of the boot scene. Shortly after it starts it tells the scene loader that the game may load
/// and starts the boot loading screen's animation.
/// </summary>
public sealed class AgreementUI : Behaviour
{
    static AgreementUI() => EngineReset.Register(static () => OnReadyToLoadGame = null);

    [SerializeField] private InitUI? _initUI;

    /// <summary>Raised once the agreement step is done: the game scene may start loading.</summary>
    public static event Action? OnReadyToLoadGame;

    /// <summary>The boot scene's loading screen (set when the scene is built).</summary>
    public InitUI? LoadingScreen
    {
        get => _initUI;
        set => _initUI = value;
    }

    /// <summary>Waits the short UI delay, then signals that the game may load and starts the loading animation.</summary>
    protected override void Start() =>
        StartCoroutine(CWFLibrary.DelayedCall(ReadyToLoad, GlobalConstants.UiShortDelay));

    private void ReadyToLoad()
    {
        OnReadyToLoadGame?.Invoke();
        if (Alive(_initUI))
        {
            _initUI!.LoadGame();
        }
    }
}
