using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Carrying;
using Calderwynfield.Engine;
using Calderwynfield.PurchasableDecor;
using Calderwynfield.Tools;
using Calderwynfield.Tree;

namespace Calderwynfield.Player;

/// <summary>
/// The player's sight. It casts its rays from the main camera along its forward direction on fixed periods,
/// remembers what each kind of ray last hit (a tree, an interactable, a carryable item, a mini-game station) and
/// turns that into one look context, published whenever it changes. It also drives the hit-line cursor on trees,
/// keeps the look point, normal and chop angle of the looked-at tree for the tools, tells whether a decoration is
/// hidden behind a wall, and publishes the player's position to the shaders every frame.
/// </summary>
public class Vision : Behaviour
{
    /// <summary>The global shader vector that holds the player's position.</summary>
    public const string ShaderPlayerPos = "_PlayerPos";

    /// <summary>The size of the shared buffer of the decoration occlusion test.</summary>
    public const int MaxOcclusionHits = 32;

    /// <summary>How far behind the camera the rays start, world units.</summary>
    public const float RayBackOffset = 0.33f;

    /// <summary>The period of each <see cref="VisionRayFrequencyTypes"/>, seconds.</summary>
    public static readonly IReadOnlyList<float> Periods = [0.5f, 0.3f, 0.2f, 0.06f, 0.0166f];

    private static readonly RaycastHit[] OcclusionHits = new RaycastHit[MaxOcclusionHits];
    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private ShoulderStack? _stack;
    [SerializeField] private List<VisionData> _visions = new();
    [SerializeField] private Vector3 _bladeChopAngle;
    [SerializeField] private Vector3 _bladeMiniChopAngle;
    [SerializeField] private LayerMask _purchasableDecorOcclusionLayer = ~(1 << 2);

    private readonly float[] _updateTimes = new float[5];
    private readonly float[] _updateTimers = new float[5];
    private Camera? _camera;
    private Transform? _cameraTransform;
    private ToolsController? _toolsController;
    private RaycastHit _hit;
    private GameObject? _carryableObject;
    private GameObject? _hittableObject;
    private GameObject? _interactionObject;
    private GameObject? _miniGameTarget;
    private TreeChopController? _hittableComponent;
    private Vector3 _currentVisionPos;
    private Vector3 _currentVisionNormal;
    private Vector3 _currentChopAngle;
    private float _currentInteractionDistance;
    private float _axeWidth = 0.05f;
    private bool _isActive;
    private bool _isHittableFeedbackActive;
    private LookContextData _currentLookContext = LookContextData.Empty;

    /// <summary>Raised when the look context changes, with the new one.</summary>
    public static event Action<LookContextData>? OnLookContextChanged;

    /// <summary>Raises <see cref="OnLookContextChanged"/>.</summary>
    internal static void RaiseLookContextChanged(LookContextData context) => OnLookContextChanged?.Invoke(context);

    /// <summary>Hittable feedback starts on a tree.</summary>
    public static event Action<TreeChopController>? OnStartLookAtHittable;

    /// <summary>A new hit point on the same tree while the feedback is on.</summary>
    public static event Action<TreeHitCursorData>? OnUpdateHittableCursor;

    /// <summary>Hittable feedback stops.</summary>
    public static event Action? OnStopLookAtHittable;

    /// <summary>The carryable ray lost its target.</summary>
    public static event Action? OnStopLookAtCarryable;

    /// <summary>The look point: the last hittable hit, or the end of a missed default ray.</summary>
    public Vector3 Position => _currentVisionPos;

    /// <summary>The surface normal of the last hittable hit.</summary>
    public Vector3 Normal => _currentVisionNormal;

    /// <summary>The chop angle of the looked-at tree (Euler degrees).</summary>
    public Vector3 HitAngle => _currentChopAngle;

    public LookContextData CurrentLookContext => _currentLookContext;

    /// <summary>True while rays are scheduled.</summary>
    public bool IsActive => _isActive;

    /// <summary>True while the hit-line cursor is meant to show on the looked-at tree.</summary>
    public bool IsHittableFeedbackActive => _isHittableFeedbackActive;

    /// <summary>The blade width of the active axe.</summary>
    public float AxeWidth => _axeWidth;

    /// <summary>The distance of the last accepted interaction hit; 0 when none.</summary>
    public float CurrentInteractionDistance => _currentInteractionDistance;

    /// <summary>The configured rays, in the order they are cast.</summary>
    public List<VisionData> Visions => _visions;

    /// <summary>The player's shoulder stack; none counts as empty.</summary>
    public ShoulderStack? Stack
    {
        get => _stack;
        set => _stack = value;
    }

