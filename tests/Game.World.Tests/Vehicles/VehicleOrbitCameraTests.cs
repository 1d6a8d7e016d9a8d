/*
 * Checks the orbit camera's pose and input handling, then the two touch components that decide
 * which finger may orbit. The camera tests go through Orbit, which builds a camera object whose
 * start-up turns an authored offset into a radius and an elevation. The touch tests need no
 * camera: they send made-up pointer events by id straight to the input area or the blocker and
 * read back events or registered pointers. Each test gets its own host, which Dispose shuts down.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.Pickup;

public sealed class VehicleOrbitCameraTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object stays inactive until the follow offset is set and the controller added, so the
    /// controller starts with the offset in place and derives its default pose from it.
    /// </summary>
    private static VehicleOrbitCameraController Orbit(Vector3 offset)
    {
        var go = new GameObject("DrivingCamera");
        go.SetActive(false);
        go.AddComponent<VirtualCamera>();
        go.AddComponent<OrbitalFollow>().FollowOffset = offset;
        var orbit = go.AddComponent<VehicleOrbitCameraController>();
        go.SetActive(true);
        return orbit;
    }

    /// <summary>
    /// The event data gets no event system; the id and the drag delta are enough for these
    /// handlers. Without a delta the event stands for a touch that hasn't moved.
    /// </summary>
    private static PointerEventData Pointer(int id, Vector2 delta = default) => new(null) { pointerId = id, delta = delta };

    /// <summary>
    /// The radius is the offset's length, and a zero offset falls back to 5. The elevation is the
    /// angle above the horizontal, held between -20 and 35 degrees: (0, -6, -6) has length 8.4853
    /// and would sit at -45, so it ends at -20.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 5f, 0f)]
    [InlineData(0f, 3f, 4f, 5f, 35f)]
    [InlineData(0f, 0f, -6f, 6f, 0f)]
    [InlineData(0f, -6f, -6f, 8.4853f, -20f)]
    public void The_default_pose_comes_from_the_authored_offset(float x, float y, float z, float radius, float elevation)
    {
        var orbit = Orbit(new Vector3(x, y, z));
        Assert.Equal(radius, orbit.OrbitRadius, 2);
        Assert.Equal(elevation, orbit.CurrentVerticalAngle, 1);
        Assert.True(orbit.OrbitalFollow!.FollowOffset.Z <= 0f);
        Assert.NotNull(orbit.HardLookAt);
        Assert.False(orbit.OrbitalFollow.RecenterToTargetHeading.Enabled);
    }

    [Fact]
    public void An_offset_in_front_counts_as_just_behind()
    {
        var orbit = Orbit(new Vector3(0f, 1f, 2f));
        // atan2(1, 0.01): almost straight up, limited to the highest elevation.
        Assert.Equal(35f, orbit.CurrentVerticalAngle, 2);
    }

    [Fact]
    public void Dragging_turns_the_heading_and_moves_the_elevation_within_its_limits_and_the_default_pose_returns()
    {
        // Height 2 over distance 6 gives about 18.4 degrees, inside both limits, so the elevation
        // has room to move either way and the reset at the end is visible.
        var orbit = Orbit(new Vector3(0f, 2f, -6f));
        var start = orbit.CurrentVerticalAngle;
        orbit.SetInputEnabled(true);
        orbit.SetOrbitInput(new Vector2(10f, 0f));
        // A sideways drag becomes axis input with the sign turned round: 10 units give -0.2.
        Assert.Equal(-0.2f, orbit.OrbitalFollow!.XAxis.InputAxisValue, 4);
        // A hundred large drags push far past the limit, so the exact 35 shows that the angle is
        // clamped and doesn't build up beyond it.
        for (var i = 0; i < 100; i++)
        {
            orbit.SetOrbitInput(new Vector2(0f, 1000f));
        }

        Assert.Equal(35f, orbit.CurrentVerticalAngle, 3);
        for (var i = 0; i < 100; i++)
        {
            orbit.SetOrbitInput(new Vector2(0f, -1000f));
        }

        Assert.Equal(-20f, orbit.CurrentVerticalAngle, 3);
        orbit.OrbitalFollow.XAxis.Value = 70f;
        orbit.ResetToDefaultPoseImmediate();
        Assert.Equal(start, orbit.CurrentVerticalAngle, 3);
        Assert.Equal(0f, orbit.OrbitalFollow.XAxis.Value);
    }

    [Fact]
    public void With_input_disabled_a_drag_still_stops_turning_and_leaves_the_elevation()
    {
        var orbit = Orbit(new Vector3(0f, 2f, -6f));
        // Stands for a turn still in progress. Input was never enabled here, so the drag must
        // clear this value rather than leave the camera turning.
        orbit.OrbitalFollow!.XAxis.InputAxisValue = 0.5f;
        var elevation = orbit.CurrentVerticalAngle;
        orbit.SetOrbitInput(new Vector2(30f, 30f));
        Assert.Equal(0f, orbit.OrbitalFollow.XAxis.InputAxisValue);
        Assert.Equal(elevation, orbit.CurrentVerticalAngle);
    }

    [Fact]
    public void One_finger_orbits_at_a_time_from_its_touch_and_a_validator_can_refuse_it()
    {
        var area = new GameObject("Orbit").AddComponent<VehicleOrbitInputArea>();
        var events = new List<string>();
        area.OnOrbitDragStarted += id => events.Add("start " + id);
        area.OnOrbitDragDelta += (id, d) => events.Add($"drag {id} {d.X}");
        area.OnOrbitDragEnded += id => events.Add("end " + id);
        // Finger 1 takes the area, so the press, drag and release of finger 2 raise no event and
        // don't end the first drag.
        area.OnPointerDown(Pointer(1));
        area.OnPointerDown(Pointer(2));
        area.OnDrag(Pointer(2, new Vector2(5f, 0f)));
        area.OnDrag(Pointer(1, new Vector2(3f, 0f)));
        area.OnPointerUp(Pointer(2));
        area.OnPointerUp(Pointer(1));
        Assert.Equal(["start 1", "drag 1 3", "end 1"], events);

        area.SetDragStartValidator(id => id != 7);
        area.OnPointerDown(Pointer(7));
        Assert.Equal(VehicleOrbitInputArea.NoPointer, area.ActivePointerId);
    }

    [Fact]
    public void A_blocker_exit_of_another_finger_releases_only_that_finger()
    {
        var hud = new GameObject("Hud").AddComponent<VehicleDrivingUI>();
        var blocker = new GameObject("Pedal").AddComponent<VehicleOrbitInputBlocker>();
        blocker.Initialize(hud);
        blocker.OnPointerDown(Pointer(1));
        // Finger 2 is registered with the HUD directly, so the blocker itself still holds finger 1
        // when the exit of finger 2 arrives.
        hud.RegisterOrbitBlockedPointer(2);
        blocker.OnPointerExit(Pointer(2));
        Assert.True(hud.IsOrbitBlockedPointer(1));
        Assert.False(hud.IsOrbitBlockedPointer(2));
        Assert.Equal(1, blocker.ActivePointerId);
        // An up without event data still releases the finger the blocker holds.
        blocker.OnPointerUp(null);
        Assert.False(hud.IsOrbitBlockedPointer(1));
        Assert.Equal(VehicleOrbitInputArea.NoPointer, blocker.ActivePointerId);
    }
}
