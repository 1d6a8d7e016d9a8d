using System.Numerics;
using Calderwynfield.Engine.Tests.UiCanvas;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Tests.Pointers;

public sealed class WorldCanvasCullingTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly WorldCanvasCulling _culling = new();
    private readonly Camera _cam;

    public WorldCanvasCullingTests()
    {
        _cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        _cam.farClipPlane = 200f;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A 4 m × 2 m sign with a panel on it at <paramref name="at"/>.</summary>
    private static (Canvas Canvas, Image Panel) Sign(Vector3 at)
    {
        var canvas = Ui.MakeCanvas("Sign");
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.rectTransform.sizeDelta = new Vector2(400, 200);
        canvas.transform.position = at;
        canvas.transform.localScale = new Vector3(0.01f);
        var panel = Ui.MakeRect(canvas, "Panel", Vector2.Zero, Vector2.One, Ui.Centre, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>();
        return (canvas, panel);
    }

    public static TheoryData<Vector3, bool> Places => new()
    {
        { new Vector3(0, 0, 10), true }, // straight ahead
        { new Vector3(0, 0, -10), false }, // behind the camera
        { new Vector3(60, 0, 10), false }, // far off to the side
        { new Vector3(8, 0, 10), true }, // its left half still inside the view
        { new Vector3(0, 0, 400), false }, // past the far plane
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_sign_shows_only_where_the_camera_sees_it(Vector3 at, bool shows)
    {
        var (canvas, _) = Sign(at);
        _host.Step();

        Assert.Equal(shows, _culling.ShowsIn(canvas, _cam));
        Assert.Equal(shows, _culling.AnyShowsIn(_cam));
    }

    [Fact]
    public void A_faded_out_switched_off_or_empty_sign_shows_nothing_and_shows_again_when_it_comes_back()
    {
        var (canvas, panel) = Sign(new Vector3(0, 0, 10));
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        _host.Step();
        Assert.True(_culling.AnyShowsIn(_cam));

        group.alpha = 0f;
        Assert.False(_culling.AnyShowsIn(_cam));
        group.alpha = 0.5f;
        Assert.True(_culling.AnyShowsIn(_cam));

        panel.enabled = false;
        Assert.False(_culling.AnyShowsIn(_cam));
        panel.enabled = true;
        canvas.gameObject.SetActive(false);
        Assert.False(_culling.AnyShowsIn(_cam));
        canvas.gameObject.SetActive(true);
        Assert.True(_culling.AnyShowsIn(_cam));

        // A screen-space canvas never needs the scene's depth, and a sign drawn through another camera is that camera's.
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        Assert.False(_culling.AnyShowsIn(_cam));
        canvas.renderMode = RenderMode.WorldSpace;
        var other = new GameObject("Other camera").AddComponent<Camera>();
        canvas.worldCamera = other;
        Assert.False(_culling.AnyShowsIn(_cam));
        Assert.True(_culling.AnyShowsIn(other));
    }
}
