/*
 * Static events from the view, look rays, shoulder stack, tools, tutorial and furniture placement
 * drive this component. Most of them end in RefreshInteractionFromVision, which builds a snapshot,
 * lets the resolver choose one action and shows it through ApplyResolvedInteraction. OnPressed
 * starts hits and cuts, which Update then keeps going, while OnReleased sends the remaining
 * actions through Dispatch. Holds live in two flags and a next-swing time, a running put in four
 * placement fields that are set and cleared together. Init has to run before a refresh has any
 * effect, and disabling the component rolls back a put that is still on its way.
 */
using System.Collections;
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Carrying;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Managers;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.Tree;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;
using Calderwynfield.Vehicles;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Player;

/// <summary>
/// The action-button dispatcher on the player. It keeps the button's action up to date (resolving it again whenever
/// something it depends on changes) and performs the action on press and release: axe hits that repeat while the
/// button is held, chainsaw cuts while it is held, taking, throwing and putting carried items, entering mini-games,
/// and handing every other action to the looked-at interactable. A put is animated: the item is reserved at the
/// target, detached from the shoulder, moved along an arc and committed, or rolled back when anything fails.
/// Other features reach the player's shoulder stack and tools controller through it.
/// </summary>
public class InteractionHandler : Behaviour
{
    /// <summary>How far in front of the player an item lands when the shoulder refuses it back, metres.</summary>
    public const float FallbackForwardOffset = 1.2f;

    /// <summary>How far above the player an item lands when the shoulder refuses it back, metres.</summary>
    public const float FallbackUpOffset = 0.4f;

    /// <summary>How long after a mini-game's exit presses are ignored, seconds.</summary>
    public const float MiniGameExitResumeDelay = 1f;

    /// <summary>The warning logged when a put fails on its way.</summary>
    public const string PlacementRolledBackWarning = "[InteractionHandler] Carryable placement failed and was rolled back.";

    /// <summary>
    /// Initialising this field runs RegisterEventReset once, before the static events of this class
    /// are first touched.
    /// </summary>
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>The shipped tuning of the player's actions, which the fields below start from.</summary>
    private static PlayerActionsConfig Tuning => PlayerFeature.ActionsFile.Asset;

    [SerializeField] private Vision? _vision;
    [SerializeField] private ShoulderStack? _stack;
    [SerializeField] private ToolsController? _toolsController;
    [SerializeField] private FurniturePlacementController? _furniturePlacementController;
    /// <summary>
    /// Seconds between two attempts to swing while the button is held and no swing has started.
    /// </summary>
    [SerializeField] private float _hitHoldRepeatDelay = Tuning.HitHoldRepeatDelay;
    /// <summary>
    /// Seconds from the end of a swing to the next held one; OnSwingFinished applies it.
    /// </summary>
    [SerializeField] private float _hitHoldRestartDelayAfterSwingFinished = Tuning.HitHoldRestartDelay;
    [SerializeField] private float _throwMaxTapDuration = Tuning.ThrowMaxTapDuration;

    private readonly InteractionResolver _interactionResolver = new();
    /// <summary>
    /// One list instance for the handler's whole life: a tutorial stage clears and refills it, and
    /// the snapshots refer to it directly, not to a copy.
    /// </summary>
    private readonly List<InteractionTypes> _tutorialAllowedTypes = new();
    private InteractionView? _interactionView;
    private bool _isHitHoldActive;
    private bool _isCutHoldActive;
    /// <summary>
    /// Time of the last accepted press; OnReleased measures the length of a Throw press from it.
    /// </summary>
    private float _pressedTime;
    /// <summary>
    /// Earliest time of the next held swing. Positive infinity means a swing has started and its
    /// end is awaited, so Update starts nothing meanwhile.
    /// </summary>
    private float _nextHitHoldTime;
    /// <summary>
    /// Doubles as the busy flag: while it is not null, TryPlaceTopCarryable refuses a second put.
    /// </summary>
    private Coroutine? _placementRoutine;
    private Carryable? _activePlacementCarryable;
    private ICarryablePlacementTarget? _activePlacementTarget;
    /// <summary>
    /// The shoulder slot the item came from, needed to put it back; -1 while no put runs.
    /// </summary>
    private int _activePlacementPreviousSlotIndex = -1;
    /// <summary>
    /// Written by the resolver's result and also by presses and releases, which store the type the
    /// button reported without raising OnInteractionTypeChanged.
    /// </summary>
    private InteractionTypes _currentInteractionType;
    private bool _isTutorial;
    /// <summary>
    /// Gates presses, releases and the held actions in Update. It does not stop refreshes, which
    /// depend on _isInitialized alone.
    /// </summary>
    private bool _isActive = true;
    private bool _isInitialized;
    /// <summary>
    /// Kept from the last stack event, so building a snapshot does not have to ask the stack for
    /// its count.
    /// </summary>
    private bool _hasStackedItems;
    /// <summary>
    /// Reaches the button through the snapshot: the resolver takes it into account when it picks
    /// the action.
    /// </summary>
    private bool _isHitBlocked;

