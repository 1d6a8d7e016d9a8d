using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>
/// The equippable chainsaw and its tank. Every change of fuel goes through one setter, which reports the new
/// value to the tools controller above it (that stores it in the chainsaw's save record).
/// </summary>
public partial class Chainsaw : Tool
{
    [SerializeField] private ToolsController? _toolsController;

    private ChainsawConfig? _chainsawConfig;
    private float _currentFuelNormalized;

    /// <summary>Raised with the new fuel, 0..1, whenever it changes.</summary>
    public event Action<float>? OnFuelNormalizedChanged;

    /// <summary>The tool's configuration as a chainsaw configuration, or none.</summary>
    public ChainsawConfig? ChainsawConfig => _chainsawConfig;

    /// <summary>The fuel in the tank, 0..1.</summary>
    public float CurrentFuelNormalized => _currentFuelNormalized;

    /// <summary>There is fuel in the tank.</summary>
    public bool HasFuel => _currentFuelNormalized > 0f;

    /// <summary>Sets the fuel from the save, a refill or an unlock.</summary>
    public void SetLoadedFuelNormalized(float fuel) => SetFuelNormalizedInternal(fuel);

    protected override void Awake() => ResolveController();

    protected override void OnEnable() => ResolveController();

    protected override void ApplyUpgradeLevel()
    {
        _chainsawConfig = Config as ChainsawConfig;
        if (_chainsawConfig is null && Config is not null)
        {
            Debug.LogError("На объект " + name + " был передан не ChainsawConfig.", this);
        }
    }

    /// <summary>Stores the fuel clamped to 0..1 and reports it; false when it did not change.</summary>
    protected bool SetFuelNormalizedInternal(float value)
    {
        var fuel = Math.Clamp(value, 0f, 1f);
        if (Mathf.Approximately(fuel, _currentFuelNormalized))
        {
            return false;
        }

        _currentFuelNormalized = fuel;
        OnFuelNormalizedChanged?.Invoke(fuel);
        ResolveController();
        if (_toolsController is not null && !string.IsNullOrWhiteSpace(ToolId))
        {
            _toolsController.NotifyRuntimeToolFuelChanged(ToolId, fuel);
        }

        return true;
    }

    private void ResolveController()
    {
        if (_toolsController is null || !Alive(_toolsController))
        {
            _toolsController = GetComponentInParent<ToolsController>();
        }
    }
}
