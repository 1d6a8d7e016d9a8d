/*
 * Checks that the camera routines bring the field of view and the orthographic size to within 0.01
 * of the target, the first after a wait.
 */
using Calderwynfield.Engine;
using Calderwynfield.Functions;

namespace Calderwynfield.Game.Tests.HelperLibrary;

public sealed class CameraRoutineTests : RoutineFixture
{
    [Fact]
    public void The_field_of_view_waits_then_goes_to_its_target_and_stops_within_a_hundredth()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.fieldOfView = 60f;

        var routine = Start(CWFLibrary.SmoothCameraFOWDelay(camera, 40f, 0.2f, 0.5f));
        // Twenty frames are 0.4 s, less than the 0.5 s wait.
        Step(20);
        Assert.Equal(60f, camera.fieldOfView);

        RunToEnd(routine);
        Assert.Equal(40f, camera.fieldOfView, 0.01f);
    }

    [Fact]
    public void The_orthographic_size_goes_to_its_target()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.orthographicSize = 5f;
        var frames = RunToEnd(Start(CWFLibrary.SmoothCameraOrthoSize(camera, 8f, 0.2f)));
        Assert.Equal(8f, camera.orthographicSize, 0.01f);
        // 0.2 s at 0.02 s a frame is 10 frames, give or take one.
        Assert.InRange(frames, 9, 11);
    }
}
