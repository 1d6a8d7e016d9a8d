using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.UI;

namespace Calderwynfield.Tools;

/// <summary>
/// The equippable chainsaw and its tank. Every change of fuel goes through one setter, which reports the new
/// value to the tools controller above it (that stores it in the chainsaw's save record). The saw's companions on
/// its own object move it (the motion controller), find its target (the target provider) and voice it (the
/// presentation bridge).
/// </summary>
public partial class Chainsaw : Tool
{
    [SerializeField] private ToolsController? _toolsController;
    [SerializeField] private ChainsawRentalService? _chainsawRentalService;
    [SerializeField] private ChainsawPresentationBridge? _presentationBridge;
    [SerializeField] private ChainsawTargetProvider? _targetProvider;
    [SerializeField] private ChainsawMotionController? _motionController;

    private ChainsawConfig? _chainsawConfig;
    private float _currentFuelNormalized;
    private ChainsawMotionController? _subscribedMotion;
    private bool _isSubscribed;

    /// <summary>Raised with the new fuel, 0..1, whenever it changes.</summary>
    public event Action<float>? OnFuelNormalizedChanged;

    /// <summary>The tool's configuration as a chainsaw configuration, or none.</summary>
    public ChainsawConfig? ChainsawConfig => _chainsawConfig;

    /// <summary>The fuel in the tank, 0..1.</summary>
    public float CurrentFuelNormalized => _currentFuelNormalized;

    /// <summary>There is fuel in the tank.</summary>
    public bool HasFuel => _currentFuelNormalized > 0f;

    public ChainsawMotionController? MotionController => _motionController;
    public ChainsawPresentationBridge? PresentationBridge => _presentationBridge;
    public ChainsawTargetProvider? TargetProvider => _targetProvider;

    /// <summary>Sets the fuel from the save, a refill, an unlock or a rental.</summary>
    public void SetLoadedFuelNormalized(float fuel) => SetFuelNormalizedInternal(fuel, true);

    /// <summary>The fuel to store in the save record.</summary>
    public float GetFuelNormalizedForSave() => _currentFuelNormalized;

    public bool TrySetFuelNormalized(float fuel) => SetFuelNormalizedInternal(fuel, true);

    public bool TryRefillFuel() => SetFuelNormalizedInternal(1f, true);

    public bool TryRestoreFuel(float delta) => delta > 0f && SetFuelNormalizedInternal(_currentFuelNormalized + delta, true);

    public bool TryConsumeFuel(float delta) => delta > 0f && _currentFuelNormalized > 0f && SetFuelNormalizedInternal(_currentFuelNormalized - delta, true);

    protected override void Awake() => ResolveReferences();

    protected override void OnEnable()
    {
        ResolveReferences();
        Subscribe();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void ApplyUpgradeLevel()
    {
        _chainsawConfig = Config as ChainsawConfig;
        if (_chainsawConfig is null && Config is not null)
        {
            Debug.LogError("На объект " + name + " был передан не ChainsawConfig.", this);
        }
    }

    /// <summary>Stores the fuel clamped to 0..1 and reports it; false when it did not change.</summary>
    protected bool SetFuelNormalizedInternal(float value, bool notify)
    {
        var fuel = Math.Clamp(value, 0f, 1f);
        if (Mathf.Approximately(fuel, _currentFuelNormalized))
        {
            return false;
        }

        var old = _currentFuelNormalized;
        _currentFuelNormalized = fuel;
        OnFuelNormalizedChanged?.Invoke(fuel);
        ResolveReferences();
        if (notify && _toolsController is not null && !string.IsNullOrWhiteSpace(ToolId))
        {
            _toolsController.NotifyRuntimeToolFuelChanged(ToolId, fuel);
        }

        if (old <= 0f)
        {
            RefreshRestingState();
        }
        else if (_currentFuelNormalized <= 0f)
        {
            if (IsCuttingInProgress)
            {
                StopCutting(ChainsawCutStopReason.NoFuel);
            }
            else if (_runtimeState != ChainsawRuntimeState.ExitingTree)
            {
                RefreshRestingState();
            }
        }

        return true;
    }

    private void ResolveReferences()
    {
        if (_toolsController is null || !Alive(_toolsController))
        {
            _toolsController = GetComponentInParent<ToolsController>();
        }

        if (_chainsawRentalService is null || !Alive(_chainsawRentalService))
        {
            _chainsawRentalService = GetComponentInParent<ChainsawRentalService>();
        }

        if (_presentationBridge is null || !Alive(_presentationBridge))
        {
            _presentationBridge = GetComponent<ChainsawPresentationBridge>();
        }

        if (_targetProvider is null || !Alive(_targetProvider))
        {
            _targetProvider = GetComponent<ChainsawTargetProvider>();
        }

        if (_motionController is null || !Alive(_motionController))
        {
            _motionController = GetComponent<ChainsawMotionController>();
        }

        if (_isSubscribed && !ReferenceEquals(_subscribedMotion, _motionController))
        {
            Unsubscribe();
            Subscribe();
        }
    }

    private void Subscribe()
    {
        if (_isSubscribed)
        {
            return;
        }

        _isSubscribed = true;
        OnNoFuelTried += HandleNoFuelTried;
        _subscribedMotion = _motionController;
        if (_subscribedMotion is not null)
        {
            _subscribedMotion.OnReachedStartPoint += HandleReachedStartPoint;
            _subscribedMotion.OnExitCompleted += HandleExitCompleted;
            _subscribedMotion.OnStopRequested += HandleStopRequested;
        }
    }

    private void Unsubscribe()
    {
        if (!_isSubscribed)
        {
            return;
        }

        _isSubscribed = false;
        OnNoFuelTried -= HandleNoFuelTried;
        if (_subscribedMotion is not null)
        {
            _subscribedMotion.OnReachedStartPoint -= HandleReachedStartPoint;
            _subscribedMotion.OnExitCompleted -= HandleExitCompleted;
            _subscribedMotion.OnStopRequested -= HandleStopRequested;
            _subscribedMotion = null;
        }
    }

    private void HandleNoFuelTried()
    {
        GlobalEventsManager.Thought(ThoughtTypes.OnChainsawNoFuel);
        if (_toolsController is not null && !string.IsNullOrWhiteSpace(ToolId))
        {
            _toolsController.NotifyRuntimeToolNoFuelTried(ToolId);
        }

        _presentationBridge?.PlayNoFuel();
        _presentationBridge?.PlayNoFuelFeedback();
    }
}
