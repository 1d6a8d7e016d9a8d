using System.Numerics;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Tests.UiCanvas;

/// <summary>Builds small UI trees for tests.</summary>
internal static class Ui
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0, bool raycaster = true)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        if (raycaster)
        {
            go.AddComponent<GraphicRaycaster>();
        }

        return c;
    }

    /// <summary>Installs a scripted input back-end.</summary>
    public static ScriptedInputBackend ScriptedInput() => ScriptedInputBackend.Install();

    public static EventSystem MakeEventSystem() => new GameObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>A rectangle under a parent with anchors, pivot, anchored position and size delta.</summary>
    public static RectTransform MakeRect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var rt = AnchoredRect.Between(parent, name, anchorMin, anchorMax, anchoredPosition, sizeDelta);
        rt.pivot = pivot;
        return rt;
    }

    /// <summary>A centred-anchor rectangle whose centre sits at a screen point (parent = a full-screen canvas at scale 1).</summary>
    public static RectTransform MakeRectAt(Component parent, string name, Vector2 screenCentre, Vector2 size) =>
        MakeRect(parent, name, Vector2.Zero, Vector2.Zero, Centre, screenCentre, size);

    /// <summary>A rectangle centred in its parent, moved by an offset.</summary>
    public static RectTransform MakeCentred(Component parent, string name, Vector2 offset, Vector2 size) =>
        MakeRect(parent, name, Centre, Centre, Centre, offset, size);

    /// <summary>A button centred in its parent.</summary>
    public static Button MakeCentredButton(Component parent, string name, Vector2 size)
    {
        var img = MakeCentred(parent, name, Vector2.Zero, size).gameObject.AddComponent<Image>();
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        return b;
    }

    /// <summary>An image (a raycast target) at a screen point.</summary>
    public static Image MakeImageAt(Component parent, string name, Vector2 screenCentre, Vector2 size) =>
        MakeRectAt(parent, name, screenCentre, size).gameObject.AddComponent<Image>();

    /// <summary>A button with its own image at a screen point.</summary>
    public static Button MakeButtonAt(Component parent, string name, Vector2 screenCentre, Vector2 size)
    {
        var img = MakeImageAt(parent, name, screenCentre, size);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        return b;
    }

    public static Vector3[] Corners(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return c;
    }
}

/// <summary>Records every pointer event it gets, per pointer.</summary>
internal sealed class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = new();
    public readonly Dictionary<int, Vector2> LastDragPosition = new();
    public readonly HashSet<int> Held = new();

    public void OnPointerDown(PointerEventData? e) { Events.Add($"down{e!.pointerId}"); Held.Add(e!.pointerId); }
    public void OnPointerUp(PointerEventData? e) { Events.Add($"up{e!.pointerId}"); Held.Remove(e!.pointerId); }
    public void OnPointerClick(PointerEventData? e) => Events.Add($"click{e!.pointerId}:{e!.button}");
    public void OnPointerEnter(PointerEventData? e) => Events.Add($"enter{e!.pointerId}");
    public void OnPointerExit(PointerEventData? e) => Events.Add($"exit{e!.pointerId}");
    public void OnBeginDrag(PointerEventData? e) => Events.Add($"begin{e!.pointerId}");
    public void OnDrag(PointerEventData? e) { Events.Add($"drag{e!.pointerId}"); LastDragPosition[e!.pointerId] = e!.position; }
    public void OnEndDrag(PointerEventData? e) => Events.Add($"end{e!.pointerId}");

    public int Count(string ev) => Events.Count(x => x == ev);
}
