/*
 * Tests the camera's conversions between world, screen and viewport, the frustum planes made from
 * it, and the choice of the main camera. MakeCamera sets a 1280 × 720 screen and puts a camera at
 * (0, 1, -10) looking along +Z, so points at Z 0 lie 10 units ahead of it and (0, 1, 0) falls on
 * the middle pixel. Tests then turn or alter that camera and compare the projected values. Screen
 * Y grows upward, and the Z of a screen point is its depth in world units.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Rendering;

public class CameraProjectionTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    private static Camera MakeCamera(bool ortho = false)
    {
        // The screen size decides both the pixel values and the 16:9 aspect that the tests compute
        // with, so it is set before a camera is made.
        Screen.SetSize(1280, 720);
        var go = new GameObject("cam") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        go.transform.position = new Vector3(0, 1, -10);
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Right_is_right_up_is_up_and_depth_is_distance_along_forward(bool ortho)
    {
        var cam = MakeCamera(ortho);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 1, 0));
        Assert.Equal(640f, centre.X, 3);
        Assert.Equal(360f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 4);

        var right = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        Assert.True(right.X > 640f);
        Assert.Equal(360f, right.Y, 3);
        Assert.True(up.Y > 360f);

        // This point is 10 units behind the camera. Depth keeps its sign, so callers can tell it
        // from a point in front.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, -20)).Z < 0f);
    }

    [Fact]
    public void A_turned_camera_keeps_its_own_right_on_the_right()
    {
        var cam = MakeCamera();
        cam.transform.rotation = Quaternion.Euler(0, 90, 0); // looks along +X; its right is -Z
        var ahead = cam.transform.position + cam.transform.forward * 5f;
        var s = cam.WorldToScreenPoint(ahead + cam.transform.right);
        Assert.True(s.X > 640f);
        // Depth is measured along the forward axis: the point lies √26, about 5.1, from the
        // camera, yet the step to the right leaves its depth at 5.
        Assert.Equal(5f, s.Z, 4);
        Assert.Equal(-Vector3.UnitZ.Z, cam.transform.right.Z, 4);
    }

    /// <summary>
    /// The field of view is the full vertical angle, so 90 gives 45° to each side. The horizontal
    /// extent follows from the aspect: 10 × 16/9, about 17.8, at depth 10.
    /// </summary>
    [Fact]
    public void Vertical_field_of_view_puts_the_top_edge_at_half_the_angle()
    {
        var cam = MakeCamera();
        cam.fieldOfView = 90f;
        var top = cam.WorldToViewportPoint(new Vector3(0, 1 + 10, 0)); // tan(45°)·10 above the axis
        Assert.Equal(1f, top.Y, 4);
        var side = cam.WorldToViewportPoint(new Vector3(10 * 16f / 9f, 1, 0));
        Assert.Equal(1f, side.X, 4);
    }

    /// <summary>
    /// The camera is turned about two axes so that a mixed-up axis or sign cannot cancel out, and
    /// the pixels lie away from the centre for the same reason.
    /// </summary>
    [Theory]
    [InlineData(false, 100f, 650f)]
    [InlineData(false, 1200f, 20f)]
    [InlineData(true, 300f, 500f)]
    public void Screen_rays_and_viewport_points_invert_world_to_screen(bool ortho, float sx, float sy)
    {
        var cam = MakeCamera(ortho);
        cam.transform.rotation = Quaternion.Euler(20, 30, 0);
        var ray = cam.ScreenPointToRay(new Vector3(sx, sy, 0));
        var p = ray.GetPoint(7f);
        var back = cam.WorldToScreenPoint(p);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
        // A ray starts on the near plane and not at the camera's position, so the projected origin
        // has the near distance as its depth.
        var onNear = cam.WorldToScreenPoint(ray.origin);
        Assert.Equal(cam.nearClipPlane, onNear.Z, 3);

        // Z in the input is the wanted depth along forward, here 12, and it must come back
        // unchanged with the pixel.
        var w = cam.ScreenToWorldPoint(new Vector3(sx, sy, 12f));
        var s = cam.WorldToScreenPoint(w);
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        Assert.Equal(12f, s.Z, 3);
    }

    /// <summary>
    /// A positive distance means the inner side. The order of the array is part of the contract,
    /// since callers index it.
    /// </summary>
    [Fact]
    public void Frustum_planes_face_inward_in_left_right_bottom_top_near_far_order()
    {
        var cam = MakeCamera();
        cam.farClipPlane = 100f;
        var planes = GeometryUtility.CalculateFrustumPlanes(cam);
        var inside = new Vector3(0, 1, 0);
        foreach (var p in planes)
        {
            Assert.True(p.GetDistanceToPoint(inside) > 0f);
        }

        Assert.True(planes[0].GetDistanceToPoint(new Vector3(-100, 1, 0)) < 0f);
        Assert.True(planes[1].GetDistanceToPoint(new Vector3(100, 1, 0)) < 0f);
        Assert.True(planes[2].GetDistanceToPoint(new Vector3(0, -100, 0)) < 0f);
        Assert.True(planes[3].GetDistanceToPoint(new Vector3(0, 100, 0)) < 0f);
        // The camera stands behind its near plane by the near distance, so the signed distance is
        // negative and is turned round here. The inside point is 10 deep, which leaves 100 - 10 =
        // 90 to the far plane.
        Assert.Equal(cam.nearClipPlane, planes[4].GetDistanceToPoint(cam.transform.position) * -1f, 3);
        Assert.Equal(cam.farClipPlane - 10f, planes[5].GetDistanceToPoint(inside), 1);

        Assert.True(GeometryUtility.TestPlanesAABB(planes, new Bounds(inside, Vector3.One)));
        Assert.False(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(0, 1, -30), Vector3.One)));
        // This box is centred on the camera but reaches 1 unit ahead, past the near plane.
        // Touching the frustum is enough; a box need not be wholly inside.
        Assert.True(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(0, 1, -10), new Vector3(1, 1, 2))));
    }

    /// <summary>
    /// Both the tag and the enabled state count: the untagged camera is never chosen in place of
    /// the main one, and a disabled camera also leaves the list of all cameras.
    /// </summary>
    [Fact]
    public void Main_is_the_enabled_camera_tagged_main()
    {
        Assert.Null(Camera.main);
        var other = new GameObject("other").AddComponent<Camera>();
        Assert.Null(Camera.main);
        var cam = MakeCamera();
        Assert.Same(cam, Camera.main);
        cam.enabled = false;
        Assert.Null(Camera.main);
        Assert.Equal([other], Camera.allCameras);
    }
}
