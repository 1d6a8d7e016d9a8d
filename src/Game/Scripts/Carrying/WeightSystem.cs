using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.Carrying;

/// <summary>
/// Turns the contents of the shoulder stack into one normalised weight between 0 and 1 and publishes it; the
/// player's movement, look and jump scale by it. The value is not saved: a load's restore announces the stack again.
/// </summary>
public sealed class WeightSystem : Behaviour
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    [NonSerialized] private float _normalizedWeight;

    /// <summary>Raised with the new normalised weight after every change of the carried items.</summary>
    public static event Action<float>? OnUpdateWeight01;

    /// <summary>The last published weight.</summary>
    public float NormalizedWeight => _normalizedWeight;

    /// <summary>The share of one item of a load class: Light 0.1, Medium 0.2, Heavy 0.5, anything else 0.</summary>
    public static float GetWeight(CarryWeight weight) => weight switch
    {
        CarryWeight.Light => 0.1f,
        CarryWeight.Medium => 0.2f,
        CarryWeight.Heavy => 0.5f,
        _ => 0f,
    };

    /// <summary>The carried weight of the items, in order, clamped to 0..1.</summary>
    public static float Sum(IEnumerable<Carryable?>? items)
    {
        var sum = 0f;
        foreach (var item in items ?? [])
        {
            if (item is not null)
            {
                sum += GetWeight(item.Weight);
            }
        }

        return Math.Clamp(sum, 0f, 1f);
    }

    protected override void OnEnable() => ShoulderStack.OnUpdateItems += OnUpdateItems;

    protected override void OnDisable() => ShoulderStack.OnUpdateItems -= OnUpdateItems;

    private void OnUpdateItems(List<Carryable>? items)
    {
        _normalizedWeight = Sum(items);
        OnUpdateWeight01?.Invoke(_normalizedWeight);
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnUpdateWeight01 = null);
        return true;
    }
}