    /// <summary>Raised on every accepted press, before the action starts.</summary>
    public static event Action<InteractionTypes>? OnStartAction;

    /// <summary>Raised on every accepted release, before the action runs.</summary>
    public static event Action<InteractionTypes>? OnReleaseAction;

    /// <summary>Raised when a newly applied result changes the button's action.</summary>
    public static event Action<InteractionTypes>? OnInteractionTypeChanged;

    /// <summary>The look rays (replaced by the ones given to <see cref="Init"/>).</summary>
    public Vision? Vision
    {
        get => _vision;
        set => _vision = value;
    }

    /// <summary>The player's shoulder stack.</summary>
    public ShoulderStack? ShoulderStack
    {
        get => _stack;
        set => _stack = value;
    }

    /// <summary>The player's tools controller.</summary>
    public ToolsController? ToolsController
    {
        get => _toolsController;
        set => _toolsController = value;
    }

    /// <summary>The player's furniture placement (the one on this object when none is given).</summary>
    public FurniturePlacementController? FurniturePlacementController
    {
        get => PlacementController;
        set => _furniturePlacementController = value;
    }

    /// <summary>The action the button offers (or, after a press or release, the one it reported).</summary>
    public InteractionTypes CurrentType => _currentInteractionType;

    /// <summary>The action button, once initialised.</summary>
    public InteractionView? View => _interactionView;

    /// <summary>False while paused and while a mini-game runs (until 1 s after it is left).</summary>
    public bool IsActive => _isActive;

    public bool IsInitialized => _isInitialized;

    /// <summary>A held hit repeats.</summary>
    public bool IsHitHoldActive => _isHitHoldActive;

    /// <summary>A held cut runs.</summary>
    public bool IsCutHoldActive => _isCutHoldActive;

    /// <summary>A put is on its way.</summary>
    public bool IsPlacementRunning => _placementRoutine is not null;

    /// <summary>The longest press on Throw that still throws, seconds.</summary>
    public float ThrowMaxTapDuration
    {
        get => _throwMaxTapDuration;
        set => _throwMaxTapDuration = value;
    }

    /// <summary>Stores the action button and the look rays and refreshes; before this, refreshing does nothing.</summary>
    public void Init(InteractionView? view, Vision? vision)
    {
        // Set before the refresh below, which would otherwise return at once.
        _isInitialized = true;
        _interactionView = view;
        _vision = vision;
        RefreshInteractionFromVision();
    }

    /// <summary>Stops the holds, ignores presses and shows no action.</summary>
    public void PauseInteraction()
    {
        // The holds stop first, so that a running chainsaw is told to stop before Update goes
        // quiet.
        ResetHoldState();
        _isActive = false;
        ApplyResolvedInteraction(new InteractionResolveResult(InteractionTypes.Empty));
    }

    /// <summary>Takes presses again and refreshes.</summary>
    public void ResumeInteraction()
    {
        _isActive = true;
        RefreshInteractionFromVision();
    }

    /// <summary>Shows an action without a price.</summary>
    public void SetInteractionType(InteractionTypes type) => ApplyResolvedInteraction(new InteractionResolveResult(type));

    public void SetPriceView(Price? price) => _interactionView?.SetPriceView(price);

    public void SetPriceView(CurrencyData price) => _interactionView?.SetPriceView(price);

    public void SetPriceView(string? price) => _interactionView?.SetPriceView(price);

    /// <summary>Resolves the button's action from what the player sees and holds now, and shows it.</summary>
    public void RefreshInteractionFromVision()
    {
        if (!_isInitialized)
        {
            return;
        }

        // The resolver sees nothing but the snapshot, so a new condition for the button has to be
        // added there, along with an event handler that refreshes when it changes.
        ApplyResolvedInteraction(_interactionResolver.Resolve(BuildSnapshot()));
    }

    /// <summary>Stops the holds, lifts the hit block, forgets the button's press (no release follows) and refreshes.</summary>
    public void ForceCancelCurrentInteractionInput()
    {
        // The press is dropped on both sides, the holds here and the press state in the view.
        // Clearing one alone would leave the button and the handler disagreeing about whether it
        // is held.
        ResetHoldState();
        _isHitBlocked = false;
        if (_interactionView is not null && Alive(_interactionView))
        {
            _interactionView.CancelCurrentPressState();
        }

        RefreshInteractionFromVision();
    }

