/*
 * Keeps the sprint as three layers of state: blocker flags written by static game events, the
 * availability worked out from them, and the on/off state itself. Event handlers set their flag
 * and call Evaluate, which stops a sprint that is no longer allowed and announces a change of
 * availability. TryStartRunning only arms the sprint; Update then applies speed and drain
 * according to real movement. Every way of ending goes through Stop, so speed, drain, timer and
 * notification stay in step. Availability coming back does not restart a sprint.
 */
using Calderwynfield.Engine;
using Calderwynfield.Monetization;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Player;

/// <summary>
/// The player's sprint. The run button toggles it; while it is on and the player really moves, the walk speed is
/// multiplied and stamina drains through the continuous <see cref="StaminaAction.Run"/> action. It switches itself
/// off after a short stand-still, when stamina runs out, when an action starts and whenever something blocks
/// running (crouching, the first-play tutorial, a vehicle, a mini-game, the shop, the pause menu, advertisements).
/// Runs before the ordinary components so the move step of the same frame already has the new speed.
/// </summary>
[ExecutionOrder(-100)]
[DisallowMultipleComponent]
public sealed class RunController : Behaviour
{
    [SerializeField] private FirstPersonCharacterInput? _movementInput;
    [SerializeField] private FirstPersonCharacterBase? _character;

    /// <summary>Speed multiplier while actually running; 1 does not speed the player up.</summary>
    [SerializeField] private float _runSpeedMultiplier = PlayerFeature.ActionsFile.Asset.RunSpeedMultiplier;

    /// <summary>Horizontal speed (m/s) above which the movement counts as running.</summary>
    [SerializeField] private float _movementSpeedThreshold = 0.05f;

    /// <summary>Seconds after stopping before the prepared sprint switches itself off.</summary>
    [SerializeField] private float _stopGraceTime = PlayerFeature.ActionsFile.Asset.RunStopGraceTime;

    /// <summary>
    /// Last multiplier handed to the input, kept so that ApplySpeedMultiplier can skip repeats. It
    /// starts at the neutral 1, so the Stop during creation sends nothing.
    /// </summary>
    private float _appliedSpeedMultiplier = 1f;
    private float _stopTimer;
    private bool _isRunAvailable;
    /// <summary>
    /// Separates a sprint that is armed but has not moved yet from one that has come to a halt.
    /// Only the second runs the stop timer, so an armed sprint waits without a time limit.
    /// </summary>
    private bool _hasStartedMoving;
    private bool _isConsumingContinuous;
    private bool _isControllerEnabled;
    private bool _isTutorialBlocked = true;
    private bool _isCrouching;
    private bool _isVehicleBlocked;
    private bool _isMiniGameBlocked;
    private bool _isShopBlocked;
    private bool _isPauseBlocked;
    private bool _isRewardedAdBlocked;
    private bool _isInterstitialAdBlocked;
    private bool _created;

    /// <summary>Raised when the sprint switches on or off (and with false on every save load).</summary>
    public event Action<bool>? OnRunningStateChanged;

    /// <summary>Raised when running becomes available or unavailable.</summary>
    public event Action<bool>? OnAvailabilityChanged;

    /// <summary>The sprint is on.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Nothing blocks running.</summary>
    public bool IsRunAvailable => _isRunAvailable;

    public FirstPersonCharacterInput? MovementInput
    {
        get => _movementInput;
        set => _movementInput = value;
    }

    public FirstPersonCharacterBase? Character
    {
        get => _character;
        set => _character = value;
    }

    public float RunSpeedMultiplier
    {
        get => _runSpeedMultiplier;
        // Values below 1 are stored as 1, so 0.5 cannot turn the sprint into a slowdown. The
        // serialized field bypasses this setter, which is why ApplySpeedMultiplier clamps again.
        set => _runSpeedMultiplier = MathF.Max(1f, value);
    }

    public float MovementSpeedThreshold
    {
        get => _movementSpeedThreshold;
        set => _movementSpeedThreshold = MathF.Max(0f, value);
    }

    public float StopGraceTime
    {
        get => _stopGraceTime;
        set => _stopGraceTime = MathF.Max(0f, value);
    }

    /// <summary>
    /// Looked up on every use, so a destroyed system reads as null. Callers treat null as no
    /// stamina: a sprint cannot start, and a moving one stops.
    /// </summary>
    private static StaminaSystem? Stamina => StaminaSystem.Instance is { } s && Alive(s) ? s : null;

