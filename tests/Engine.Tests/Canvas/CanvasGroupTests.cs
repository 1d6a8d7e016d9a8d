/*
 * These tests check how a CanvasGroup affects the objects below it: transparency, whether they
 * catch the pointer, and whether controls respond. Alpha is read from the draw items that
 * CanvasTraversal collects and from CanvasGroup.Evaluate. The pointer tests inject a press and a
 * release into an event system, step the host, and count which button was clicked.
 */
using System.Numerics;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Tests.UiCanvas;

public sealed class CanvasGroupTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    /// <summary>Layouts in these tests are written for a 1920 × 1080 screen.</summary>
    public CanvasGroupTests() => Screen.SetSize(1920, 1080);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AlphaMultipliesDownTheTreeUntilAGroupIgnoresItsParents()
    {
        var canvas = Ui.MakeCanvas();
        var outer = Ui.MakeRectAt(canvas, "Outer", new Vector2(500, 500), new Vector2(400, 400));
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Ui.MakeRectAt(outer, "Inner", new Vector2(0, 0), new Vector2(100, 100));
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.4f;
        var img = inner.gameObject.AddComponent<Image>();
        img.color = new Color(1, 1, 1, 0.5f);
        var isolated = Ui.MakeRectAt(inner, "Isolated", Vector2.Zero, new Vector2(10, 10));
        var iso = isolated.gameObject.AddComponent<CanvasGroup>();
        iso.alpha = 0.9f;
        iso.ignoreParentGroups = true;
        var isoImg = isolated.gameObject.AddComponent<Image>();

        var items = CanvasTraversal.Collect(canvas, new List<UiDrawItem>());
        var innerItem = items.Single(i => i.Graphic == img);
        // The groups multiply to 0.5 × 0.4 = 0.2, and the image's own alpha of 0.5 brings the
        // drawn colour to 0.1. The isolated image ignores both groups above it and keeps 0.9.
        Assert.Equal(0.2f, innerItem.Group.Alpha, 4);
        Assert.Equal(0.1f, img.GetDrawColor(innerItem.Group.Alpha).a, 4);
        Assert.Equal(0.9f, items.Single(i => i.Graphic == isoImg).Group.Alpha, 4);

        // Two groups on one object both apply, unless one is disabled.
        var second = inner.gameObject.AddComponent<CanvasGroup>();
        second.alpha = 0.5f;
        // The same list is passed in again. Single would fail on leftovers, so Collect must not
        // keep the entries of the earlier pass.
        Assert.Equal(0.1f, CanvasTraversal.Collect(canvas, items).Single(i => i.Graphic == img).Group.Alpha, 4);
        second.enabled = false;
        Assert.Equal(0.2f, CanvasTraversal.Collect(canvas, items).Single(i => i.Graphic == img).Group.Alpha, 4);

        // A disabled group has no effect.
        outer.GetComponent<CanvasGroup>()!.enabled = false;
        // With the outer and the second group disabled, the 0.4 of the inner group is the sole
        // factor left. Evaluate gives it straight from an object, without a collected list.
        Assert.Equal(0.4f, CanvasGroup.Evaluate(img.gameObject).Alpha, 4);
    }

    [Fact]
    public void ClickPassesThroughAGroupThatDoesNotBlockRaycasts()
    {
        var canvas = Ui.MakeCanvas();
        var es = Ui.MakeEventSystem();
        var below = Ui.MakeButtonAt(canvas, "Below", new Vector2(300, 300), new Vector2(200, 200));
        var panel = Ui.MakeImageAt(canvas, "Panel", new Vector2(300, 300), new Vector2(400, 400));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        // The overlay button, the panel and the button below share the centre (300, 300), so one
        // pointer position reaches them in turn.
        var overlayButton = Ui.MakeCentredButton(panel, "Overlay", new Vector2(100, 100));
        var belowClicks = 0;
        var overlayClicks = 0;
        below.onClick.AddListener(() => belowClicks++);
        overlayButton.onClick.AddListener(() => overlayClicks++);

        // The press and the release go in before a single step, and the counters are read after
        // it.
        void Click()
        {
            es.InjectPointerDown(0, new Vector2(300, 300));
            es.InjectPointerUp(0, new Vector2(300, 300));
            _host.Step();
        }

        Click();
        Assert.Equal((0, 1), (belowClicks, overlayClicks));

        // The flag covers the panel's own image as well as the button on it. If either still
        // caught the pointer, the click would not reach the button below.
        group.blocksRaycasts = false;
        Click();
        Assert.Equal((1, 1), (belowClicks, overlayClicks));
    }

    [Fact]
    public void NonInteractableGroupDisablesTheButtonsBelowIt()
    {
        var canvas = Ui.MakeCanvas();
        var es = Ui.MakeEventSystem();
        var window = Ui.MakeRectAt(canvas, "Window", new Vector2(500, 500), new Vector2(600, 600));
        var group = window.gameObject.AddComponent<CanvasGroup>();
        // The row has no group of its own, so the button must find the window's group two levels
        // up.
        var row = Ui.MakeCentred(window, "Row", Vector2.Zero, new Vector2(300, 100));
        var button = Ui.MakeCentredButton(row, "Yes", new Vector2(100, 50));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // No step lies between this and the next two checks, so the button has to look at its
        // groups when asked and not rely on a value from the last frame.
        group.interactable = false;
        Assert.False(button.IsInteractable());
        Assert.Null(Selectable.FindInteractableInParents(button.gameObject));
        es.InjectPointerDown(0, new Vector2(500, 500));
        es.InjectPointerUp(0, new Vector2(500, 500));
        _host.Step();
        Assert.Equal(0, clicks);
        // The blocked button also has to show its state: after the step its graphic carries the
        // disabled tint.
        Assert.Equal(button.colors.disabledColor, button.targetGraphic!.stateTint);

        // Turning the flag back on must suffice for the same click to count, with no change to the
        // button itself.
        group.interactable = true;
        Assert.Same(button, Selectable.FindInteractableInParents(button.gameObject));
        es.InjectPointerDown(0, new Vector2(500, 500));
        es.InjectPointerUp(0, new Vector2(500, 500));
        _host.Step();
        Assert.Equal(1, clicks);
    }
}
