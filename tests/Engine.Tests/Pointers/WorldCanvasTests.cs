using System.Numerics;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.Tests.UiCanvas;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Tests.Pointers;

public sealed class WorldCanvasTests : IDisposable
{
    /// <summary>A pinhole camera at the origin looking along +Z, 1000 px focal length, on a 1920 × 1080 screen.</summary>
    private sealed class PinholeCamera : IUiCamera
    {
        private const float F = 1000f;

        public Vector3 WorldToScreenPoint(Vector3 p) => new(960 + F * p.X / p.Z, 540 + F * p.Y / p.Z, p.Z);

        public Ray ScreenPointToRay(Vector2 s) => new(Vector3.Zero, new Vector3((s.X - 960) / F, (s.Y - 540) / F, 1f));

        public Matrix4x4 worldToClipMatrix => Matrix4x4.Identity;
    }

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void WorldSpaceCanvasIsHitThroughItsCameraAndProjectsBack()
    {
        var es = Ui.MakeEventSystem();
        var canvas = Ui.MakeCanvas("Sign");
        canvas.renderMode = RenderMode.WorldSpace;
        var rt = canvas.rectTransform;
        rt.sizeDelta = new Vector2(400, 200);
        canvas.transform.position = new Vector3(0, 0, 10);
        canvas.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f); // 4 m × 2 m
        var button = Ui.MakeCentredButton(canvas, "Buy", new Vector2(100, 100)); // 1 m square in the middle
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // Without a camera a world canvas cannot be hit.
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { position = new Vector2(960, 540) }, results);
        Assert.Empty(results);

        Canvas.mainCameraProvider = () => new PinholeCamera();
        es.InjectPointerDown(0, new Vector2(960, 540));
        es.InjectPointerUp(0, new Vector2(960, 540));
        _host.Step();
        Assert.Equal(1, clicks);

        // 1.5 m to the right at 10 m is 150 px: on the canvas, off the button.
        es.RaycastAll(new PointerEventData(es) { position = new Vector2(1110, 540) }, results);
        Assert.Empty(results);
        es.RaycastAll(new PointerEventData(es) { position = new Vector2(1000, 560) }, results);
        Assert.Equal("Buy", Assert.Single(results).gameObject!.name);
        Assert.Equal(10f, results[0].distance, 1);

        var cam = new PinholeCamera();
        Assert.Equal(new Vector2(960, 540), RectTransformUtility.WorldToScreenPoint(cam, button.transform.position));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(button.GetComponent<RectTransform>()!, new Vector2(985, 540), cam, out var local));
        Assert.Equal(25f, local.X, 2);
    }
}
