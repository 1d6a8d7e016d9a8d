using System.Globalization;
using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>
/// The condition of an axe: how sharp it is, from 0 (fully worn) to its maximum. Hits wear it, sharpening and
/// repairs restore it, and a curve turns the normalised condition into the damage multiplier of the next hit.
/// Until the first <see cref="Initialize"/> it ignores wear, restores and sets.
/// </summary>
public sealed class AxeConditionController : Behaviour
{
    private const float MinMaxCondition = 0.0001f;

    [SerializeField] private bool _logChanges;
    [SerializeField] private AnimationCurve? _damageMultiplierByNormalizedCondition = DefaultCurve();
    [SerializeField] private float _maxCondition = 1f;
    [SerializeField] private float _currentCondition = 1f;

    private bool _isInitialized;

    /// <summary>Raised with the normalised and the current condition after every change and every initialisation.</summary>
    public event Action<float, float>? OnConditionChanged;

    /// <summary>Log every change of condition.</summary>
    public bool LogChanges
    {
        get => _logChanges;
        set => _logChanges = value;
    }

    public float CurrentCondition => _currentCondition;

    public float MaxCondition => _maxCondition;

    /// <summary>Current over maximum, clamped to 0..1 (0 when the maximum is not positive).</summary>
    public float NormalizedCondition => _maxCondition > 0f ? Math.Clamp(_currentCondition / _maxCondition, 0f, 1f) : 0f;

    public bool IsInitialized => _isInitialized;

    /// <summary>The axe is as sharp as it gets (up to float rounding).</summary>
    public bool IsFull => Mathf.Approximately(_maxCondition, _currentCondition);

    /// <summary>Sets the maximum (at least 0.0001), the current condition (clamped) and the damage curve, and always notifies.</summary>
    public void Initialize(float maxCondition, float currentCondition, AnimationCurve? damageMultiplierCurve)
    {
        _maxCondition = Math.Max(maxCondition, MinMaxCondition);
        _currentCondition = Math.Clamp(currentCondition, 0f, _maxCondition);
        _damageMultiplierByNormalizedCondition = damageMultiplierCurve ?? DefaultCurve();
        _isInitialized = true;
        Notify();
    }

    /// <summary>Lowers the condition; a wear of 0 or less is ignored.</summary>
    public void ApplyWear(float wearAmount)
    {
        if (wearAmount > 0f && _isInitialized)
        {
            Set(_currentCondition - wearAmount);
        }
    }

    /// <summary>Raises the condition; an amount of 0 or less is ignored.</summary>
    public void RestoreCondition(float restoreAmount)
    {
        if (restoreAmount > 0f && _isInitialized)
        {
            Set(_currentCondition + restoreAmount);
        }
    }

    /// <summary>Sets the condition, clamped to 0..maximum.</summary>
    public void SetCondition(float condition)
    {
        if (_isInitialized)
        {
            Set(condition);
        }
    }

    /// <summary>The damage multiplier at the current condition; 1 before initialisation.</summary>
    public float GetDamageMultiplier() =>
        !_isInitialized ? 1f : _damageMultiplierByNormalizedCondition?.Evaluate(NormalizedCondition) ?? 1f;

    /// <summary>The condition as the save keeps it: 0 (blunt) to the axe's maximum, not normalised.</summary>
    public float GetConditionForSave() => _currentCondition;

    private void Set(float value)
    {
        var v = Math.Clamp(value, 0f, _maxCondition);
        if (Mathf.Approximately(v, _currentCondition))
        {
            return;
        }

        _currentCondition = v;
        Notify();
    }

    private void Notify()
    {
        var normalized = NormalizedCondition;
        if (_logChanges)
        {
            Debug.Log(string.Format(
                CultureInfo.InvariantCulture,
                "AxeConditionController [{0}] Condition: {1:0.###}/{2:0.###} ({3:0.###})",
                name,
                _currentCondition,
                _maxCondition,
                normalized));
        }

        OnConditionChanged?.Invoke(normalized, _currentCondition);
    }

    private static AnimationCurve DefaultCurve() => AnimationCurve.Linear(0f, 0.5f, 1f, 1f);
}
