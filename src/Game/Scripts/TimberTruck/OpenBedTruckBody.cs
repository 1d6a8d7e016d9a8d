using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.World.Building;

namespace Calderwynfield.TimberTruck;

/// <summary>
/// The sizes and paint of an open-bed truck of plain boxes, in the truck's space facing +z with its foot at the
/// origin: a frame on its wheels, the cab at the front with a windscreen and two side windows, a bumper, and the
/// open bed behind the cab. The frame and the chassis box round it follow from the wheels and the half length, the
/// windows sit in the cab's front and sides, and the bumper is as wide as the chassis.
/// </summary>
/// <param name="Bed">The open bed behind the cab.</param>
/// <param name="HalfLength">Half the length of the frame and the chassis (z).</param>
public sealed record OpenBedTruckBody(
    OpenTruckBed Bed,
    float HalfLength,
    OpenBedTruckBody.WheelSet Wheels,
    OpenBedTruckBody.CabShape Cab,
    OpenBedTruckBody.BumperShape Bumper,
    OpenBedTruckBody.Paint Colours)
{
    /// <summary>The wheels: their centres' distance from the middle (x), their radius, the hub caps' radius, and the axles along the truck (z).</summary>
    public sealed record WheelSet(float Track, float Radius, float HubRadius, float[] Axles);

    /// <summary>The cab's box, the height of its windows' centres, and the windscreen's and the side windows' half heights.</summary>
    public readonly record struct CabShape(Vector3 Centre, Vector3 HalfSize, float WindowHeight, float WindscreenHalfHeight, float SideWindowHalfHeight);

    /// <summary>The front bumper: where it stands along the truck (z), its half height and its half depth.</summary>
    public readonly record struct BumperShape(float Z, float HalfHeight, float HalfDepth);

    /// <summary>The frame's, the body's (cab and bed walls), the bed boards' and the bare steel's colours.</summary>
    public readonly record struct Paint(Color Frame, Color Body, Color Boards, Color Steel);

    /// <summary>The static box round the frame and the wheels.</summary>
    public (Vector3 Centre, Vector3 HalfSize) Chassis =>
        (new Vector3(0f, Wheels.Radius + 0.1f, 0f), new Vector3(Wheels.Track + 0.2f, Wheels.Radius, HalfLength));

    /// <summary>The frame's beam over the axles.</summary>
    public (Vector3 Centre, Vector3 HalfSize) Frame =>
        (new Vector3(0f, Wheels.Radius + 0.25f, 0f), new Vector3(Wheels.Track, 0.15f, HalfLength));

    /// <summary>The windscreen, just in front of the cab's face.</summary>
    public (Vector3 Centre, Vector3 HalfSize) Windscreen =>
        (new Vector3(0f, Cab.WindowHeight, Cab.Centre.Z + Cab.HalfSize.Z + 0.01f), new Vector3(Cab.HalfSize.X - 0.2f, Cab.WindscreenHalfHeight, 0.02f));

    /// <summary>The bumper, across the chassis's width.</summary>
    public (Vector3 Centre, Vector3 HalfSize) BumperBox =>
        (new Vector3(0f, Wheels.Radius + 0.35f, Bumper.Z), new Vector3(Wheels.Track + 0.2f, Bumper.HalfHeight, Bumper.HalfDepth));

    /// <summary>The side window on the right (side 1) or the left (side -1), just outside the cab's side.</summary>
    public (Vector3 Centre, Vector3 HalfSize) SideWindow(float side) =>
        (new Vector3(side * (Cab.HalfSize.X + 0.01f), Cab.WindowHeight, Cab.Centre.Z + 0.15f), new Vector3(0.02f, Cab.SideWindowHalfHeight, Cab.HalfSize.Z - 0.4f));
}
