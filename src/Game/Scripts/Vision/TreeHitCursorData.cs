using System.Numerics;

namespace Calderwynfield.Player;

/// <summary>Where the hit-line cursor is drawn on a looked-at tree.</summary>
/// <param name="HitPoint">Where the hittable ray hit the trunk.</param>
/// <param name="Normal">The surface normal there.</param>
/// <param name="Angle">The chop angle as Euler angles in degrees; the cursor uses its y component.</param>
/// <param name="Width">The active axe's blade width; the line reaches this far to each side of the hit point.</param>
public readonly record struct TreeHitCursorData(Vector3 HitPoint, Vector3 Normal, Vector3 Angle, float Width);