    /// <summary>The snapshot the resolver decides on.</summary>
    public InteractionContextSnapshot BuildSnapshot()
    {
        // A missing or dead Vision leaves the four looked-at objects null, so the resolver then
        // decides from carried items, tools, furniture and tutorial alone.
        var vision = _vision is not null && Alive(_vision) ? _vision : null;
        var carryableObject = vision?.GetCarryableObject();
        var tools = ActiveToolsController;
        // Missing parts fall back to neutral values: no tools controller counts as unblocked with
        // an axe in hand, no furniture controller as no ghost. The carryable is dereferenced only
        // after IsTakeable has accepted it, so that check must go on rejecting null.
        return new InteractionContextSnapshot
        {
            // Only a tree in view counts: the hittable ray also stops on the ground and on walls, and a log lying on
            // the ground in front of them must still be offered for taking.
            HittableObject = vision?.GetHittableTree() is { } tree && Alive(tree) ? vision.GetHittableObject() : null,
            InteractableObject = vision?.GetInteractableObject(),
            CarryableObject = carryableObject,
            MiniGameTarget = vision?.GetMiniGameTarget(),
            CanTakeCarryableObject = InteractionResolver.IsTakeable(carryableObject)
                && Stack is { } stack && stack.IsReadyToAdd(carryableObject!.GetComponent<Carryable>()),
            HasStackedItems = _hasStackedItems,
            HasFurniturePlacementContext = PlacementController?.HasPlacementContext ?? false,
            CanPlaceFurniture = PlacementController?.IsPlacementValid ?? false,
            IsHitBlocked = _isHitBlocked,
            AreToolsBlocked = tools?.IsBlocked ?? false,
            IsTutorial = _isTutorial,
            ActiveToolCategory = tools?.ActiveToolCategory ?? ToolCategory.Axe,
            TutorialAllowedTypes = _tutorialAllowedTypes,
        };
    }

    /// <summary>
    /// These events are static, so each subscription needs its counterpart in OnDisable. A
    /// forgotten one would keep this handler referenced and called after it was disabled, and would
    /// call it twice after the next enable.
    /// </summary>
    protected override void OnEnable()
    {
        InteractionView.OnInteractionButtonPressed += OnPressed;
        InteractionView.OnInteractionButtonReleased += OnReleased;
        MiniGame.OnStartMiniGame += OnStartMiniGame;
        MiniGame.OnExitMiniGame += OnExitMiniGame;
        TutorialController.OnStartTutorial += OnStartTutorial;
        TutorialStage.OnLaunchTutorialStage += OnLaunchTutorialStage;
        TutorialController.OnFinishTutorial += OnFinishTutorial;
        ShoulderStack.OnUpdateItems += OnUpdateStackItems;
        Vision.OnLookContextChanged += OnLookContextChanged;
        ToolsController.OnToolsBlockedStateChanged += OnToolsBlockedStateChanged;
        ToolsController.OnToolSelected += OnToolSelected;
        ToolsController.OnActiveToolCategoryChanged += OnActiveToolCategoryChanged;
        AxeRhythmController.OnBlockHitRequested += OnBlockHitRequested;
        AxeRhythmController.OnUnlockHitRequested += OnUnlockHitRequested;
        AxeController.OnSwingFinished += OnSwingFinished;
        FurniturePlacementController.OnPlacementContextChanged += OnPlacementContextChanged;
    }

    protected override void OnDisable()
    {
        // Runs before the unsubscribing, so a stack update raised while the item returns to the
        // shoulder still reaches _hasStackedItems.
        CancelActivePlacement();
        ResetHoldState();
        InteractionView.OnInteractionButtonPressed -= OnPressed;
        InteractionView.OnInteractionButtonReleased -= OnReleased;
        MiniGame.OnStartMiniGame -= OnStartMiniGame;
        MiniGame.OnExitMiniGame -= OnExitMiniGame;
        TutorialController.OnStartTutorial -= OnStartTutorial;
        TutorialStage.OnLaunchTutorialStage -= OnLaunchTutorialStage;
        TutorialController.OnFinishTutorial -= OnFinishTutorial;
        ShoulderStack.OnUpdateItems -= OnUpdateStackItems;
        Vision.OnLookContextChanged -= OnLookContextChanged;
        ToolsController.OnToolsBlockedStateChanged -= OnToolsBlockedStateChanged;
        ToolsController.OnToolSelected -= OnToolSelected;
        ToolsController.OnActiveToolCategoryChanged -= OnActiveToolCategoryChanged;
        AxeRhythmController.OnBlockHitRequested -= OnBlockHitRequested;
        AxeRhythmController.OnUnlockHitRequested -= OnUnlockHitRequested;
        AxeController.OnSwingFinished -= OnSwingFinished;
        FurniturePlacementController.OnPlacementContextChanged -= OnPlacementContextChanged;
    }

    protected override void Update()
    {
        // While paused or in a mini-game no hold advances; the code that clears _isActive has
        // already reset the holds.
        if (!_isActive)
        {
            return;
        }

        UpdateHitHold();
        UpdateChainsawHold();
    }

    /// <summary>
    /// The stack, or null when it is missing or no longer alive, so callers can use a plain null
    /// test.
    /// </summary>
    private ShoulderStack? Stack => _stack is not null && Alive(_stack) ? _stack : null;

    private FurniturePlacementController? PlacementController
    {
        get
        {
            // Looks the component up on this object when none is set or the stored one has died,
            // and keeps what it finds. While there is none, the lookup repeats on each access.
            if (_furniturePlacementController is null || !Alive(_furniturePlacementController))
            {
                _furniturePlacementController = GetComponent<FurniturePlacementController>();
            }

            return _furniturePlacementController;
        }
    }

