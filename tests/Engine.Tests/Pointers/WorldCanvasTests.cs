/*
 * Checks that a world-space canvas takes pointers through its camera and that screen points map
 * back to local ones. The single test raycasts with no camera first, then assigns one, clicks the
 * button and probes points beside and on it. Positions are in metres and the canvas scale is 0.01,
 * so one metre is 100 canvas units.
 */
using System.Numerics;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.Tests.UiCanvas;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Tests.Pointers;

public sealed class WorldCanvasTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void WorldSpaceCanvasIsHitThroughTheCameraAndProjectsBack()
    {
        var es = Ui.MakeEventSystem();
        var canvas = Ui.MakeCanvas("Sign");
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.rectTransform.sizeDelta = new Vector2(400, 200);
        canvas.transform.position = new Vector3(0, 0, 10);
        canvas.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f); // 4 m × 2 m
        var button = Ui.MakeCentredButton(canvas, "Buy", new Vector2(100, 100)); // 1 m square in the middle
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The sign stands straight ahead of the camera added below, so its middle, and the button,
        // project to the screen centre.
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);

        // Without a camera a world canvas cannot be hit.
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { position = centre }, results);
        Assert.Empty(results);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        canvas.worldCamera = cam;
        es.InjectPointerDown(0, centre);
        es.InjectPointerUp(0, centre);
        _host.Step();
        Assert.Equal(1, clicks);

        // 1.5 m to the right is on the canvas but off the button; 0.4 m is on it, at its distance.
        var offButton = RectTransformUtility.WorldToScreenPoint(cam, new Vector3(1.5f, 0, 10));
        var onButton = RectTransformUtility.WorldToScreenPoint(cam, new Vector3(0.4f, 0.2f, 10));
        es.RaycastAll(new PointerEventData(es) { position = offButton }, results);
        // The button reaches only 0.5 m from the middle, and the bare canvas around it has no
        // graphic to hit.
        Assert.Empty(results);
        es.RaycastAll(new PointerEventData(es) { position = onButton }, results);
        Assert.Equal("Buy", Assert.Single(results).gameObject!.name);
        Assert.InRange(results[0].distance, 9.5f, 10.5f);

        var rt = button.GetComponent<RectTransform>()!;
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, onButton, cam, out var local));
        // Local coordinates count from the button's centre in canvas units: 0.4 m / 0.01 = 40 and
        // 0.2 m / 0.01 = 20.
        Assert.Equal(40f, local.X, 1);
        Assert.Equal(20f, local.Y, 1);
    }
}
