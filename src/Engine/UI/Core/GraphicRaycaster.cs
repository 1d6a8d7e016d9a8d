using System.Numerics;
using Calderwynfield.Engine.EventSystems;

namespace Calderwynfield.Engine.UI;

/// <summary>
/// Lets pointer events hit the graphics of its canvas. Disable it to make a whole canvas ignore pointers
/// while it stays visible. A graphic answers to the nearest raycaster above it: a nested canvas with a raycaster
/// of its own is governed by that one, a nested canvas without one by its parent canvas's.
/// </summary>
[RequireComponent(typeof(Canvas))]
public sealed class GraphicRaycaster : Behaviour
{
    private static readonly List<UiDrawItem> Items = new();

    static GraphicRaycaster() => EngineReset.Register(static () => Items.Clear());

    /// <summary>Adds the graphics under the screen point that this raycaster answers for, topmost first, to <paramref name="results"/>.</summary>
    public void Raycast(PointerEventData data, List<RaycastResult> results) => Raycast(GetComponent<Canvas>(), data, results, this);

    /// <summary>
    /// Adds the graphics of the canvas tree under the screen point, topmost first, whose raycaster is enabled
    /// (only those of <paramref name="only"/> when given).
    /// </summary>
    internal static void Raycast(Canvas? canvas, PointerEventData data, List<RaycastResult> results, GraphicRaycaster? only)
    {
        if (canvas is null || !canvas.isActiveAndEnabled)
        {
            return;
        }

        var root = canvas.rootCanvas;
        var cam = root.EffectiveCamera;
        if (root.renderMode == RenderMode.WorldSpace && cam is null)
        {
            return;
        }

        CanvasTraversal.Collect(canvas, Items);
        for (var i = Items.Count - 1; i >= 0; i--)
        {
            var item = Items[i];
            var g = item.Graphic;
            if (!g.raycastTarget || !item.Group.BlocksRaycasts)
            {
                continue;
            }

            var rt = g.rectTransform;
            if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, data.position, cam, out var world))
            {
                continue;
            }

            var local3 = rt.transform.InverseTransformPoint(world);
            var local = new Vector2(local3.X, local3.Y);
            if (!rt.rect.Contains(local) || !g.IsRaycastLocationValid(local))
            {
                continue;
            }

            var owner = OwnerOf(g);
            if (owner is null || !owner.isActiveAndEnabled || (only is not null && !ReferenceEquals(owner, only)))
            {
                continue;
            }

            var distance = 0f;
            if (cam is not null)
            {
                var ray = cam.ScreenPointToRay(data.position);
                distance = Vector3.Distance(ray.origin, world);
            }

            results.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = owner,
                distance = distance,
                depth = item.Depth,
                sortingOrder = root.sortingOrder,
                screenPosition = data.position,
                worldPosition = world,
            });
        }
    }

    /// <summary>The raycaster of the nearest canvas above the graphic that has one.</summary>
    private static GraphicRaycaster? OwnerOf(Graphic g)
    {
        for (var t = g.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<GraphicRaycaster>() is { } r)
            {
                return r;
            }
        }

        return null;
    }
}