    private ToolsController? ActiveToolsController => _toolsController is not null && Alive(_toolsController) ? _toolsController : null;

    /// <summary>
    /// The single place where the shown action changes. The field and the view are updated before
    /// OnInteractionTypeChanged is raised, so a listener that reads CurrentType already gets the
    /// new action. Applying the same type again updates the view without raising the event.
    /// </summary>
    private void ApplyResolvedInteraction(InteractionResolveResult result)
    {
        var previous = _currentInteractionType;
        _currentInteractionType = result.InteractionType;
        var view = _interactionView is not null && Alive(_interactionView) ? _interactionView : null;
        view?.SetInteractionView(result.InteractionType);
        if (previous != result.InteractionType)
        {
            OnInteractionTypeChanged?.Invoke(result.InteractionType);
        }

        // The price goes in after the view has its type. HasPrice must imply a price that is not
        // null, as the next lines dereference it; a rewarded price also switches the ad view on.
        if (result.HasPrice && view is not null)
        {
            view.SetPriceView(result.Price);
            if (result.Price!.Type == PriceType.Rewarded)
            {
                view.SetAdView(true, string.Empty);
            }
        }
    }

    private void ResetHoldState()
    {
        // Has to come before the flags are cleared, as the flag tells whether a cut is running.
        // The reason Forced sets this stop apart from a normal release, which reports
        // InputReleased.
        if (_isCutHoldActive && ActiveToolsController?.GetActiveChainsaw() is { } chainsaw)
        {
            chainsaw.StopCutting(ChainsawCutStopReason.Forced);
        }

        _isHitHoldActive = false;
        _isCutHoldActive = false;
        // Zero means due at once, which has no effect while the hold flag is off; the next press
        // on Hit sets a new time.
        _nextHitHoldTime = 0f;
    }

    /// <summary>
    /// Records the press, announces it and starts the actions that run while the button is down.
    /// For the other types nothing more happens until the release.
    /// </summary>
    private void OnPressed(InteractionTypes type)
    {
        if (!_isActive)
        {
            return;
        }

        _pressedTime = Time.time;
        _currentInteractionType = type;
        OnStartAction?.Invoke(type);
        // Reads the field, not the parameter: a listener of OnStartAction that causes a refresh
        // can change the action, and the new one is then started.
        switch (_currentInteractionType)
        {
            case InteractionTypes.Cut:
                TryStartCut();
                break;
            case InteractionTypes.Hit:
                _isHitHoldActive = true;
                // Set before the swing is tried, so a started swing leaves the hold waiting for
                // OnSwingFinished. If the swing fails, the line below replaces infinity with a
                // short retry delay and Update tries again.
                _nextHitHoldTime = float.PositiveInfinity;
                if (!TryHitWithAxe(AxeSwingStartMode.ManualTap))
                {
                    _nextHitHoldTime = Time.time + _hitHoldRepeatDelay;
                }

                break;
        }
    }

    /// <summary>
    /// Ends the holds, announces the release, then either stops the chainsaw or runs the action. A
    /// release that ends a cut does nothing else, and Hit and Cut have no release action.
    /// </summary>
    private void OnReleased(InteractionTypes type)
    {
        // A release can arrive after the handler went inactive during the press. The holds are
        // still cleared, but no event is raised and no action runs.
        if (!_isActive)
        {
            ResetHoldState();
            return;
        }

        // Remembered before the flags are cleared, because listeners of OnReleaseAction should
        // already see the holds as over while the chainsaw is stopped only afterwards.
        var wasCutting = _isCutHoldActive;
        _isHitHoldActive = false;
        _isCutHoldActive = false;
        _currentInteractionType = type;
        OnReleaseAction?.Invoke(type);
        if (wasCutting)
        {
            ActiveToolsController?.GetActiveChainsaw()?.StopCutting(ChainsawCutStopReason.InputReleased);
            return;
        }

        // Read again after the event, since a listener may have caused a refresh that changed the
        // action.
        var current = _currentInteractionType;
        if (current is InteractionTypes.Empty or InteractionTypes.Hit or InteractionTypes.Cut)
        {
            return;
        }

        // A long press on Throw is dropped. With a limit of 0.3 s, a press at 10.0 released at
        // 10.2 throws and one released at 10.5 does not; a press of exactly the limit still
        // throws.
        if (current == InteractionTypes.Throw && Time.time - _pressedTime > _throwMaxTapDuration)
        {
            return;
        }

        Dispatch(current);
    }

