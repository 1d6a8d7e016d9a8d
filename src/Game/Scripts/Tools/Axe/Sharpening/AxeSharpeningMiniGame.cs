/*
 * Runs one sharpening session from entry to exit. EnableMiniGame checks the axe, subscribes to the
 * UI and calls EnterSharpeningMiniGame, which remembers the axe's place and starts its flight. UI
 * events store swipe pixels and the held flag and drive the wheel; Update then works in a fixed
 * order: targets, hint step, energy decay, visual pose, condition. Once the axe is full,
 * CompletionRoutine plays the return and calls FinishMiniGame, the same exit the button uses.
 * FinishMiniGame undoes the entry: hints, UI handlers, the axe's parent and pose, the wheel and
 * the presentation.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.UI;

namespace Calderwynfield.Tools;

/// <summary>
/// The grindstone's mini-game. The active axe flies onto the stone; holding a finger spins the wheel, vertical
/// swipes tilt the blade and horizontal swipes draw it across the stone. While the finger is held, the tilt lies
/// in the valid band (faster in the ideal band) and the blade has moved recently enough, the axe's condition
/// rises. A full axe plays a short return and the mini-game closes by itself; the exit button closes it at any
/// time. The first entries teach tilt first, then movement, with the other swipe axis blocked.
/// </summary>
public sealed class AxeSharpeningMiniGame : MiniGame
{
    public const string LogPrefix = "[AxeSharpeningMiniGame] ";

    /// <summary>The delay of the interstitial asked for after a sharpening, seconds.</summary>
    public const float InterstitialDelay = 0.2f;

    /// <summary>The shortest attach flight and pose return, seconds.</summary>
    public const float MinDuration = 0.01f;

    /// <summary>How much faster the movement energy decays while no finger is held.</summary>
    public const float ReleasedDecayFactor = 2.5f;

    [SerializeField] private AxeSharpeningConfig? _config;
    [SerializeField] private AxeSharpeningPresentationController? _presentationController;
    [SerializeField] private Transform? _tutorialPoint;
    [SerializeField] private Transform? _sharpenRoot;
    [SerializeField] private Transform? _sharpenPoseRoot;
    [SerializeField] private AxeSharpeningGrindstoneController? _grindstoneController;
    [SerializeField] private ParticleSystem? _sharpeningCompletedFx;
    [SerializeField] private float _returnToStartPoseDuration = 0.35f;
    /// <summary>
    /// With a return of 0.35 s and this pause of 0.75 s, the mini-game closes about 1.1 s after the
    /// axe is full.
    /// </summary>
    [SerializeField] private float _completionPauseDuration = 0.75f;
    [SerializeField] private bool _enableDebugLogs = true;
    [SerializeField] private float _progressLogInterval = 0.35f;

    /// <summary>
    /// Kept up to date by ToolsController.OnActiveAxeChanged and used on entry only when no living
    /// prepared axe was handed in.
    /// </summary>
    private Axe? _activeAxe;
    private Axe? _preparedAxe;
    /// <summary>
    /// Set on entry and cleared by PutAxeBack; while it is null, Update does nothing.
    /// </summary>
    private Axe? _enteredAxe;
    /// <summary>
    /// The parent and local pose the axe had before its flight, which PutAxeBack restores.
    /// </summary>
    private Transform? _cachedParent;
    private Vector3 _cachedLocalPosition;
    private Quaternion _cachedLocalRotation = Quaternion.Identity;
    private Coroutine? _attachRoutine;
    private Coroutine? _completionRoutine;
    /// <summary>
    /// Swipe pixels gathered since the last Update, so several swipe events within one frame add up
    /// before they are consumed.
    /// </summary>
    private float _pendingHorizontalSwipeDelta;
    private float _pendingVerticalSwipeDelta;
    /// <summary>
    /// Rises with the distance the blade is drawn across the stone and drains with time, which
    /// bridges the short gaps between swipes.
    /// </summary>
    private float _horizontalMovementEnergy;
    private float _horizontalMovementDeltaThisFrame;
    /// <summary>
    /// The targets follow the finger at once and decide the zone and the energy; the visual values
    /// below trail behind them and only pose the model.
    /// </summary>
    private float _targetCrossOffset;
    private float _targetTiltAngle;
    private float _currentCrossOffsetVisual;
    private float _currentTiltAngleVisual;
    private bool _isPointerHeld;
    private float _lastLoggedProgressTime = float.MinValue;
    private AxeSharpeningZone _lastLoggedZone;
    private bool _wasSharpeningLastFrame;
    private SharpeningTutorialState _tutorialState;
    private bool _isCompletionSequenceRunning;
    /// <summary>
    /// The very instance the handlers were added to, so that UnsubscribeUI removes them from the
    /// same object.
    /// </summary>
    private AxeSharpeningMiniGameUI? _subscribedUI;

    /// <summary>
    /// Static events hold their subscribers beyond the life of a single mini-game, so the
    /// registered reset drops them all.
    /// </summary>
    static AxeSharpeningMiniGame() => EngineReset.Register(static () =>
    {
        OnShowPointer = null;
        OnClearPointer = null;
    });

    /// <summary>The steps of the entry hint.</summary>
    public enum SharpeningTutorialState
    {
        Off = 0,
        RotateAxe = 1,
        MoveAxe = 2,
    }

    /// <summary>Asks the world pointers to point at the grindstone.</summary>
    public static event Action<Transform?>? OnShowPointer;

    /// <summary>Asks the world pointers to clear the grindstone's pointer.</summary>
    public static event Action? OnClearPointer;

    /// <summary>Sets the rig (the scene builder does this before the object wakes).</summary>
    public void ConfigureRig(AxeSharpeningConfig? config, AxeSharpeningPresentationController? presentation,
        AxeSharpeningGrindstoneController? grindstone, Transform? sharpenRoot, Transform? sharpenPoseRoot, Transform? tutorialPoint,
        ParticleSystem? completedFx)
    {
        _config = config;
        _presentationController = presentation;
        _grindstoneController = grindstone;
        _sharpenRoot = sharpenRoot;
        _sharpenPoseRoot = sharpenPoseRoot;
        _tutorialPoint = tutorialPoint;
        _sharpeningCompletedFx = completedFx;
    }

    public AxeSharpeningConfig? Config => _config;

    public AxeSharpeningGrindstoneController? Grindstone => _grindstoneController;

    public AxeSharpeningPresentationController? Presentation => _presentationController;

    public Transform? SharpenPoseRoot => _sharpenPoseRoot;

    public Transform? TutorialPoint => _tutorialPoint;

    public ParticleSystem? CompletedFx => _sharpeningCompletedFx;

    /// <summary>The axe on the stone, if any.</summary>
    public Axe? EnteredAxe => _enteredAxe;

    public float TargetTiltAngle => _targetTiltAngle;

    public float TargetCrossOffset => _targetCrossOffset;

    public float CurrentTiltAngleVisual => _currentTiltAngleVisual;

    public float CurrentCrossOffsetVisual => _currentCrossOffsetVisual;

    public float HorizontalMovementEnergy => _horizontalMovementEnergy;

    public bool IsPointerHeld => _isPointerHeld;

    public SharpeningTutorialState TutorialState => _tutorialState;

    public bool IsCompletionSequenceRunning => _isCompletionSequenceRunning;

    /// <summary>True while the axe is still flying to the stone.</summary>
    public bool IsAttaching => _attachRoutine is not null;

    public bool EnableDebugLogs
    {
        get => _enableDebugLogs;
        set => _enableDebugLogs = value;
    }

    /// <summary>The zone of the target tilt (None without a configuration).</summary>
    public AxeSharpeningZone CurrentZone => _config?.ZoneOf(_targetTiltAngle) ?? AxeSharpeningZone.None;

    /// <summary>The axe to sharpen on the next entry (the interaction handler hands in the active axe).</summary>
    public void SetPreparedAxe(Axe? axe) => _preparedAxe = axe;

    /// <summary>
    /// Refuses at the first check that fails: the base class, a living axe, an initialized
    /// condition controller, then room left to restore. Only the full axe also raises a player's
    /// thought. It changes no session state, so EnableMiniGame can run it again.
    /// </summary>
    public override bool TryToEnterMiniGame()
    {
        if (!base.TryToEnterMiniGame())
        {
            Log("Вход запрещён: базовый класс");
            return false;
        }

        var axe = AxeToEnter;
        if (axe is null)
        {
            Log("Вход запрещён: активный топор отсутствует.");
            return false;
        }

        if (axe.ConditionController is not { IsInitialized: true } condition)
        {
            Log("Вход запрещён: у активного топора не инициализирован контроллер состояния.");
            return false;
        }

        if (condition.IsFull)
        {
            Log("Вход запрещён: топор уже полностью восстановлен.");
            GlobalEventsManager.Thought(ThoughtTypes.OnTryToSharpFullAxe);
            return false;
        }

        return true;
    }

    public override void EnableMiniGame()
    {
        if (!TryToEnterMiniGame())
        {
            return;
        }

        EnterMiniGameSetup();
        // Subscribe before EnterSharpeningMiniGame, because the first hint is shown through
        // _subscribedUI and would be dropped while that is null.
        if (UI is AxeSharpeningMiniGameUI ui)
        {
            _subscribedUI = ui;
            ui.OnSwipeDelta += OnSwipeDelta;
            ui.OnPointerHoldStarted += OnPointerHoldStarted;
            ui.OnPointerHoldEnded += OnPointerHoldEnded;
        }

        EnterSharpeningMiniGame();
    }

    protected override void OnExitButtonClicked() => FinishMiniGame(true, 1f);

    /// <summary>
    /// The common exit for the button, the finished sequence and an entry that finds no axe. The
    /// completion routine is stopped first so that it cannot pose the stone or finish a second
    /// time, and the hints are hidden while the UI reference is still held. Each step tolerates
    /// missing objects, so it also works when no axe was entered.
    /// </summary>
    public override void FinishMiniGame(bool needToActivateCollider, float timeToDestroySoundSystem)
    {
        StopCompletionSequence();
        UnsubscribeUI(hideHints: true);
        _tutorialState = SharpeningTutorialState.Off;
        PutAxeBack();
        StopPresentation();
        // Set on every exit, including one made before the axe is full.
        if (SaveSystem.Instance is { } save && Alive(save) && save.Data?.Tools is { } tools)
        {
            tools.IsAxeConditionTutorialCompleted = true;
        }

        if (AdsSystem.Instance is { } ads && Alive(ads))
        {
            ads.TryToShowInterstitial(InterstitialPlacementTypes.OnSharpenAxe, InterstitialDelay);
        }

        OnClearPointer?.Invoke();
        base.FinishMiniGame(needToActivateCollider, timeToDestroySoundSystem);
    }

    /// <summary>A swipe of the held finger; the axis the hint blocks is dropped.</summary>
    public void OnSwipeDelta(Vector2 pixels)
    {
        // During RotateAxe the horizontal pixels are dropped, so the movement energy stays at zero
        // and the condition cannot rise until the angle has been found.
        if (_tutorialState != SharpeningTutorialState.RotateAxe)
        {
            _pendingHorizontalSwipeDelta += pixels.X;
        }

        // During MoveAxe the vertical pixels are dropped, so the tilt stays in the ideal band
        // where AdvanceTutorial found it.
        if (_tutorialState != SharpeningTutorialState.MoveAxe)
        {
            _pendingVerticalSwipeDelta += pixels.Y;
        }
    }

    public void OnPointerHoldStarted()
    {
        _isPointerHeld = true;
        _grindstoneController?.StartSpinning();
        Log("Палец положен на экран. Круг начал разгон.");
    }

    public void OnPointerHoldEnded()
    {
        _isPointerHeld = false;
        _grindstoneController?.StopSpinning();
        Log("Палец убран с экрана. Круг начал торможение.");
    }

    public void OnActiveAxeChanged(Axe? axe) => _activeAxe = axe;

    /// <summary>The axe tutorial window asks the player to sharpen: point at the grindstone.</summary>
    public void OnAxeTutorialRequested() => OnShowPointer?.Invoke(_tutorialPoint);

    protected override void HandleActivated()
    {
        base.HandleActivated();
        AxePanelTutorial.OnCallToShowAxeTutorial += OnAxeTutorialRequested;
        ToolsController.OnActiveAxeChanged += OnActiveAxeChanged;
    }

    /// <summary>
    /// Removes the handlers HandleActivated added, since the static events would otherwise keep
    /// calling this object. The hints are left alone here; only the UI handlers go.
    /// </summary>
    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        AxePanelTutorial.OnCallToShowAxeTutorial -= OnAxeTutorialRequested;
        ToolsController.OnActiveAxeChanged -= OnActiveAxeChanged;
        UnsubscribeUI(hideHints: false);
        _preparedAxe = null;
    }

    /// <summary>
    /// Runs from the moment the axe is entered, so swipes already tilt and move the pose root while
    /// the axe is still flying. During the completion sequence the steps are skipped, because
    /// CompletionRoutine then drives the visual pose itself.
    /// </summary>
    protected override void Update()
    {
        if (!IsActive || _enteredAxe is null || !Alive(_enteredAxe) || _enteredAxe.ConditionController is not { } condition || !Alive(condition))
        {
            return;
        }

        if (!_isCompletionSequenceRunning)
        {
            var dt = Time.deltaTime;
            // Order matters: the swipe sets the target tilt first, so the hint step, the pose and
            // the restore rate below all see this frame's angle.
            ConsumeSwipeInput();
            AdvanceTutorial();
            DecayEnergy(dt);
            UpdateSharpenPose(dt);
            UpdateSharpeningProcess(dt, condition);
            if (condition.IsFull)
            {
                Log("Заточка завершена: топор полностью восстановлен.");
                StartCompletionSequence();
            }
        }

        // Cleared during the completion sequence as well, so swipes made then do not pile up.
        _pendingHorizontalSwipeDelta = 0f;
        _pendingVerticalSwipeDelta = 0f;
        _horizontalMovementDeltaThisFrame = 0f;
    }

    /// <summary>
    /// A prepared axe wins over the active one, and an axe that is no longer alive counts as
    /// missing, so the result is a living axe or null.
    /// </summary>
    private Axe? AxeToEnter => Present(_preparedAxe) ?? Present(_activeAxe);

    /// <summary>
    /// The pose root is preferred because ApplyPoseToSharpenRoot moves only that transform, and an
    /// axe parented to it follows the tilt and the cross offset.
    /// </summary>
    private Transform AttachTarget => _sharpenPoseRoot ?? _sharpenRoot ?? transform;

    private static Axe? Present(Axe? axe) => axe is not null && Alive(axe) ? axe : null;

    private void EnterSharpeningMiniGame()
    {
        _enteredAxe = AxeToEnter;
        _preparedAxe = null;
        if (_enteredAxe is not { } axe)
        {
            // The session is already set up at this point, so it has to be closed through the
            // normal exit rather than by a plain return.
            FinishMiniGame(true, 0f);
            return;
        }

        // Read before the flight starts, since AttachRoutine moves the axe and then changes its
        // parent.
        _cachedParent = axe.transform.parent;
        _cachedLocalPosition = axe.transform.localPosition;
        _cachedLocalRotation = axe.transform.localRotation;

        // Target and visual start equal, so the pose does not drift before the first swipe.
        _targetCrossOffset = _currentCrossOffsetVisual = _config?.StartCrossOffset ?? 0f;
        _targetTiltAngle = _currentTiltAngleVisual = _config?.StartTiltAngle ?? 0f;
        _isPointerHeld = false;
        _pendingHorizontalSwipeDelta = 0f;
        _pendingVerticalSwipeDelta = 0f;
        _horizontalMovementEnergy = 0f;
        _horizontalMovementDeltaThisFrame = 0f;
        // The lowest float makes the elapsed time huge, so the first progress line is logged
        // without waiting for the interval.
        _lastLoggedProgressTime = float.MinValue;
        _lastLoggedZone = AxeSharpeningZone.None;
        _wasSharpeningLastFrame = false;
        _tutorialState = SharpeningTutorialState.Off;
        _isCompletionSequenceRunning = false;
        _grindstoneController?.StopImmediately();
        StopCompletedFx();
        StopPresentation();

        var tools = SaveSystem.Instance is { } save && Alive(save) ? save.Data?.Tools : null;
        // The counter rises on entry, so a session left early counts too. With a limit of 3,
        // entries that find 0, 1 or 2 show the hint and one that finds 3 does not. Without save
        // data or configuration there is no hint.
        if (_config is { TutorialSessionsCount: > 0 } config && tools is not null
            && tools.AxeSharpeningMiniGameTutorialSessionCount < config.TutorialSessionsCount)
        {
            tools.AxeSharpeningMiniGameTutorialSessionCount++;
            _tutorialState = SharpeningTutorialState.RotateAxe;
        }

        ShowTutorialHint();
        axe.EnterMiniGameControl();
        if (axe.AnimationRoot is null || ReferenceEquals(axe.AnimationRoot, axe.transform))
        {
            // The axe returns its own transform to rest; the flight to the stone moves that same transform and
            // ends at rest on the seat, so the return must not pull it off the stone afterwards.
            axe.transform.DOKill();
        }
        if (_attachRoutine is not null)
        {
            StopCoroutine(_attachRoutine);
        }

        _attachRoutine = StartCoroutine(AttachRoutine(axe));
        var c = axe.ConditionController!;
        Log(string.Format(CultureInfo.InvariantCulture, "Вход в мини-игру заточки. Топор: {0}. Текущее состояние: {1:0.###}/{2:0.###}",
            axe.name, c.CurrentCondition, c.MaxCondition));
    }

    /// <summary>
    /// Flies the axe in world space in a straight line to the place the target had at the start,
    /// then seats it as a child of the target.
    /// </summary>
    private IEnumerator AttachRoutine(Axe axe)
    {
        var target = AttachTarget;
        axe.transform.GetPositionAndRotation(out var startPosition, out var startRotation);
        target.GetPositionAndRotation(out var targetPosition, out var targetRotation);
        // The minimum keeps the duration above zero, so the loop yields at least once before the
        // routine clears _attachRoutine.
        var duration = _config is { } config ? MathF.Max(config.AttachDuration, MinDuration) : MinDuration;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            var t = Mathf.Clamp01(elapsed / duration);
            axe.transform.SetPositionAndRotation(Vector3.Lerp(startPosition, targetPosition, t), Quaternion.Slerp(startRotation, targetRotation, t));
            yield return null;
        }

        // The pose root may have moved during the flight; a zero local pose under it puts the axe
        // exactly on the seat wherever that is now.
        axe.transform.SetParent(target, false);
        axe.transform.localPosition = Vector3.Zero;
        axe.transform.localRotation = Quaternion.Identity;
        ApplyPoseToSharpenRoot();
        _attachRoutine = null;
        Log("Топор установлен в точку заточки.");
    }

    private void ConsumeSwipeInput()
    {
        if (_config is not { } c)
        {
            return;
        }

        // Positive pixels lower both targets. With the default tuning the tilt starts at 30
        // degrees and each pixel takes off 0.12, so a vertical swipe of 200 pixels reaches 6
        // degrees, the edge of the ideal band.
        var offset = Math.Clamp(_targetCrossOffset - _pendingHorizontalSwipeDelta * c.HorizontalSwipeSensitivity, -c.MaxCrossOffset, c.MaxCrossOffset);
        var tilt = Math.Clamp(_targetTiltAngle - _pendingVerticalSwipeDelta * c.VerticalSwipeSensitivity, -c.MaxTiltAngle, c.MaxTiltAngle);
        // Measured after the clamp, so pushing against the end of the stone yields no movement and
        // no energy.
        _horizontalMovementDeltaThisFrame = MathF.Abs(offset - _targetCrossOffset);
        _targetCrossOffset = offset;
        _targetTiltAngle = tilt;
        // The cap stops a long swipe from storing time. A swipe of 10 pixels moves the offset by
        // 0.025, but with the threshold at 0.0015 the energy stops at 0.003.
        _horizontalMovementEnergy = MathF.Min(_horizontalMovementEnergy + _horizontalMovementDeltaThisFrame, c.MovementEnergyCap);
    }

    /// <summary>
    /// Moves the hint on once the target tilt, not the trailing visual one, enters the ideal band.
    /// It never goes back to RotateAxe within a session.
    /// </summary>
    private void AdvanceTutorial()
    {
        if (_tutorialState == SharpeningTutorialState.RotateAxe && CurrentZone == AxeSharpeningZone.Ideal)
        {
            _tutorialState = SharpeningTutorialState.MoveAxe;
            ShowTutorialHint();
        }
    }

    private void DecayEnergy(float dt)
    {
        if (_config is not { } c)
        {
            return;
        }

        // At 0.01 per second, a held finger has 0.15 s from the cap of 0.003 down to the threshold
        // of 0.0015; once released the decay is 0.025 per second and the same drop takes 0.06 s.
        var factor = _isPointerHeld ? 1f : ReleasedDecayFactor;
        _horizontalMovementEnergy = MathF.Max(0f, _horizontalMovementEnergy - dt * c.HorizontalMovementDecayPerSecond * factor);
    }

    private void UpdateSharpenPose(float dt)
    {
        if (_config is { } c)
        {
            // The exponential makes the smoothing independent of the frame rate. At speed 14 and a
            // frame of 1/60 s, the visual value covers about 21% of the remaining gap.
            _currentCrossOffsetVisual += (_targetCrossOffset - _currentCrossOffsetVisual) * Mathf.Clamp01(1f - MathF.Exp(-c.PosePositionLerpSpeed * dt));
            _currentTiltAngleVisual += (_targetTiltAngle - _currentTiltAngleVisual) * Mathf.Clamp01(1f - MathF.Exp(-c.PoseRotationLerpSpeed * dt));
        }

        ApplyPoseToSharpenRoot();
    }

    /// <summary>
    /// Writes the visual pose to the root: the cross offset moves it along local y, the tilt turns
    /// it about y, and the offset adds a roll about x. At an offset of 0.2 and a roll of 12, the x
    /// angle drops by 2.4 degrees. Without a living pose root nothing moves.
    /// </summary>
    private void ApplyPoseToSharpenRoot()
    {
        if (_sharpenPoseRoot is not { } root || !Alive(root))
        {
            return;
        }

        var baseOffset = _config?.BaseLocalEulerOffset ?? Vector3.Zero;
        var roll = _config?.RollFromCrossOffset ?? 0f;
        root.localPosition = Vector3.UnitY * _currentCrossOffsetVisual;
        root.localRotation = Quaternion.Euler(baseOffset.X - roll * _currentCrossOffsetVisual, baseOffset.Y + _currentTiltAngleVisual, baseOffset.Z);
    }

    private bool HasHorizontalMovementForSharpening =>
        _config is { } c && _horizontalMovementEnergy >= c.MinHorizontalMovementEnergyForSharpening;

    /// <summary>
    /// Expects a living entered axe, which Update has checked. The presentation is told the zone
    /// and the movement on every call, even when nothing is restored, so that it can also show a
    /// wrong angle or a resting blade.
    /// </summary>
    private void UpdateSharpeningProcess(float dt, AxeConditionController condition)
    {
        var zone = CurrentZone;
        var moving = HasHorizontalMovementForSharpening;
        _presentationController?.SetPresentationState(zone, moving && _isPointerHeld);
        if (zone != _lastLoggedZone)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "Зона заточки изменилась: {0}. Целевой угол: {1:0.##}, визуальный угол: {2:0.##}",
                zone, _targetTiltAngle, _currentTiltAngleVisual));
            _lastLoggedZone = zone;
        }

        // All three must hold in the same frame; without a configuration the zone is None and the
        // blade never counts as moving.
        var sharpening = _isPointerHeld && zone != AxeSharpeningZone.None && moving;
        if (sharpening != _wasSharpeningLastFrame)
        {
            LogSharpeningState(sharpening, zone, moving);
            _wasSharpeningLastFrame = sharpening;
        }

        if (!sharpening)
        {
            return;
        }

        // The rate is per second, so the gain does not depend on the frame rate. Restoring 0.5
        // units takes 2.5 s at the ideal rate of 0.2 and 6.25 s at the normal rate of 0.08.
        var rate = _config is not { } c ? 0f : zone == AxeSharpeningZone.Ideal ? c.IdealRecoverPerSecond : c.NormalRecoverPerSecond;
        var amount = rate * dt;
        _enteredAxe!.RestoreCondition(amount);
        // The interval limits the log to a line every 0.35 s by default instead of one per frame.
        if (_enableDebugLogs && Time.time - _lastLoggedProgressTime >= _progressLogInterval)
        {
            _lastLoggedProgressTime = Time.time;
            Log(string.Format(CultureInfo.InvariantCulture,
                "Прогресс заточки. Зона: {0}. Добавлено состояния: {1:0.####}. Текущее состояние: {2:0.###}/{3:0.###}. Целевой угол: {4:0.##}. "
                + "Визуальный угол: {5:0.##}. Целевое смещение: {6:0.###}. Визуальное смещение: {7:0.###}. Энергия движения: {8:0.####}",
                zone, amount, condition.CurrentCondition, condition.MaxCondition, _targetTiltAngle, _currentTiltAngleVisual,
                _targetCrossOffset, _currentCrossOffsetVisual, _horizontalMovementEnergy));
        }
    }

    /// <summary>
    /// Called only when sharpening starts or stops. The early return saves building the text while
    /// logging is off.
    /// </summary>
    private void LogSharpeningState(bool sharpening, AxeSharpeningZone zone, bool moving)
    {
        if (!_enableDebugLogs)
        {
            return;
        }

        var line = (sharpening ? "Заточка активна. " : "Заточка неактивна. ")
            + string.Format(CultureInfo.InvariantCulture, "Зона: {0}. ", zone)
            + string.Format(CultureInfo.InvariantCulture, "Палец на экране: {0}. ", _isPointerHeld)
            + (sharpening ? string.Empty : string.Format(CultureInfo.InvariantCulture, "Есть движение вдоль камня: {0}. ", moving))
            + string.Format(CultureInfo.InvariantCulture, "Энергия движения: {0:0.####}. ", _horizontalMovementEnergy)
            + string.Format(CultureInfo.InvariantCulture, "Дельта движения за кадр: {0:0.####}", _horizontalMovementDeltaThisFrame);
        Log(line);
    }

    /// <summary>
    /// Starts the closing sequence once; a second call while it runs, or one without an axe, does
    /// nothing. Listeners hear of the completion before the return begins, while the axe is still
    /// on the stone.
    /// </summary>
    private void StartCompletionSequence()
    {
        if (_isCompletionSequenceRunning || _enteredAxe is null)
        {
            return;
        }

        GlobalEventsManager.AxeSharpeningCompleted();
        if (_completionRoutine is not null)
        {
            StopCoroutine(_completionRoutine);
        }

        // The flag is set before the routine's first step, so the rest of this frame already counts as completing.
        _isCompletionSequenceRunning = true;
        _completionRoutine = StartCoroutine(CompletionRoutine());
    }

    private IEnumerator CompletionRoutine()
    {
        _isCompletionSequenceRunning = true;
        _subscribedUI?.HideTutorials();
        // Clears the held flag and the energy and lets the wheel run down while the axe returns to
        // its starting pose.
        StopSharpeningInteraction();
        _targetCrossOffset = _config?.StartCrossOffset ?? 0f;
        _targetTiltAngle = _config?.StartTiltAngle ?? 0f;
        if (_sharpeningCompletedFx is { } fx && Alive(fx))
        {
            fx.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            fx.Play();
        }

        var duration = MathF.Max(_returnToStartPoseDuration, MinDuration);
        // The return starts from the visual pose, not from the old targets, so the blade does not
        // jump if it was still trailing behind the finger.
        var fromOffset = _currentCrossOffsetVisual;
        var fromTilt = _currentTiltAngleVisual;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            var t = Mathf.Clamp01(elapsed / duration);
            _currentCrossOffsetVisual = Mathf.Lerp(fromOffset, _targetCrossOffset, t);
            _currentTiltAngleVisual = Mathf.Lerp(fromTilt, _targetTiltAngle, t);
            ApplyPoseToSharpenRoot();
            yield return null;
        }

        _currentCrossOffsetVisual = _targetCrossOffset;
        _currentTiltAngleVisual = _targetTiltAngle;
        ApplyPoseToSharpenRoot();
        var pause = MathF.Max(_completionPauseDuration, 0f);
        // A pause of zero or less skips the wait, and the mini-game then closes right after the
        // return.
        if (pause > 0f)
        {
            yield return new WaitForSeconds(pause);
        }

        _isCompletionSequenceRunning = false;
        // Cleared before FinishMiniGame, because StopCompletionSequence would otherwise stop the
        // very coroutine that is making the call.
        _completionRoutine = null;
        FinishMiniGame(true, 1f);
    }

    private void StopSharpeningInteraction()
    {
        _isPointerHeld = false;
        _pendingHorizontalSwipeDelta = 0f;
        _pendingVerticalSwipeDelta = 0f;
        _horizontalMovementDeltaThisFrame = 0f;
        _horizontalMovementEnergy = 0f;
        _grindstoneController?.StopSpinning();
        StopPresentation();
    }

    /// <summary>
    /// Works with or without a running sequence, and clears the effect in both cases so that its
    /// particles do not outlast the session.
    /// </summary>
    private void StopCompletionSequence()
    {
        _isCompletionSequenceRunning = false;
        if (_completionRoutine is not null)
        {
            StopCoroutine(_completionRoutine);
            _completionRoutine = null;
        }

        StopCompletedFx();
    }

    private void StopCompletedFx()
    {
        if (_sharpeningCompletedFx is { } fx && Alive(fx))
        {
            fx.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        }
    }

    private void PutAxeBack()
    {
        // Stop the flight first; a routine left running would go on moving the axe and parent it
        // to the stone again.
        if (_attachRoutine is not null)
        {
            StopCoroutine(_attachRoutine);
            _attachRoutine = null;
        }

        _grindstoneController?.StopImmediately();
        if (_enteredAxe is { } axe && Alive(axe))
        {
            // If the old parent is gone, the axe is left without a parent. The local pose is
            // written after the parent is set, since it is relative to that parent.
            axe.transform.SetParent(_cachedParent is not null && Alive(_cachedParent) ? _cachedParent : null, false);
            axe.transform.localPosition = _cachedLocalPosition;
            axe.transform.localRotation = _cachedLocalRotation;
            // Control is handed back only if the axe is still under it, after its place has been
            // restored.
            if (axe.IsControlledByMiniGame)
            {
                axe.ExitMiniGameControl();
            }

            if (axe.ConditionController is { } c)
            {
                Log(string.Format(CultureInfo.InvariantCulture, "Выход из мини-игры заточки. Итоговое состояние: {0:0.###}/{1:0.###}",
                    c.CurrentCondition, c.MaxCondition));
            }
        }

        // Forgetting both axes ends the work in Update and makes the next entry choose its axe
        // afresh.
        _enteredAxe = null;
        _preparedAxe = null;
    }

    private void StopPresentation()
    {
        if (_presentationController is { } p && Alive(p))
        {
            p.StopPresentation();
        }
    }

    /// <summary>
    /// Brings the UI in line with _tutorialState, so it must be called after each change of step;
    /// Off hides the hints.
    /// </summary>
    private void ShowTutorialHint()
    {
        if (_subscribedUI is not { } ui || !Alive(ui))
        {
            return;
        }

        switch (_tutorialState)
        {
            case SharpeningTutorialState.RotateAxe:
                ui.ShowRotateTutorial();
                break;
            case SharpeningTutorialState.MoveAxe:
                ui.ShowMoveTutorial();
                break;
            default:
                ui.HideTutorials();
                break;
        }
    }

    /// <summary>
    /// Does nothing when no UI is subscribed, so a second call after FinishMiniGame, as from
    /// HandleDeactivated, has no effect. The handlers are removed even from a UI that is no longer
    /// alive; only hiding the hints needs a living one.
    /// </summary>
    private void UnsubscribeUI(bool hideHints)
    {
        if (_subscribedUI is not { } ui)
        {
            return;
        }

        ui.OnSwipeDelta -= OnSwipeDelta;
        ui.OnPointerHoldStarted -= OnPointerHoldStarted;
        ui.OnPointerHoldEnded -= OnPointerHoldEnded;
        if (hideHints && Alive(ui))
        {
            ui.HideTutorials();
        }

        _subscribedUI = null;
    }

    private void Log(string line)
    {
        if (_enableDebugLogs)
        {
            Debug.Log(LogPrefix + line, this);
        }
    }
}
