using System.Numerics;

namespace Calderwynfield.Engine.UI;

/// <summary>
/// The UI's per-frame work: place screen-space canvases over the screen, rebuild dirty layout groups and bring
/// every rectangle up to date with its parent. Runs early in the input phase (before the event system hit-tests)
/// and again in the render preparation, after everything that moves the UI this frame and before it is drawn.
/// </summary>
public static class UiFrame
{
    private static IDisposable? _inputHook;
    private static IDisposable? _renderHook;
    private static readonly List<Canvas> Roots = new();

    static UiFrame() => EngineReset.Register(Reset);

    /// <summary>Input-phase order of the layout pass (after the input poll, before the event system).</summary>
    public const int InputOrder = 5;

    /// <summary>Order of the layout pass in the render preparation.</summary>
    public const int PrepareOrder = 0;

    internal static void EnsureHooked()
    {
        _inputHook ??= FrameHooks.Add(FramePhase.Input, UpdateCanvases, InputOrder);
        _renderHook ??= FrameHooks.Add(FramePhase.PrepareRender, UpdateCanvases, PrepareOrder);
    }

    /// <summary>Lays out every enabled canvas now.</summary>
    public static void UpdateCanvases()
    {
        foreach (var canvas in Canvas.GetRootCanvasesInDrawOrder(Roots))
        {
            canvas.ApplyScreenLayout();
            LayoutRebuilder.RebuildAll(canvas.transform);
            var above = canvas.transform.parent?.gameObject.AttachedRect;
            SyncTree(canvas.transform, above, above?.rect.size ?? Vector2.Zero);
        }

        LayoutRebuilder.RebuildDirty();
    }

    /// <summary>Places every rectangle under <paramref name="t"/>, parents first, each against its parent's size.</summary>
    private static void SyncTree(Transform t, RectTransform? parent, Vector2 parentSize)
    {
        var rt = t.gameObject.AttachedRect;
        var size = Vector2.Zero;
        if (rt is not null)
        {
            size = rt.SyncUnder(parent, parentSize);
        }

        for (var i = 0; i < t.childCount; i++)
        {
            SyncTree(t.GetChild(i), rt, size);
        }
    }

    private static void Reset()
    {
        _inputHook = null;
        _renderHook = null;
        Roots.Clear();
    }
}
