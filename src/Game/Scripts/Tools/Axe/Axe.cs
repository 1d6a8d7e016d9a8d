using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;

namespace Calderwynfield.Tools;

/// <summary>
/// The equippable axe: its five stats read from its <see cref="Tools.AxeConfig"/> at the upgrade level, its
/// condition (the wear every hit takes) through an <see cref="AxeConditionController"/>, and the hold the
/// sharpening mini-game takes on it. The components in <see cref="BehaviourComponentsToToggle"/> run only while
/// regular control is allowed: not held by the mini-game, shown, not blocked and not busy.
/// </summary>
public class Axe : Tool
{
    private const float MinMaxCondition = 0.0001f;

    [SerializeField] private List<Behaviour?> _behaviourComponentsToToggle = new();
    [SerializeField] private AxeConditionController? _conditionController;
    [SerializeField] private AxeController? _axeController;

    private AxeConfig? _axeConfig;
    private float _force;
    private float _bladeWidth;
    private float _maxCondition;
    private float _wearResistance;
    private float _speed;
    private float _pendingLoadedCondition = -1f;
    private bool _isControlledByMiniGame;
    private bool _wasRegularControlAllowed;

    /// <summary>The components switched on while regular control is allowed and off otherwise.</summary>
    public List<Behaviour?> BehaviourComponentsToToggle => _behaviourComponentsToToggle;

    /// <summary>The tool's configuration as an axe configuration (set by the upgrade level), or none.</summary>
    public AxeConfig? AxeConfig => _axeConfig;

    /// <summary>The axe's condition.</summary>
    public AxeConditionController? ConditionController
    {
        get => _conditionController;
        set => _conditionController = value;
    }

    /// <summary>The swing controller of this axe.</summary>
    public AxeController? AxeController
    {
        get => _axeController;
        set => _axeController = value;
    }

    public float Force => _force;

    /// <summary>The blade width in world units.</summary>
    public float BladeWidth => _bladeWidth;

    public float MaxCondition => _maxCondition;

    public float WearResistance => _wearResistance;

    public float Speed => _speed;

    /// <summary>The sharpening mini-game holds the axe.</summary>
    public bool IsControlledByMiniGame => _isControlledByMiniGame;

    /// <summary>Whether the last control refresh allowed regular control.</summary>
    public bool IsRegularControlAllowed => _wasRegularControlAllowed;

    /// <summary>The normalised condition; 1 without a condition controller.</summary>
    public float ConditionNormalized => HasCondition ? _conditionController!.NormalizedCondition : 1f;

    /// <summary>The damage multiplier of the condition; 1 without a condition controller.</summary>
    public float ConditionDamageMultiplier => HasCondition ? _conditionController!.GetDamageMultiplier() : 1f;

    /// <summary>The configuration's hit sounds, or none.</summary>
    public IReadOnlyList<AudioClip>? HitClips => _axeConfig?.HitClips;

    /// <summary>The haptic type of a hit; <see cref="TapticTypes.Light"/> without a configuration.</summary>
    public TapticTypes Taptic => _axeConfig?.Taptic ?? TapticTypes.Light;

    private bool HasSwingController => _axeController is not null && Alive(_axeController);

    private bool HasCondition => _conditionController is not null && Alive(_conditionController);

    /// <summary>A swing by tap; see <see cref="TryBeginUse(AxeSwingStartMode)"/>.</summary>
    public override bool TryBeginUse() => TryBeginUse(AxeSwingStartMode.ManualTap);

    /// <summary>
    /// Starts a swing on the swing controller; false while the mini-game holds the axe, while the tool is not
    /// ready for use or without a swing controller.
    /// </summary>
    public virtual bool TryBeginUse(AxeSwingStartMode startMode) =>
        !_isControlledByMiniGame && base.TryBeginUse() && HasSwingController && _axeController!.TryStartSwing(startMode);

    /// <summary>A condition waiting for the condition controller (negative: none); applied at once when possible.</summary>
    public void SetLoadedCondition(float condition)
    {
        _pendingLoadedCondition = condition;
        TryInitializeConditionController();
    }

