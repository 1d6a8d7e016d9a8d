using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Player;

/// <summary>
/// The base of the full-screen activities entered from a station in the world. It runs the enter and exit
/// protocol (own camera, cursor, the station's enter collider, a screen and a sound component made from templates,
/// the outline) and keeps the count of running mini-games with the start and exit events the rest of the game
/// listens to.
/// </summary>
public class MiniGame : Behaviour, IMiniGame
{
    /// <summary>The delay before the enter collider comes back after an exit that asks for it, seconds.</summary>
    public const float ColliderReturnDelay = 0.1f;

    private static readonly bool StaticResetRegistered = RegisterStaticReset();

    private static int _activeMiniGameCount;
    private static bool _activeMiniGameUsesCustomCamera;

    [SerializeField] private MiniGames _type;
    [SerializeField] private VirtualCamera? _camera;
    [SerializeField] private Collider? _interactionCollider;
    [SerializeField] private MiniGameUI? _miniGameUITemplate;
    [SerializeField] private MiniGameSoundSystem? _soundSystemTemplate;
    [SerializeField] private Outline? _outline;

    private MiniGameUI? _ui;
    private MiniGameSoundSystem? _sound;
    private bool _isActive;
    private bool _outlineStatus;
    private bool _isOutlineBlockedByTutorial;

    /// <summary>A mini-game was entered.</summary>
    public static event Action<MiniGames>? OnStartMiniGame;

    /// <summary>A mini-game was left through its exit protocol (not raised when its object is deactivated).</summary>
    public static event Action<MiniGames>? OnExitMiniGame;

    /// <summary>True while at least one mini-game runs.</summary>
    public static bool HasActiveMiniGame => _activeMiniGameCount > 0;

    /// <summary>The number of running mini-games; never below 0.</summary>
    public static int ActiveMiniGameCount => _activeMiniGameCount;

    /// <summary>Whether the last entered mini-game has a camera of its own; false once none runs.</summary>
    public static bool ActiveMiniGameUsesCustomCamera => _activeMiniGameUsesCustomCamera;

    /// <summary>The kind of mini-game.</summary>
    public MiniGames Type => _type;

    /// <summary>True while this mini-game runs.</summary>
    public bool IsActive => _isActive;

    /// <summary>Whether the last outline request switched the outline on.</summary>
    public bool OutlineStatus => _outlineStatus;

    /// <summary>The screen made for the current run, if any.</summary>
    public MiniGameUI? UI => _ui;

    /// <summary>The sound component made for the current run, if any.</summary>
    public MiniGameSoundSystem? Sound => _sound;

    /// <summary>The enter collider the look rays hit; may be absent.</summary>
    public Collider? InteractionCollider => _interactionCollider;

    /// <summary>Sets the editor references (the scene builder does this before the object wakes).</summary>
    public void Configure(MiniGames type, Collider? interactionCollider = null, Outline? outline = null, VirtualCamera? camera = null,
        MiniGameUI? uiTemplate = null, MiniGameSoundSystem? soundTemplate = null)
    {
        _type = type;
        _interactionCollider = interactionCollider;
        _outline = outline;
        _camera = camera;
        _miniGameUITemplate = uiTemplate;
        _soundSystemTemplate = soundTemplate;
    }

    /// <summary>Sets the kind (a concrete mini-game names its own when it is made).</summary>
    protected void SetType(MiniGames type) => _type = type;

    /// <summary>Whether the station is offered while the player carries items.</summary>
    public virtual bool AllowInteractionWithStackedCarryables => false;

    /// <summary>The cursor text: the localisation of "Cursor_" and the kind's name.</summary>
    public virtual string GetCursorText() => Localization.Get(Interactable.CursorKeyPrefix + _type);

    /// <summary>True when this mini-game is not already running.</summary>
    public virtual bool TryToEnterMiniGame() => !_isActive;

    /// <summary>The subclass hook of the first activation.</summary>
    protected virtual void HandleStarted()
    {
    }

    /// <summary>The enter protocol; a concrete mini-game calls it from <see cref="EnableMiniGame"/>.</summary>
    protected virtual void EnterMiniGameSetup()
    {
        _isActive = true;
        _activeMiniGameCount++;
        _activeMiniGameUsesCustomCamera = _camera is not null;
        GameController.EnableCursor();
        if (_camera is not null && Alive(_camera))
        {
            _camera.enabled = true;
        }

        if (_interactionCollider is not null && Alive(_interactionCollider))
        {
            _interactionCollider.enabled = false;
        }

        if (_miniGameUITemplate is not null)
        {
            // Templates are kept inactive so that they do not run themselves; the instance goes live.
            _ui = Instantiate(_miniGameUITemplate);
            _ui.transform.SetParent(null, true);
            _ui.OnExit += OnExitButtonClicked;
            _ui.gameObject.SetActive(true);
        }

        if (_soundSystemTemplate is not null)
        {
            _sound = Instantiate(_soundSystemTemplate, transform);
            _sound.transform.localPosition = System.Numerics.Vector3.Zero;
            _sound.gameObject.SetActive(true);
        }

        DisableOutline();
        OnStartMiniGame?.Invoke(_type);
    }