    /// <summary>The camera the rays start from; the main camera when none is set before the first frame.</summary>
    public Camera? Camera
    {
        get => _camera;
        set
        {
            _camera = value;
            _cameraTransform = value?.transform;
        }
    }

    /// <summary>The chop angle for normal trees.</summary>
    public Vector3 BladeChopAngle
    {
        get => _bladeChopAngle;
        set => _bladeChopAngle = value;
    }

    /// <summary>The chop angle for trees in mini-chop mode.</summary>
    public Vector3 BladeMiniChopAngle
    {
        get => _bladeMiniChopAngle;
        set => _bladeMiniChopAngle = value;
    }

    /// <summary>The walls and obstacles that hide purchasable decorations; 0: nothing hides them.</summary>
    public LayerMask PurchasableDecorOcclusionLayer
    {
        get => _purchasableDecorOcclusionLayer;
        set => _purchasableDecorOcclusionLayer = value;
    }

    /// <summary>The time left on a period's timer (index by <see cref="VisionRayFrequencyTypes"/>).</summary>
    public float GetTimer(VisionRayFrequencyTypes type) => _updateTimers[(int)type];

    public GameObject? GetCarryableObject() => _carryableObject;

    public GameObject? GetInteractableObject() => _interactionObject;

    public GameObject? GetHittableObject() => _hittableObject;

    public GameObject? GetMiniGameTarget() => _miniGameTarget;

    public TreeChopController? GetHittableTree() => _hittableComponent;

    public Transform? GetCameraTransform() => _cameraTransform;

    /// <summary>Stops scheduling rays; their switches and the cached targets stay.</summary>
    public void Pause() => _isActive = false;

    /// <summary>Schedules rays again.</summary>
    public void Resume() => _isActive = true;

    /// <summary>Schedules rays and switches every ray on.</summary>
    public void Enable()
    {
        _isActive = true;
        foreach (var v in _visions)
        {
            v.Active = true;
        }
    }

    /// <summary>Stops scheduling and switches every ray off.</summary>
    public void Disable()
    {
        _isActive = false;
        foreach (var v in _visions)
        {
            v.Active = false;
        }
    }

    protected override void OnEnable()
    {
        ToolsController.OnActiveAxeChanged += OnActiveAxeChanged;
        ShoulderStack.OnUpdateItems += OnUpdateItems;
    }

    protected override void OnDisable()
    {
        ToolsController.OnActiveAxeChanged -= OnActiveAxeChanged;
        ShoulderStack.OnUpdateItems -= OnUpdateItems;
        Disable();
    }

    protected override void Start()
    {
        if (_camera is null || !Alive(_camera))
        {
            Camera = Camera.main;
        }

        _toolsController = GetComponent<ToolsController>();
        _isActive = true;
        for (var i = 0; i < _updateTimes.Length; i++)
        {
            _updateTimes[i] = Periods[i];
            _updateTimers[i] = -Periods[i];
        }
    }

    protected override void Update()
    {
        if (_isActive)
        {
            var dt = Time.deltaTime;
            for (var i = 0; i < _updateTimes.Length; i++)
            {
                _updateTimers[i] += dt;
                if (_updateTimers[i] >= _updateTimes[i])
                {
                    _updateTimers[i] -= _updateTimes[i];
                    CastRays((VisionRayFrequencyTypes)i);
                }
            }
        }

        var p = transform.position;
        Shader.SetGlobalVector(ShaderPlayerPos, new Vector4(p, 0f));
    }

    /// <summary>Casts every active ray of one period now, in list order.</summary>
    public void CastRays(VisionRayFrequencyTypes period)
    {
        if (_cameraTransform is null || !Alive(_cameraTransform))
        {
            return;
        }

        var forward = _cameraTransform.forward;
        var origin = _cameraTransform.position - forward * RayBackOffset;
        for (var i = 0; i < _visions.Count; i++)
        {
            var ray = _visions[i];
            if (ray.UpdateType != period || !ray.Active)
            {
                continue;
            }

            if (!Physics.Raycast(origin, forward, out _hit, ray.Length, ray.Layer))
            {
                Miss(ray.Type);
                if (ray.Type == VisionTypes.Default)
                {
                    _currentVisionPos = origin + forward * ray.Length;
                }

                continue;
            }

            if (ray.Type == VisionTypes.Hittable)
            {
                _currentVisionPos = _hit.point;
                _currentVisionNormal = _hit.normal;
            }

            var target = _hit.collider.gameObject;
            if (ray.Type == VisionTypes.Interaction)
            {
                if (target.GetComponent<PurchasableDecorObject>() is { } decor
                    && HasBlockingOcclusion(origin, forward, _hit.distance, decor.transform))
                {
                    Miss(VisionTypes.Interaction);
                    continue;
                }

                _currentInteractionDistance = _hit.distance;
            }

            Hit(ray.Type, target);
        }

        _hit = default;
    }