    protected override void Awake() => EnsureCreated();

    /// <summary>
    /// Reached from Awake, OnEnable and TryStartRunning, whichever comes first; the flag lets the
    /// body run once. References that are already assigned are kept, and the closing Stop notifies
    /// nobody unless a sprint was on.
    /// </summary>
    private void EnsureCreated()
    {
        if (_created)
        {
            return;
        }

        _created = true;
        _movementInput ??= GetComponent<FirstPersonCharacterInput>();
        _character ??= GetComponent<FirstPersonCharacterBase>();
        Stop(false);
    }

    protected override void OnEnable()
    {
        EnsureCreated();
        _isControllerEnabled = true;
        // Crouch, tutorial, mini-game, vehicle and pause can change while no handlers are
        // attached, so their flags are read from the present state before the first Evaluate.
        _isCrouching = _movementInput is not null && _movementInput.IsSitting;
        // A missing or destroyed save system counts as an unfinished tutorial, which keeps running
        // blocked.
        _isTutorialBlocked = SaveSystem.Instance is not { } save || !Alive(save) || !save.IsTutorialCompleted;
        _isMiniGameBlocked = MiniGame.HasActiveMiniGame;
        _isVehicleBlocked = VehicleDriverMode.CurrentActiveMode is { } mode && Alive(mode);
        _isPauseBlocked = PlayerManager.Instance is { } player && Alive(player) && player.PauseUI is { } pause && Alive(pause) && pause.IsActive;
        Evaluate();

        // These events are static and hold on to their handlers, so each subscription needs its
        // counterpart in OnDisable. Without it a disabled component would go on reacting, and
        // enabling it again would run the handler twice per event.
        InteractionHandler.OnStartAction += OnStartAction;
        StaminaSystem.OnStaminaStateChanged += OnStaminaStateChanged;
        FirstPersonCharacterInput.OnUpdateSittingStatus += SetCrouchBlocked;
        VehicleDriverMode.OnVehicleEnterRequested += OnVehicleEnterRequested;
        VehicleDriverMode.OnVehicleExited += OnVehicleExited;
        MiniGame.OnStartMiniGame += OnStartMiniGame;
        MiniGame.OnExitMiniGame += OnExitMiniGame;
        Shop.OnEnterShop += OnEnterShop;
        Shop.OnExitShop += OnExitShop;
        PauseUI.OnEnterPauseUI += OnEnterPause;
        PauseUI.OnExitPauseUI += OnExitPause;
        TutorialController.OnStartTutorial += OnStartTutorial;
        TutorialController.OnFinishTutorial += OnFinishTutorial;
        SaveSystem.OnLoadSave += OnLoadSave;
        AdsSystem.OnShowRewarded += OnShowRewarded;
        AdsSystem.OnRewardFinished += OnRewardEnded;
        AdsSystem.OnRewardClosed += OnRewardEnded;
        AdsSystem.OnRewardShowFailed += OnRewardEnded;
        AdsSystem.OnShowInterstitial += OnShowInterstitial;
        AdsSystem.OnInterstitialClosed += OnInterstitialClosed;
    }

    protected override void OnDisable()
    {
        InteractionHandler.OnStartAction -= OnStartAction;
        StaminaSystem.OnStaminaStateChanged -= OnStaminaStateChanged;
        FirstPersonCharacterInput.OnUpdateSittingStatus -= SetCrouchBlocked;
        VehicleDriverMode.OnVehicleEnterRequested -= OnVehicleEnterRequested;
        VehicleDriverMode.OnVehicleExited -= OnVehicleExited;
        MiniGame.OnStartMiniGame -= OnStartMiniGame;
        MiniGame.OnExitMiniGame -= OnExitMiniGame;
        Shop.OnEnterShop -= OnEnterShop;
        Shop.OnExitShop -= OnExitShop;
        PauseUI.OnEnterPauseUI -= OnEnterPause;
        PauseUI.OnExitPauseUI -= OnExitPause;
        TutorialController.OnStartTutorial -= OnStartTutorial;
        TutorialController.OnFinishTutorial -= OnFinishTutorial;
        SaveSystem.OnLoadSave -= OnLoadSave;
        AdsSystem.OnShowRewarded -= OnShowRewarded;
        AdsSystem.OnRewardFinished -= OnRewardEnded;
        AdsSystem.OnRewardClosed -= OnRewardEnded;
        AdsSystem.OnRewardShowFailed -= OnRewardEnded;
        AdsSystem.OnShowInterstitial -= OnShowInterstitial;
        AdsSystem.OnInterstitialClosed -= OnInterstitialClosed;
        // Cleared before Evaluate so that availability comes out false. Stop(true) tells listeners
        // the sprint is off even if it was not on; the further Stop inside Evaluate is then
        // silent.
        _isControllerEnabled = false;
        Stop(true);
        Evaluate();
    }