    /// <summary>
    /// Runs one release action on what the look rays hit now, not on what they hit at the press. A
    /// missing target or component makes the action do nothing.
    /// </summary>
    private void Dispatch(InteractionTypes type)
    {
        var vision = _vision is not null && Alive(_vision) ? _vision : null;
        var target = Present(vision?.GetInteractableObject());
        var miniGameTarget = Present(vision?.GetMiniGameTarget());
        switch (type)
        {
            case InteractionTypes.Break:
                target?.GetComponent<TreeBranch>()?.TryBreakByPlayerCommand(transform.position);
                break;
            case InteractionTypes.Take:
                TryTakeCarryable();
                break;
            case InteractionTypes.Throw:
                // The stack is checked first, so no stamina is taken when there is nothing to
                // throw from.
                if (Stack is { } stack && TryConsumeStamina(StaminaAction.Throw))
                {
                    stack.Drop();
                }

                break;
            case InteractionTypes.Put:
                TryPlaceTopCarryable();
                break;
            case InteractionTypes.Refresh:
                // The interactable has the first say; a StaminaStation on the same object is used
                // when it declines.
                if (!TryHandleByInteractable(target, type) && target?.GetComponent<StaminaStation>() is { } station)
                {
                    station.Interact();
                }

                break;
            // Needs both an axe as the active category and a mini-game of the Sharpen type in
            // view.
            case InteractionTypes.Sharpen:
                if (ActiveToolsController?.IsCategoryActive(ToolCategory.Axe) == true
                    && miniGameTarget?.GetComponent<MiniGame>() is { Type: MiniGames.Sharpen } sharpening)
                {
                    // The grindstone sharpens the axe in hand.
                    (sharpening as AxeSharpeningMiniGame)?.SetPreparedAxe(ActiveToolsController?.GetActiveAxe());
                    EnterMiniGame(sharpening);
                }

                break;
            case InteractionTypes.Open:
                // Three choices in order: the interactable itself, then a station's open zone,
                // then the tools shop mini-game. The button is refreshed here only when the
                // interactable handled the action.
                if (!TryHandleByInteractable(target, type))
                {
                    if (target?.GetComponent<WoodProccessingStationOpenZone>() is { } zone)
                    {
                        zone.TryOpen();
                    }
                    else
                    {
                        EnterMiniGame(miniGameTarget, MiniGames.ToolsShop);
                    }
                }
                else
                {
                    // A bought radio offers Switch in place of Open at once, while the player still looks at it.
                    RefreshInteractionFromVision();
                }

                break;
            case InteractionTypes.Switch:
                if (TryHandleByInteractable(target, type))
                {
                    RefreshInteractionFromVision();
                }

                break;
            case InteractionTypes.ChainsawRefuel:
                if (TryHandleByInteractable(target, type))
                {
                    // A filled tank is no longer offered for a price, while the player still looks at the pump.
                    RefreshInteractionFromVision();
                }

                break;
            case InteractionTypes.ChainsawPurchase:
            case InteractionTypes.AcceptSpecialOrder:
            case InteractionTypes.SpinWheel:
            case InteractionTypes.RegrowTree:
                TryHandleByInteractable(target, type);
                break;
            case InteractionTypes.ControlVehicle:
                target?.GetComponent<VehicleEnterInteractable>()?.TryEnterVehicle();
                break;
            case InteractionTypes.Push:
                target?.GetComponent<VehiclePushInteractable>()?.TryPushVehicle();
                break;
            case InteractionTypes.Upgrade:
                EnterMiniGame(miniGameTarget, MiniGames.WoodStationUpgrade);
                break;
            case InteractionTypes.Repair:
                EnterMiniGame(miniGameTarget, MiniGames.TransportRepair);
                break;
            case InteractionTypes.Construct:
                EnterMiniGame(miniGameTarget, MiniGames.HouseConstructionStation);
                break;
            case InteractionTypes.BuildBridge:
                EnterMiniGame(miniGameTarget, MiniGames.BridgeConstructionStation);
                break;
            case InteractionTypes.CraftFurniture:
                EnterMiniGame(miniGameTarget, MiniGames.FurnitureCrafting);
                break;
            case InteractionTypes.PlaceFurniture:
                PlacementController?.TryPlaceActiveFurniture();
                break;
            case InteractionTypes.PurchaseDecor:
                // Visibility is checked once more at the release, so a purchase does not go
                // through when the decor object cannot be seen at that moment.
                if (vision is not null && target is not null && vision.CanSeePurchasableDecorObject(target))
                {
                    TryHandleByInteractable(target, type);
                }

                break;
        }
    }

    /// <summary>
    /// The type must match the action: Repair on a mini-game of type WoodStationUpgrade does
    /// nothing.
    /// </summary>
    private static void EnterMiniGame(GameObject? target, MiniGames kind)
    {
        if (target?.GetComponent<MiniGame>() is { } miniGame && miniGame.Type == kind)
        {
            EnterMiniGame(miniGame);
        }
    }

    /// <summary>
    /// The mini-game can refuse entry, and it is enabled only after it has agreed.
    /// </summary>
    private static void EnterMiniGame(MiniGame miniGame)
    {
        if (miniGame.TryToEnterMiniGame())
        {
            miniGame.EnableMiniGame();
        }
    }

    /// <summary>
    /// False for a missing target, an object without an Interactable and an interactable that
    /// declines, so callers can treat all three as not handled and try their fallback.
    /// </summary>
    private static bool TryHandleByInteractable(GameObject? target, InteractionTypes type) =>
        target?.GetComponent<Interactable>() is { } interactable && interactable.TryHandleInteraction(type);