    /// <summary>
    /// Whether a purchasable decoration can be seen from the camera (the interaction handler asks before a
    /// purchase): false for no object; true for an object that is no decoration, or without a camera.
    /// </summary>
    public bool CanSeePurchasableDecorObject(GameObject? obj)
    {
        if (obj is null || !Alive(obj))
        {
            return false;
        }

        if (obj.GetComponent<PurchasableDecorObject>() is not { } decor || _cameraTransform is null || !Alive(_cameraTransform))
        {
            return true;
        }

        var forward = _cameraTransform.forward;
        var origin = _cameraTransform.position - forward * RayBackOffset;
        if (ReferenceEquals(obj, _interactionObject) && _currentInteractionDistance > 0f)
        {
            return !HasBlockingOcclusion(origin, forward, _currentInteractionDistance, decor.transform);
        }

        var toDecor = decor.transform.position - origin;
        var length = toDecor.Length();
        if (length <= 0f)
        {
            return true;
        }

        return !HasBlockingOcclusion(origin, toDecor / length, length, decor.transform);
    }

    /// <summary>
    /// True when something on the occlusion layers lies between the origin and the target within the distance:
    /// neither the target nor inside it, nor part of the player. A mask of 0 never blocks.
    /// </summary>
    private bool HasBlockingOcclusion(Vector3 origin, Vector3 direction, float distance, Transform targetRoot)
    {
        if (_purchasableDecorOcclusionLayer.value == 0)
        {
            return false;
        }

        var count = Physics.RaycastNonAlloc(origin, direction, OcclusionHits, distance, _purchasableDecorOcclusionLayer, QueryTriggerInteraction.Ignore);
        var blocked = false;
        for (var i = 0; i < count; i++)
        {
            var collider = OcclusionHits[i].collider;
            OcclusionHits[i] = default;
            if (blocked || collider is null || !Alive(collider))
            {
                continue;
            }

            var t = collider.transform;
            blocked = !t.IsChildOf(targetRoot) && !t.IsChildOf(transform);
        }

        return blocked;
    }

    private void Miss(VisionTypes type)
    {
        switch (type)
        {
            case VisionTypes.MiniGame:
                if (_miniGameTarget is null)
                {
                    return;
                }

                _miniGameTarget = null;
                ResolveAndApplyLookContext();
                return;
            case VisionTypes.Interaction:
                if (_interactionObject is null)
                {
                    return;
                }

                InteractableOf(_interactionObject)?.StopLooking();
                _interactionObject = null;
                _currentInteractionDistance = 0f;
                ResolveAndApplyLookContext();
                return;
            case VisionTypes.Carryable:
                if (_carryableObject is null)
                {
                    return;
                }

                _carryableObject = null;
                OnStopLookAtCarryable?.Invoke();
                ResolveAndApplyLookContext();
                return;
            case VisionTypes.Hittable:
                if (_hittableObject is null)
                {
                    return;
                }

                _hittableObject = null;
                _hittableComponent = null;
                SetHittableFeedbackOff();
                ResolveAndApplyLookContext();
                return;
        }
    }

    private void Hit(VisionTypes type, GameObject target)
    {
        switch (type)
        {
            case VisionTypes.MiniGame:
                _miniGameTarget = target;
                ResolveAndApplyLookContext();
                return;
            case VisionTypes.Interaction:
                if (!ReferenceEquals(target, _interactionObject))
                {
                    InteractableOf(_interactionObject)?.StopLooking();
                    _interactionObject = target;
                    InteractableOf(target)?.StartLooking();
                    ResolveAndApplyLookContext();
                }
                else if (InteractableOf(target) is { ShouldRefreshLookContext: true })
                {
                    ResolveAndApplyLookContext();
                }

                return;
            case VisionTypes.Carryable:
                if (ReferenceEquals(target, _carryableObject))
                {
                    return;
                }

                _carryableObject = target;
                ResolveAndApplyLookContext();
                return;
            case VisionTypes.Hittable:
                if (!ReferenceEquals(target, _hittableObject))
                {
                    _hittableObject = target;
                    _hittableComponent = target.GetComponent<TreeChopController>();
                    if (_hittableComponent is not null)
                    {
                        _currentChopAngle = _hittableComponent.ChopConfig is { IsMiniChopMode: true } ? _bladeMiniChopAngle : _bladeChopAngle;
                        SetHittableFeedback(CanShowHittableFeedback(), true);
                    }
                    else
                    {
                        SetHittableFeedbackOff();
                    }
                }
                else
                {
                    SetHittableFeedback(CanShowHittableFeedback(), false);
                    if (_isHittableFeedbackActive)
                    {
                        OnUpdateHittableCursor?.Invoke(new TreeHitCursorData(_currentVisionPos, _currentVisionNormal, _currentChopAngle, _axeWidth));
                    }
                }

                ResolveAndApplyLookContext();
                return;
        }
    }