    /// <summary>Stops the sprint when it is on, otherwise tries to start it.</summary>
    public void ToggleRun()
    {
        if (IsRunning)
        {
            StopRunning();
        }
        else
        {
            TryStartRunning();
        }
    }

    /// <summary>Switches the sprint on (prepared until the player moves); false when running is not possible now.</summary>
    public bool TryStartRunning()
    {
        EnsureCreated();
        if (!_isRunAvailable || _movementInput is null || _character is null || Stamina is not { } stamina
            || !stamina.CanConsumeContinuous(StaminaAction.Run))
        {
            return false;
        }

        // Also reached when the sprint is already on: a repeated call returns it to the armed
        // state and clears the timer, without raising the event again.
        _hasStartedMoving = false;
        _stopTimer = 0f;
        if (!IsRunning)
        {
            IsRunning = true;
            OnRunningStateChanged?.Invoke(true);
        }

        return true;
    }

    /// <summary>Switches the sprint off.</summary>
    public void StopRunning() => Stop(false);

    /// <summary>Sets the crouch blocker and re-evaluates the availability.</summary>
    public void SetCrouchBlocked(bool isCrouching)
    {
        _isCrouching = isCrouching;
        Evaluate();
    }

    protected override void Update()
    {
        if (!IsRunning)
        {
            return;
        }

        // Needs both input and real speed, so pushing against a wall without moving costs no
        // stamina, and neither does being carried along without input.
        var moving = _movementInput is not null && _movementInput.HasLocomotionIntent && _character is not null
            && HorizontalSpeed(_character) > _movementSpeedThreshold;
        if (moving)
        {
            _hasStartedMoving = true;
            _stopTimer = 0f;
            ApplySpeedMultiplier(_runSpeedMultiplier);
            var stamina = Stamina;
            if (stamina is not null)
            {
                // Set before the attempt, so that if consumption fails, Stop still finds the flag
                // and closes the continuous action.
                _isConsumingContinuous = true;
            }

            if (stamina is null || !stamina.TryConsumeContinuous(StaminaAction.Run, Time.deltaTime))
            {
                Stop(false);
            }

            return;
        }

        // Standing still ends the extra speed and the drain at once, while IsRunning stays true
        // through the grace time. Moving again within it resumes the sprint without another button
        // press.
        ApplySpeedMultiplier(1f);
        StopDrain();
        if (_hasStartedMoving)
        {
            // Adds up consecutive still frames only, since moving resets it. With a grace time of
            // 0.5 and frames of 0.25 s the sprint ends on the second still frame; with 0 it ends
            // on the first.
            _stopTimer += Time.deltaTime;
            if (_stopTimer >= _stopGraceTime)
            {
                Stop(false);
            }
        }
    }

    /// <summary>
    /// Leaves out the vertical part, so falling or jumping on the spot is not running: a velocity
    /// of (0.3, -5, 0.4) gives 0.5.
    /// </summary>
    private static float HorizontalSpeed(FirstPersonCharacterBase character)
    {
        var v = character.velocity;
        return MathF.Sqrt(v.X * v.X + v.Z * v.Z);
    }

    /// <summary>
    /// Safe to repeat, which Evaluate relies on by calling it whenever running is blocked. The
    /// event comes last, so listeners already see IsRunning false, normal speed and the drain
    /// closed.
    /// </summary>
    private void Stop(bool forceNotification)
    {
        var wasRunning = IsRunning;
        IsRunning = false;
        _hasStartedMoving = false;
        _stopTimer = 0f;
        ApplySpeedMultiplier(1f);
        StopDrain();
        if (wasRunning || forceNotification)
        {
            OnRunningStateChanged?.Invoke(false);
        }
    }

    private void StopDrain()
    {
        if (!_isConsumingContinuous)
        {
            return;
        }

        Stamina?.StopContinuousConsumption(StaminaAction.Run);
        _isConsumingContinuous = false;
    }

