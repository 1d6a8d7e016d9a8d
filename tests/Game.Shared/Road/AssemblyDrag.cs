using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;

namespace Calderwynfield.Game.Tests.Road;

/// <summary>
/// Drags the parts of an assembly at the workbench with the mouse, as a player does: the left button pressed on a
/// part, the pointer moved towards its ghost (a wrong part picked up on top of the one wanted is put aside, to a free
/// corner of the bench's spawn side) and let go.
/// </summary>
public sealed class AssemblyDrag(RoadPlayer player)
{
    private static readonly Vector3[] AsideSpots = [new(0.95f, 1.1f, -0.45f), new(0.95f, 1.1f, 0.45f), new(0.15f, 1.1f, 0.45f)];

    private int _asides;

    /// <summary>Told what the press picked up.</summary>
    public Action<string>? Notes { get; set; }

    /// <summary>One drag of <paramref name="part"/>; true when the part went in.</summary>
    public bool Drag(FurnitureAssemblyController assembly, FurnitureAssemblyPart part)
    {
        var camera = Camera.main!;
        var start = camera.WorldToScreenPoint(part.transform.position);
        player.Input.MoveMouse(new Vector2(start.X, start.Y));
        player.Step();
        player.Input.MouseButton(0, true);
        player.Step();
        var held = assembly.DraggedPart;
        Notes?.Invoke($"{Time.time:F2}: pressed on {part.PartId}, holding {held?.PartId ?? "nothing"}");
        if (held is null)
        {
            player.Input.MouseButton(0, false);
            player.Step();
            return false;
        }

        var valid = assembly.IsPartValidForCurrentStep(held);
        var aside = AsideSpots[_asides++ % AsideSpots.Length];
        var goal = camera.WorldToScreenPoint(valid ? assembly.CurrentGhostPart!.transform.position : assembly.transform.TransformPoint(aside));
        for (var i = 1; i <= 30 && !held.IsInstalled; i++)
        {
            var at = Vector3.Lerp(start, goal, MathF.Min(1f, i / 20f));
            player.Input.MoveMouse(new Vector2(at.X, at.Y));
            player.Step();
        }

        player.Input.MouseButton(0, false);
        player.Step();
        return held.IsInstalled;
    }
}
