using System.Numerics;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.EventSystems;

/// <summary>
/// Routes pointers to the UI. Every frame (input phase, order 10, after the input poll) it updates each pointer
/// — the three mouse buttons, every hardware touch and every virtual pointer — ray-casts it over the enabled
/// canvases (topmost first, honouring canvas groups that do not block raycasts) and sends enter/exit, down, up,
/// click and drag events. Each pointer has its own press and drag, so several can work at once.
/// </summary>
public sealed partial class EventSystem : Behaviour
{
    private static readonly List<EventSystem> Systems = new();
    private static IDisposable? _hook;

    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _raycastScratch = new();
    private readonly List<Canvas> _canvasScratch = new();
    private GameObject? _selected;

    static EventSystem() => EngineReset.Register(ResetStatics);

    /// <summary>Input-phase order of the event system's update.</summary>
    public const int InputOrder = 10;

    /// <summary>The active event system (the most recently enabled one), or null.</summary>
    public static EventSystem? current => Systems.Count > 0 ? Systems[^1] : null;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    [field: SerializeField]
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>The selected object (an input field being typed into, for example), or null.</summary>
    public GameObject? currentSelectedGameObject => EngineObject.Alive(_selected) ? _selected : null;

    /// <summary>True when the pointer is over a UI element that blocks raycasts (mouse by default).</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerId.MouseLeft)
    {
        if (pointerId is PointerId.MouseRight or PointerId.MouseMiddle)
        {
            pointerId = PointerId.MouseLeft;
        }

        return _pointers.TryGetValue(pointerId, out var d) && EngineObject.Alive(d.pointerEnter);
    }

    /// <summary>The last state of a pointer, or null when it has not been seen.</summary>
    public PointerEventData? GetPointerEventData(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>Every UI element under the data's position into <paramref name="results"/> (cleared first), topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var canvases = Canvas.GetRootCanvasesInDrawOrder(_canvasScratch);
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            GraphicRaycaster.Raycast(canvases[i], eventData, results, only: null);
        }

        for (var i = 0; i < results.Count; i++)
        {
            var r = results[i];
            r.index = i;
            results[i] = r;
        }
    }

    /// <summary>Makes an object the selected one (null clears), sending deselect and select events.</summary>
    public void SetSelectedGameObject(GameObject? selected)
    {
        var old = currentSelectedGameObject;
        if (ReferenceEquals(old, selected))
        {
            return;
        }

        var data = new BaseEventData(this);
        _selected = selected;
        ExecuteEvents.Execute(old, data, ExecuteEvents.deselectHandler);
        ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
    }

    protected internal override void OnEnable()
    {
        Systems.Remove(this);
        Systems.Add(this);
        Input.EnsureHooked();
        UiFrame.EnsureHooked();
        _hook ??= FrameHooks.Add(FramePhase.Input, static () => current?.Process(), InputOrder);
    }

    protected internal override void OnDisable()
    {
        Systems.Remove(this);
        ReleaseAllPointers();
    }

    private static void ResetStatics()
    {
        Systems.Clear();
        _hook = null;
    }

    private RaycastResult FirstHit(PointerEventData data)
    {
        RaycastAll(data, _raycastScratch);
        return _raycastScratch.Count > 0 ? _raycastScratch[0] : default;
    }

    private PointerEventData GetOrCreate(int id, Vector2 position, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var d);
        if (created)
        {
            d = new PointerEventData(this) { pointerId = id, position = position };
            _pointers[id] = d!;
        }

        return d!;
    }
}
