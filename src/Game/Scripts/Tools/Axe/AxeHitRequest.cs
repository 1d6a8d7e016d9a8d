using System.Numerics;
using Calderwynfield.Tree;

namespace Calderwynfield.Tools;

/// <summary>One landed strike for the strike executor; <see cref="HitAngle"/> (Euler degrees) turns the blade line.</summary>
public readonly record struct AxeHitRequest(TreeChopController? Tree, Vector3 HitPoint, Vector3 HitNormal, Vector3 HitAngle, float BladeWidth, float Force);

/// <summary>What a strike did: where it landed, the wood's resistance, the hit cell after it and the wood's wear.</summary>
public readonly record struct AxeHitResult(bool IsSuccess, Vector3 ResolvedHitPoint, Vector3 ResolvedHitNormal, float WoodResistance,
    float CellHealth, float ToolWear)
{
    public static AxeHitResult Success(Vector3 point, Vector3 normal, float woodResistance, float cellHealth, float toolWear) =>
        new(true, point, normal, woodResistance, cellHealth, toolWear);

    public static AxeHitResult Failed() => new(false, Vector3.Zero, Vector3.Zero, 1f, 1f, 0f);
}
