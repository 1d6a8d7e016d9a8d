using Calderwynfield.Engine;
using Calderwynfield.UI;

namespace Calderwynfield.SpecialOrders;

/// <summary>Asks the HUD pointer canvas to point at a special-order target or to stop pointing.</summary>
public static class SpecialOrderPointerEvents
{
    static SpecialOrderPointerEvents() => EngineReset.Register(static () =>
    {
        OnShowPointer = null;
        OnClearPointer = null;
    });

    public static event Action<PointerTypes, Transform?>? OnShowPointer;
    public static event Action<PointerTypes>? OnClearPointer;

    public static void Show(PointerTypes kind, Transform? target) => OnShowPointer?.Invoke(kind, target);

    public static void Clear(PointerTypes kind) => OnClearPointer?.Invoke(kind);
}