    /// <summary>True when the shoulder is empty (or missing), the tools controller exists and an axe is in hand.</summary>
    public bool CanShowHittableFeedback() =>
        (_stack is null || !Alive(_stack) || _stack.Count == 0)
        && _toolsController is not null && Alive(_toolsController)
        && _toolsController.ActiveToolCategory == ToolCategory.Axe;

    private void SetHittableFeedback(bool on, bool force)
    {
        if (!on)
        {
            SetHittableFeedbackOff();
            return;
        }

        if (_hittableComponent is not null && (force || !_isHittableFeedbackActive))
        {
            _isHittableFeedbackActive = true;
            OnStartLookAtHittable?.Invoke(_hittableComponent);
        }
    }

    private void SetHittableFeedbackOff()
    {
        if (_isHittableFeedbackActive)
        {
            _isHittableFeedbackActive = false;
            OnStopLookAtHittable?.Invoke();
        }
    }

    private void OnUpdateItems(List<Carryable> items)
    {
        if (_hittableObject is not null && _hittableComponent is not null)
        {
            SetHittableFeedback(CanShowHittableFeedback(), false);
        }
        else
        {
            SetHittableFeedbackOff();
        }

        ResolveAndApplyLookContext();
    }

    private void OnActiveAxeChanged(Axe? axe)
    {
        if (axe is null)
        {
            SetHittableFeedbackOff();
        }
        else
        {
            _axeWidth = axe.BladeWidth;
        }
    }

    /// <summary>Builds the look context from the cached targets, first match wins.</summary>
    public LookContextData BuildLookContext()
    {
        if (_hittableObject is not null && _hittableComponent is not null)
        {
            var icon = CanShowHittableFeedback() ? CursorIconTypes.None : CursorIconTypes.Empty;
            var text = _hittableComponent.TreeConfig?.Wood?.GetLocalizedName() ?? string.Empty;
            return new LookContextData(icon, text, _hittableObject, VisionTypes.Hittable);
        }

        var carryable = _carryableObject is not null && Alive(_carryableObject) ? _carryableObject.GetComponent<Carryable>() : null;
        if (InteractableOf(_interactionObject) is { } interactable)
        {
            // An interactable that offers nothing and takes no priority leaves the cursor to the item or the
            // mini-game station in view, as the action button leaves them the action.
            var hasType = interactable.TryGetInteractionType(out var interactionType);
            if (hasType || interactable.ShouldPrioritizeOverCarryable || (_carryableObject is null && !IsMiniGameInView()))
            {
                var icon = interactable.GetCursorIconType(hasType ? interactionType : InteractionTypes.Empty);
                return new LookContextData(icon, interactable.GetCursorText(), _interactionObject, VisionTypes.Interaction);
            }
        }

        if (carryable is not null)
        {
            var icon = carryable.IsLockedWithoutBranches ? CursorIconTypes.Empty
                : _stack is not null && Alive(_stack) && _stack.IsReadyToAdd(carryable) ? CursorIconTypes.Active : CursorIconTypes.Empty;
            return new LookContextData(icon, carryable.GetName(), _carryableObject, VisionTypes.Carryable);
        }

        if (MiniGameInView() is { } miniGame)
        {
            return new LookContextData(CursorIconTypes.Active, miniGame.GetCursorText(), _miniGameTarget, VisionTypes.MiniGame);
        }

        return LookContextData.Empty;
    }

    private MiniGame? MiniGameInView() =>
        _miniGameTarget is not null && Alive(_miniGameTarget) && _miniGameTarget.GetComponent<MiniGame>() is { } miniGame
        && miniGame.Type != MiniGames.WheelOfFortune
            ? miniGame
            : null;

    private bool IsMiniGameInView() => MiniGameInView() is not null;

    private void ResolveAndApplyLookContext() => SetLookContext(BuildLookContext());

    private void SetLookContext(LookContextData context)
    {
        if (context == _currentLookContext)
        {
            return;
        }

        _currentLookContext = context;
        RaiseLookContextChanged(context);
    }

    private static Interactable? InteractableOf(GameObject? obj) =>
        obj is not null && Alive(obj) ? obj.GetComponent<Interactable>() : null;

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnLookContextChanged = null;
            OnStartLookAtHittable = null;
            OnUpdateHittableCursor = null;
            OnStopLookAtHittable = null;
            OnStopLookAtCarryable = null;
        });
        return true;
    }
}