    private void ApplySpeedMultiplier(float multiplier)
    {
        var value = MathF.Max(multiplier, 1f);
        // The tolerance scales with the applied value: at 1.5 it is about 0.0000015, so the same
        // multiplier sent every frame is dropped while a change from 1.5 to 1 passes.
        var tolerance = MathF.Max(MathF.Abs(_appliedSpeedMultiplier) * 1e-6f, float.Epsilon * 8f);
        if (MathF.Abs(value - _appliedSpeedMultiplier) <= tolerance)
        {
            return;
        }

        _appliedSpeedMultiplier = value;
        _movementInput?.SetRunSpeedMultiplier(value);
    }

    private void Evaluate()
    {
        // Each blocker has its own flag, so they overlap correctly: leaving the pause menu while
        // crouching clears one flag, and running stays unavailable until the player stands up.
        var available = _isControllerEnabled && !_isTutorialBlocked && !_isCrouching && !_isVehicleBlocked && !_isMiniGameBlocked
            && !_isShopBlocked && !_isPauseBlocked && !_isRewardedAdBlocked && !_isInterstitialAdBlocked;
        if (!available)
        {
            Stop(false);
        }

        if (available != _isRunAvailable)
        {
            _isRunAvailable = available;
            OnAvailabilityChanged?.Invoke(available);
        }
    }

    private void OnStartAction(InteractionTypes type)
    {
        // Ends the sprint without touching availability, so the player may switch it on again
        // straight away. The Empty type leaves it running.
        if (type != InteractionTypes.Empty)
        {
            Stop(false);
        }
    }

    private void OnStaminaStateChanged(float current, float max, float baseMax)
    {
        // Empty stamina alone is not enough: the sprint goes on if the stamina system still
        // permits the run action at zero.
        if (IsRunning && current <= float.Epsilon && (Stamina is not { } stamina || !stamina.CanConsumeContinuous(StaminaAction.Run)))
        {
            Stop(false);
        }
    }

    private void OnVehicleEnterRequested(VehicleDriverMode mode)
    {
        _isVehicleBlocked = true;
        Evaluate();
    }

    private void OnVehicleExited(VehicleDriverMode mode)
    {
        // Asks for the current mode instead of simply clearing the flag, so the block stays while
        // a live vehicle mode is still active.
        _isVehicleBlocked = VehicleDriverMode.CurrentActiveMode is { } active && Alive(active);
        Evaluate();
    }

    private void OnStartMiniGame(MiniGames type)
    {
        _isMiniGameBlocked = true;
        Evaluate();
    }

    private void OnExitMiniGame(MiniGames type)
    {
        _isMiniGameBlocked = MiniGame.HasActiveMiniGame;
        Evaluate();
    }

    private void OnEnterShop()
    {
        _isShopBlocked = true;
        Evaluate();
    }

    private void OnExitShop()
    {
        _isShopBlocked = false;
        Evaluate();
    }

    private void OnEnterPause()
    {
        _isPauseBlocked = true;
        Evaluate();
    }

    private void OnExitPause()
    {
        _isPauseBlocked = false;
        Evaluate();
    }

    private void OnStartTutorial()
    {
        _isTutorialBlocked = true;
        Evaluate();
    }

    private void OnFinishTutorial()
    {
        _isTutorialBlocked = false;
        Evaluate();
    }

    private void OnLoadSave(SaveData? data)
    {
        Stop(true);
        // Only a save that explicitly records a completed tutorial lifts the block; null data or a
        // missing tutorial section keeps it.
        _isTutorialBlocked = data?.Tutorial is not { IsTutorialCompleted: true };
        Evaluate();
    }

    private void OnShowRewarded(RewardedPlacementTypes placement)
    {
        _isRewardedAdBlocked = true;
        Evaluate();
    }

    /// <summary>
    /// Shared by the finished, closed and failed events. Several may arrive for one advertisement;
    /// the later ones change nothing, because Evaluate announces only a real change.
    /// </summary>
    private void OnRewardEnded(RewardedPlacementTypes placement)
    {
        _isRewardedAdBlocked = false;
        Evaluate();
    }

    private void OnShowInterstitial(InterstitialPlacementTypes placement)
    {
        _isInterstitialAdBlocked = true;
        Evaluate();
    }

    private void OnInterstitialClosed()
    {
        _isInterstitialAdBlocked = false;
        Evaluate();
    }
}
