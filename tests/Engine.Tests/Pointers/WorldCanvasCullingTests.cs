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

    /// <summary>True when the box holds the panel's four corners as the camera puts them on the screen.</summary>
    private bool Holds((int X, int Y, int Width, int Height) box, Image panel)
    {
        var corners = new Vector3[4];
        panel.rectTransform.GetWorldCorners(corners);
        return corners.Select(_cam.WorldToScreenPoint).All(p =>
            p.X >= box.X && p.X <= box.X + box.Width && p.Y >= box.Y && p.Y <= box.Y + box.Height);
    }

    [Fact]
    public void The_screen_box_holds_each_showing_sign_and_leaves_the_rest_of_the_view_out()
    {
        var screen = _cam.pixelRect;
        Assert.False(_culling.ScreenBoxIn(_cam, out _));

        var (_, ahead) = Sign(new Vector3(0, 0, 30));
        _host.Step();
        Assert.True(_culling.ScreenBoxIn(_cam, out var one));
        Assert.True(Holds(one, ahead));
        // A 4 m sign 30 m ahead takes a small part of the view: the box (text margin included) is far from all of it.
        Assert.InRange(one.Width * one.Height, 1, screen.width * screen.height / 4f);

        var (_, left) = Sign(new Vector3(-12, 3, 30));
        var (hidden, _) = Sign(new Vector3(0, 0, -30)); // behind the camera: adds nothing
        _host.Step();
        Assert.True(_culling.ScreenBoxIn(_cam, out var two));
        Assert.True(Holds(two, ahead) && Holds(two, left));
        Assert.True(two.Width > one.Width && two.Height > one.Height);
        Assert.True(two.X >= screen.x && two.Y >= screen.y && two.X + two.Width <= screen.xMax && two.Y + two.Height <= screen.yMax);
        Assert.False(_culling.ShowsIn(hidden, _cam));
    }

    [Fact]
    public void A_sign_reaching_behind_the_eye_or_past_the_edges_gets_the_whole_view_and_no_more()
    {
        var screen = _cam.pixelRect;

        // Beside the camera and running past it: a corner of its box lies behind the eye.
        var (beside, _) = Sign(new Vector3(3, 0, 0.5f));
        beside.transform.rotation = Quaternion.Euler(0, 90, 0);
        _host.Step();
        Assert.True(_culling.ScreenBoxIn(_cam, out var box));
        Assert.Equal(((int)screen.x, (int)screen.y, (int)screen.width, (int)screen.height), box);

        // Close up and wider than the view: cut to the view.
        beside.gameObject.SetActive(false);
        var (near, _) = Sign(new Vector3(0, 0, 2));
        near.transform.localScale = new Vector3(0.05f);
        _host.Step();
        Assert.True(_culling.ScreenBoxIn(_cam, out box));
        Assert.Equal(((int)screen.x, (int)screen.y, (int)screen.width, (int)screen.height), box);
    }
}
