using System.Numerics;
using Calderwynfield.Engine.EventSystems;

namespace Calderwynfield.Engine.UI;

/// <summary>
/// Lets pointer events hit the graphics of its canvas. Disable it to make a whole canvas ignore pointers
/// while it stays visible.
/// </summary>
[RequireComponent(typeof(Canvas))]
public sealed class GraphicRaycaster : Behaviour
{
    private readonly List<UiDrawItem> _items = new();

    /// <summary>Adds the graphics under the screen point, topmost first, to <paramref name="results"/>.</summary>
    public void Raycast(PointerEventData data, List<RaycastResult> results)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.isActiveAndEnabled)
        {
            return;
        }

        var cam = canvas.EffectiveCamera;
        if (canvas.renderMode == RenderMode.WorldSpace && cam is null)
        {
            return;
        }

        CanvasTraversal.Collect(canvas, _items);
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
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

            var distance = 0f;
            if (cam is not null)
            {
                var ray = cam.ScreenPointToRay(data.position);
                distance = Vector3.Distance(ray.origin, world);
            }

            results.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = distance,
                depth = item.Depth,
                sortingOrder = canvas.sortingOrder,
                screenPosition = data.position,
                worldPosition = world,
            });
        }
    }
}