    /// <summary>The current condition, or the maximum-condition stat (at least 0.0001) without an initialised controller.</summary>
    public float GetConditionForSave() =>
        HasCondition && _conditionController!.IsInitialized ? _conditionController.GetConditionForSave() : Math.Max(_maxCondition, MinMaxCondition);

    /// <summary>Wears the axe by the amount.</summary>
    public void ApplyConditionWear(float wearAmount)
    {
        if (HasCondition)
        {
            _conditionController!.ApplyWear(wearAmount);
        }
    }

    /// <summary>Gives the axe condition back.</summary>
    public void RestoreCondition(float restoreAmount)
    {
        if (HasCondition)
        {
            _conditionController!.RestoreCondition(restoreAmount);
        }
    }

    /// <summary>As <see cref="ConditionDamageMultiplier"/>.</summary>
    public float GetConditionDamageMultiplier() => ConditionDamageMultiplier;

    /// <summary>The sharpening mini-game takes the axe: the model moves to its rest pose and the axe counts as busy.</summary>
    public void EnterMiniGameControl()
    {
        if (_isControlledByMiniGame)
        {
            return;
        }

        _isControlledByMiniGame = true;
        var root = AnimationRoot ?? transform;
        root.DOKill();
        root.DOLocalMove(System.Numerics.Vector3.Zero, Common.GlobalConstants.MiniGameToolSettleDuration);
        root.DOLocalRotate(System.Numerics.Vector3.Zero, Common.GlobalConstants.MiniGameToolSettleDuration);
        SetBusy(true);
    }

    /// <summary>The sharpening mini-game gives the axe back.</summary>
    public void ExitMiniGameControl()
    {
        if (!_isControlledByMiniGame)
        {
            return;
        }

        _isControlledByMiniGame = false;
        SetBusy(false);
    }

    protected override void ApplyUpgradeLevel()
    {
        _axeConfig = Config as AxeConfig;
        if (_axeConfig is null)
        {
            Debug.LogError("На объект " + name + " был передан не AxeConfig.", this);
            return;
        }

        _force = _axeConfig.GetForce(UpgradeLevel);
        _bladeWidth = _axeConfig.GetBladeWidth(UpgradeLevel);
        _maxCondition = _axeConfig.GetMaxCondition(UpgradeLevel);
        _wearResistance = _axeConfig.GetWearResistance(UpgradeLevel);
        _speed = _axeConfig.GetSpeed(UpgradeLevel);
        TryInitializeConditionController();
    }

    protected override void OnBlockStateChanged(bool isBlocked) => RefreshControlState();

    protected override void OnBusyStateChanged(bool isBusy) => RefreshControlState();

    protected override void OnShown() => RefreshControlState();

    protected override void OnHidden() => RefreshControlState();

    /// <summary>
    /// A fresh controller starts full; an upgrade keeps the fraction of condition on the new maximum; a loaded value
    /// wins over the fraction, a loaded −1 keeps it.
    /// </summary>
    private void TryInitializeConditionController()
    {
        if (!HasCondition || _axeConfig is null)
        {
            return;
        }

        var max = Math.Max(_maxCondition, MinMaxCondition);
        var current = _pendingLoadedCondition >= 0f
            ? _pendingLoadedCondition
            : _conditionController!.IsInitialized ? _conditionController.NormalizedCondition * max : max;
        _conditionController!.Initialize(max, current, _axeConfig.DamageMultiplierByCondition);
        _pendingLoadedCondition = -1f;
    }

    private void RefreshControlState()
    {
        var allowed = !_isControlledByMiniGame && IsShown && !IsBlocked && !IsBusy;
        if (HasSwingController)
        {
            if (allowed)
            {
                _axeController!.ResumeExecution();
            }
            else
            {
                // A swing in progress is dropped at once, without any swing event.
                if (_wasRegularControlAllowed)
                {
                    _axeController!.ForceInterruptExecution();
                }

                _axeController!.PauseExecution();
            }
        }

        foreach (var component in _behaviourComponentsToToggle)
        {
            if (component is not null && Alive(component))
            {
                component.enabled = allowed;
            }
        }

        _wasRegularControlAllowed = allowed;
    }
}