    /// <summary>The exit button of the screen was clicked; concrete mini-games finish here.</summary>
    protected virtual void OnExitButtonClicked()
    {
    }

    /// <summary>
    /// Ends the mini-game: closes its screen, lets its sounds ring out for <paramref name="timeToDestroySoundSystem"/>
    /// seconds, switches its camera off and, with <paramref name="needToActivateCollider"/>, opens its entry again
    /// after a short delay; raises the exit event.
    /// </summary>
    public virtual void FinishMiniGame(bool needToActivateCollider, float timeToDestroySoundSystem)
    {
        if (_isActive)
        {
            _activeMiniGameCount = Math.Max(0, _activeMiniGameCount - 1);
        }

        if (_activeMiniGameCount == 0)
        {
            _activeMiniGameUsesCustomCamera = false;
        }

        _isActive = false;
        if (_ui is not null)
        {
            _ui.OnExit -= OnExitButtonClicked;
            if (Alive(_ui))
            {
                Destroy(_ui.gameObject);
            }

            _ui = null;
        }

        if (_sound is not null)
        {
            if (Alive(_sound))
            {
                Destroy(_sound.gameObject, timeToDestroySoundSystem);
            }

            _sound = null;
        }

        GameController.DisableCursor();
        if (_camera is not null && Alive(_camera))
        {
            _camera.enabled = false;
        }

        if (needToActivateCollider)
        {
            Invoke(nameof(ActivateInteractionCollider), ColliderReturnDelay);
        }

        OnExitMiniGame?.Invoke(_type);
    }

    /// <summary>Enables the enter collider if there is one.</summary>
    public virtual void ActivateInteractionCollider()
    {
        if (_interactionCollider is not null && Alive(_interactionCollider))
        {
            _interactionCollider.enabled = true;
        }
    }

    public virtual void Activate() => ActivateInteractionCollider();

    /// <summary>Starts the mini-game; the base only brings the enter collider back, subclasses enter here.</summary>
    public virtual void EnableMiniGame() => ActivateInteractionCollider();

    /// <summary>Records the wish and switches the outline on unless the tutorial blocks it or there is none.</summary>
    public virtual void EnableOutline()
    {
        _outlineStatus = true;
        if (!_isOutlineBlockedByTutorial && _outline is not null && Alive(_outline))
        {
            _outline.enabled = true;
        }
    }

    public virtual void DisableOutline()
    {
        _outlineStatus = false;
        if (_outline is not null && Alive(_outline))
        {
            _outline.enabled = false;
        }
    }

    /// <summary>A tutorial stage launched: the outline is blocked and hidden (which also clears the wish).</summary>
    public virtual void OnUpdateTutorialState(TutorialStageConfig config)
    {
        _isOutlineBlockedByTutorial = true;
        DisableOutline();
    }

    /// <summary>The tutorial finished: the outline comes back when the last request switched it on.</summary>
    public virtual void OnFinishTutorial()
    {
        _isOutlineBlockedByTutorial = false;
        if (_outlineStatus)
        {
            EnableOutline();
        }
    }

    /// <summary>Disables the enter collider and the outline.</summary>
    public void Deactivate()
    {
        if (_interactionCollider is not null && Alive(_interactionCollider))
        {
            _interactionCollider.enabled = false;
        }

        DisableOutline();
    }

    /// <summary>Shows the cursor (the platform's cursor, so nothing changes).</summary>
    public void PauseGame() => GameController.EnableCursor();

    protected virtual void HandleActivated()
    {
        TutorialStage.OnLaunchTutorialStage += OnUpdateTutorialState;
        TutorialController.OnFinishTutorial += OnFinishTutorial;
    }

    /// <summary>A running mini-game whose object goes inactive stops counting; no exit event is raised.</summary>
    protected virtual void HandleDeactivated()
    {
        if (_isActive)
        {
            _activeMiniGameCount = Math.Max(0, _activeMiniGameCount - 1);
            _isActive = false;
        }

        if (_activeMiniGameCount == 0)
        {
            _activeMiniGameUsesCustomCamera = false;
        }

        TutorialStage.OnLaunchTutorialStage -= OnUpdateTutorialState;
        TutorialController.OnFinishTutorial -= OnFinishTutorial;
    }

    protected override void Start() => HandleStarted();

    protected override void OnEnable() => HandleActivated();

    protected override void OnDisable() => HandleDeactivated();

    private static bool RegisterStaticReset()
    {
        EngineReset.Register(static () =>
        {
            _activeMiniGameCount = 0;
            _activeMiniGameUsesCustomCamera = false;
            OnStartMiniGame = null;
            OnExitMiniGame = null;
        });
        return true;
    }
}
