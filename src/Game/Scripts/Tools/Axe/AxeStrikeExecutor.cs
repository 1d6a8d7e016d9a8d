using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Tools;

/// <summary>
/// Turns a landed strike into one line hit on the tree, as long as the blade, and reads back what the swing needs:
/// the wood's resistance, the hit cell after the hit and the wood's wear per hit.
/// </summary>
public sealed class AxeStrikeExecutor : Behaviour
{
    public bool CanExecuteHit(AxeHitRequest request) => request.Tree is not null && Alive(request.Tree);

    public AxeHitResult ExecuteHit(AxeHitRequest request)
    {
        if (!CanExecuteHit(request))
        {
            return AxeHitResult.Failed();
        }

        var tree = request.Tree!;
        var hit = CreateTreeHitData(request);
        tree.ApplyHit(hit);
        return AxeHitResult.Success(request.HitPoint, Vector3.Zero, GetWoodResistance(tree), GetCellHealth(tree, hit), GetToolWear(tree));
    }

    /// <summary>The blade line: the world right axis turned by the hit angle, centred on the hit point, one blade width long.</summary>
    public TreeHitData CreateTreeHitData(AxeHitRequest request) =>
        TreeHitData.CreateLineHitFromCenter(request.HitPoint, request.HitAngle, request.BladeWidth, Vector3.Zero, Vector3.Zero, request.Force,
            TreeImpactSource.Axe);

    /// <summary>The wood's resistance; 1 without a tree, configuration or wood.</summary>
    public float GetWoodResistance(TreeChopController? tree) =>
        tree is not null && Alive(tree) && tree.TreeConfig?.Wood is { } wood ? wood.WoodResistance : 1f;

    /// <summary>The hit cell's value after the hit, 0..1; 1 without a tree.</summary>
    public float GetCellHealth(TreeChopController? tree, TreeHitData hitData) =>
        tree is not null && Alive(tree) ? Mathf.Clamp01(tree.GetCellHealth(hitData)) : 1f;

    /// <summary>The wood's wear per hit, never below 0; 0 without a tree, configuration or wood.</summary>
    public float GetToolWear(TreeChopController? tree) =>
        tree is not null && Alive(tree) && tree.TreeConfig?.Wood is { } wood ? MathF.Max(0f, wood.ToolWearPerHit) : 0f;
}