    /// <summary>
    /// Turns a dead object into null, because the ?. chains in the callers test for null and not
    /// for Alive.
    /// </summary>
    private static GameObject? Present(GameObject? go) => go is not null && Alive(go) ? go : null;

    /// <summary>
    /// Without a live StaminaSystem actions cost nothing and succeed. As this call takes the
    /// stamina, callers put it last in their conditions, after everything that could still refuse
    /// the action.
    /// </summary>
    private static bool TryConsumeStamina(StaminaAction action) =>
        StaminaSystem.Instance is not { } stamina || !Alive(stamina) || stamina.TryConsume(action);

    /// <summary>
    /// Only asks whether the stamina suffices and takes none.
    /// </summary>
    private static bool CanPerformStamina(StaminaAction action) =>
        StaminaSystem.Instance is not { } stamina || !Alive(stamina) || stamina.CanPerform(action);

    /// <summary>
    /// True only when the axe accepted the swing. False covers missing stamina, no active axe and
    /// an axe that refuses; the callers answer each of these with a later retry.
    /// </summary>
    private bool TryHitWithAxe(AxeSwingStartMode startMode)
    {
        if (!CanPerformStamina(StaminaAction.AxeHit))
        {
            GlobalEventsManager.Thought(ThoughtTypes.OnNotEnoughStamina);
            return false;
        }

        return ActiveToolsController?.GetActiveAxe() is { } axe && axe.TryBeginUse(startMode);
    }

    /// <summary>
    /// Repeats the hit while the button is held. When the action is no longer Hit, for instance
    /// after looking away from the tree, the hold stays alive and swings resume once Hit is offered
    /// again.
    /// </summary>
    private void UpdateHitHold()
    {
        if (!_isHitHoldActive || Time.time < _nextHitHoldTime)
        {
            return;
        }

        // The retry is scheduled first and replaced by infinity if a swing starts. With a delay of
        // 0.1 s, a refused attempt at 5.0 is followed by the next at 5.1 or the first frame after
        // it.
        _nextHitHoldTime = Time.time + _hitHoldRepeatDelay;
        if (_currentInteractionType == InteractionTypes.Hit && TryHitWithAxe(AxeSwingStartMode.AutoHold))
        {
            _nextHitHoldTime = float.PositiveInfinity;
        }
    }

    private void UpdateChainsawHold()
    {
        if (!_isCutHoldActive)
        {
            return;
        }

        if (ActiveToolsController?.GetActiveChainsaw() is { } chainsaw)
        {
            // The chainsaw gets a target on each frame, an invalid one when nothing is in reach,
            // and decides itself whether the cut goes on. Once it reports no cutting, the hold
            // ends and a new press is needed.
            chainsaw.UpdateCutTarget(chainsaw.TryGetCurrentTargetData(out var target) ? target : ChainsawTargetData.Invalid());
            _isCutHoldActive = chainsaw.IsCuttingInProgress;
        }
        else
        {
            _isCutHoldActive = false;
        }
    }

    /// <summary>
    /// Starts a cut if unblocked tools, an active chainsaw and a current target are all there.
    /// Unlike a hit, a failed start is not retried while the button stays down.
    /// </summary>
    private void TryStartCut()
    {
        var tools = ActiveToolsController;
        if (tools is null || tools.IsBlocked || tools.GetActiveChainsaw() is not { } chainsaw || !chainsaw.TryGetCurrentTargetData(out var target))
        {
            return;
        }

        if (chainsaw.TryBeginCutting(target))
        {
            _isCutHoldActive = true;
        }
    }

    /// <summary>
    /// Offers the take to the looked-at interactable first, then tries to put the looked-at
    /// carryable on the shoulder.
    /// </summary>
    private void TryTakeCarryable()
    {
        var vision = _vision is not null && Alive(_vision) ? _vision : null;
        if (TryHandleByInteractable(Present(vision?.GetInteractableObject()), InteractionTypes.Take))
        {
            return;
        }

        if (Present(vision?.GetCarryableObject())?.GetComponent<Carryable>() is not { } item)
        {
            return;
        }

        // The flag may be out of date, so the blocker recomputes it before the item is refused.
        // Without a blocker component it cannot change here, and the item stays refused.
        if (item.IsPickupBlockedByBranches)
        {
            var blocker = item.GetComponent<CarryableBranchPickupBlocker>();
            blocker?.RefreshPickupBlockState();
            if (item.IsPickupBlockedByBranches)
            {
                blocker?.LogPickupRejectedByBranches("InteractionHandler");
                GlobalEventsManager.Thought(ThoughtTypes.OnCantCarryWithBranches);
                return;
            }
        }

        // Stamina comes last, so an item that may not be carried or does not fit costs nothing.
        if (item.AllowCarrying && Stack is { } stack && stack.IsReadyToAdd(item) && TryConsumeStamina(StaminaAction.Carry))
        {
            stack.TryAdd(item);
            TutorialEvents.RaiseCarry();
        }
    }

