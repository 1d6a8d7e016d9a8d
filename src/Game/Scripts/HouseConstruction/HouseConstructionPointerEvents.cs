using Calderwynfield.Engine;
using Calderwynfield.UI;

namespace Calderwynfield.HouseConstruction;

/// <summary>The house tutorial's requests to the HUD's world pointers: point one of a kind at a target, or clear it.</summary>
public static class HouseConstructionPointerEvents
{
    static HouseConstructionPointerEvents() => EngineReset.Register(static () =>
    {
        OnShowPointer = null;
        OnClearPointer = null;
    });

    public static event Action<PointerTypes, Transform?>? OnShowPointer;

    public static event Action<PointerTypes>? OnClearPointer;

    /// <summary>Asks for a pointer of <paramref name="type"/> at <paramref name="target"/>; nothing when nobody listens.</summary>
    public static void Show(PointerTypes type, Transform? target) => OnShowPointer?.Invoke(type, target);

    /// <summary>Asks to clear the pointer of <paramref name="type"/>; nothing when nobody listens.</summary>
    public static void Clear(PointerTypes type) => OnClearPointer?.Invoke(type);
}