    /// <summary>
    /// Prepares a put in a fixed order: reserve at the target, detach from the shoulder, begin the
    /// placement, start the animation. A step that fails undoes the ones before it, so the item
    /// does not end up both off the shoulder and unplaced.
    /// </summary>
    private void TryPlaceTopCarryable()
    {
        var vision = _vision is not null && Alive(_vision) ? _vision : null;
        if (_placementRoutine is not null || Stack is not { } stack
            || Present(vision?.GetInteractableObject())?.GetComponent<CarryablePlacementInteractable>() is not { } placement
            || placement.PlacementTarget is not { } target)
        {
            return;
        }

        if (!stack.TryGetTopItem(out var item) || item is null || !target.CanPlaceCarryable(item) || !target.TryReservePlacement(item))
        {
            return;
        }

        // The detach also returns the slot the item held, which a later rollback uses to restore
        // it.
        if (!stack.TryDetachTopForPlacement(item, out var previousSlotIndex))
        {
            target.CancelPlacement(item);
            return;
        }

        // Taken before BeginPlacement, which may move the item; the pose is written back
        // afterwards so the arc starts where the item hung.
        var startPosition = item.transform.position;
        var startRotation = item.transform.rotation;
        if (!target.BeginPlacement(item))
        {
            target.CancelPlacement(item);
            RestorePlacedCarryableOrFallback(item, previousSlotIndex);
            return;
        }

        item.transform.SetPositionAndRotation(startPosition, startRotation);
        // Filled before the routine starts, because its rollback reads the slot index from the
        // field and CancelActivePlacement reads all three.
        _activePlacementCarryable = item;
        _activePlacementTarget = target;
        _activePlacementPreviousSlotIndex = previousSlotIndex;
        _placementRoutine = StartCoroutine(PlaceCarryableRoutine(item, target, startPosition, startRotation));
    }

    /// <summary>
    /// Moves the item to the target's pose and commits it. The pose is asked for again on each
    /// frame, so the item follows a target that moves, such as one on a vehicle.
    /// </summary>
    private IEnumerator PlaceCarryableRoutine(Carryable item, ICarryablePlacementTarget target, Vector3 startPosition, Quaternion startRotation)
    {
        if (!Alive(item) || !target.TryGetPlacementPose(item, out var position, out var rotation))
        {
            RollBackPlacement(item, target);
            yield break;
        }

        // Negative durations and heights count as zero; a zero duration skips the animation and
        // also avoids dividing by it below.
        var duration = Math.Max(target.GetPlacementDuration(item), 0f);
        var arcHeight = Math.Max(target.GetPlacementArcHeight(item), 0f);
        if (duration <= 0f)
        {
            item.transform.SetPositionAndRotation(position, rotation);
        }
        else
        {
            var elapsed = 0f;
            while (elapsed < duration)
            {
                elapsed += Time.deltaTime;
                var t = Math.Clamp(elapsed / duration, 0f, 1f);
                // Leaving the loop early does not decide the outcome: CompletePlacement below
                // still has the last word if the item is alive.
                if (!Alive(item) || !target.TryGetPlacementPose(item, out position, out rotation))
                {
                    break;
                }

                // Smoothstep, slow at both ends: t = 0.25 gives 0.1875 - 0.03125 = 0.156, t = 0.5
                // gives 0.5. The added height follows a sine of the plain t, so it is zero at both
                // ends and reaches the full arc height at t = 0.5.
                var s = (3f * t * t) - (2f * t * t * t);
                item.transform.SetPositionAndRotation(
                    startPosition + ((position - startPosition) * s) + (Vector3.UnitY * MathF.Sin(t * MathF.PI) * arcHeight),
                    Quaternion.Slerp(startRotation, rotation, s));
                yield return null;
            }

            // The last animated frame was one yield ago, so the item is set once more on the pose
            // the target has now.
            if (Alive(item) && target.TryGetPlacementPose(item, out position, out rotation))
            {
                item.transform.SetPositionAndRotation(position, rotation);
            }
        }

        // The put counts only when the target accepts it here; a dead item or a refusal goes to
        // the rollback.
        if (Alive(item) && target.CompletePlacement(item))
        {
            ForgetPlacement();
            yield break;
        }

        RollBackPlacement(item, target);
    }

    /// <summary>
    /// Releases the target first, then returns the item. CancelPlacement is called even for a dead
    /// item, so the target hears that its reservation is over. ForgetPlacement comes last and
    /// allows the next put.
    /// </summary>
    private void RollBackPlacement(Carryable item, ICarryablePlacementTarget? target)
    {
        var slot = _activePlacementPreviousSlotIndex;
        target?.CancelPlacement(item);
        RestorePlacedCarryableOrFallback(item, slot);
        Debug.LogWarning(PlacementRolledBackWarning, this);
        ForgetPlacement();
    }

    /// <summary>
    /// Prefers the old shoulder slot and otherwise drops the item in front of the player. A null or
    /// dead item is left alone.
    /// </summary>
    private void RestorePlacedCarryableOrFallback(Carryable? item, int previousSlotIndex)
    {
        if (item is null || !Alive(item))
        {
            return;
        }

        if (Stack is { } stack && stack.TryRestorePlacedItem(item, previousSlotIndex))
        {
            return;
        }

        // World physics is switched on before the item is placed. For a player at (2, 0, 5) facing
        // (0, 0, 1) it lands at (2, 0.4, 6.2).
        item.ForceEnableWorldPhysics();
        item.transform.SetPositionAndRotation(
            transform.position + (transform.forward * FallbackForwardOffset) + (Vector3.UnitY * FallbackUpOffset),
            transform.rotation);
    }

    /// <summary>
    /// Ends a put from outside the routine. A stopped coroutine does not reach its own rollback, so
    /// the same cancelling and restoring is done here, without the warning. With no put running it
    /// only clears fields that are already empty.
    /// </summary>
    private void CancelActivePlacement()
    {
        if (_placementRoutine is not null)
        {
            StopCoroutine(_placementRoutine);
        }

        if (_activePlacementCarryable is { } item && _activePlacementTarget is { } target)
        {
            target.CancelPlacement(item);
            RestorePlacedCarryableOrFallback(item, _activePlacementPreviousSlotIndex);
        }

        ForgetPlacement();
    }

    private void ForgetPlacement()
    {
        _placementRoutine = null;
        _activePlacementCarryable = null;
        _activePlacementTarget = null;
        _activePlacementPreviousSlotIndex = -1;
    }

    private void OnStartMiniGame(MiniGames kind)
    {
        ResetHoldState();
        // Drops a resume still pending from the previous mini-game. If one is left at 10.0 and
        // another starts at 10.4, the resume due at 11.0 would otherwise accept presses in the
        // middle of the new one.
        CancelInvoke(nameof(ResumeAfterMiniGame));
        _isActive = false;
    }

    /// <summary>
    /// Invoke finds the method by its name, so ResumeAfterMiniGame has no direct caller; nameof
    /// keeps the two in step when it is renamed.
    /// </summary>
    private void OnExitMiniGame(MiniGames kind) => Invoke(nameof(ResumeAfterMiniGame), MiniGameExitResumeDelay);

    private void ResumeAfterMiniGame()
    {
        _isActive = true;
        RefreshInteractionFromVision();
    }

    private void OnStartTutorial()
    {
        _isTutorial = true;
        RefreshInteractionFromVision();
    }

    private void OnLaunchTutorialStage(TutorialStageConfig config)
    {
        // Cleared even when the stage names no interactions, so the types of the previous stage do
        // not carry over.
        _tutorialAllowedTypes.Clear();
        if (config?.ExpectedInteractionTypes is { } expected)
        {
            _tutorialAllowedTypes.AddRange(expected);
        }

        RefreshInteractionFromVision();
    }

    private void OnFinishTutorial()
    {
        _isTutorial = false;
        RefreshInteractionFromVision();
    }

    private void OnUpdateStackItems(List<Carryable> items)
    {
        // A null list counts as empty. The flag is updated before the refresh, which reads it
        // through the snapshot.
        _hasStackedItems = items is { Count: > 0 };
        RefreshInteractionFromVision();
    }

    private void OnLookContextChanged(LookContextData context) => RefreshInteractionFromVision();

    private void OnPlacementContextChanged() => RefreshInteractionFromVision();

    private void OnToolsBlockedStateChanged(bool isBlocked)
    {
        // Blocking the tools also ends a running hit or cut; unblocking restarts nothing, so the
        // player has to press again.
        if (isBlocked)
        {
            ResetHoldState();
        }

        RefreshInteractionFromVision();
    }

    /// <summary>
    /// A hold begun with the previous tool must not carry over to the new one, so the press is
    /// forgotten and the button resolved afresh.
    /// </summary>
    private void OnToolSelected(ToolConfig config) => ForceCancelCurrentInteractionInput();

    private void OnActiveToolCategoryChanged(ToolCategory category) => ForceCancelCurrentInteractionInput();

    private void OnBlockHitRequested()
    {
        _isHitBlocked = true;
        RefreshInteractionFromVision();
    }

    private void OnUnlockHitRequested()
    {
        _isHitBlocked = false;
        RefreshInteractionFromVision();
    }

    private void OnSwingFinished()
    {
        // Replaces the infinity set when the swing started, so the next held swing follows after
        // the restart delay. After a release the flag is off and the event is ignored.
        if (_isHitHoldActive)
        {
            _nextHitHoldTime = Time.time + _hitHoldRestartDelayAfterSwingFinished;
        }
    }

    private static bool RegisterEventReset()
    {
        // Static events outlive the handlers, so their listeners are dropped when the engine
        // resets. A new static event in this class needs a line here too.
        EngineReset.Register(static () =>
        {
            OnStartAction = null;
            OnReleaseAction = null;
            OnInteractionTypeChanged = null;
        });
        return true;
    }
}
