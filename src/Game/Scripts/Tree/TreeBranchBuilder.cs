using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.World.Building;

namespace Calderwynfield.Tree;

/// <summary>
/// The branches of a tree built in code: a few side branches on the upper trunk, each a bare limb with a tuft of
/// leaves, and the crown as the peak branch. The standing tree shows the same limbs inside its own meshes, so that
/// nothing changes when the felled side takes over at the fall.
/// </summary>
public static class TreeBranchBuilder
{
    /// <summary>Length of a side branch along its own +Y, in the tree's units.</summary>
    public const float BranchLength = 1.15f;

    /// <summary>How far from vertical a side branch leans out, in degrees.</summary>
    public const float BranchTiltDegrees = 58f;

    private const float LimbHalfWidth = 0.045f;
    private const float TriggerHalfWidth = 0.12f;

    // The trigger covers the outer part of a limb only: near the trunk it would reach the ground under any lying trunk.
    private const float TriggerStart = 0.3f;
    // A quarter turn apart around the trunk: however a felled trunk rolls, one branch points within 45 degrees of up.
    private static readonly float[] Yaws = [20f, 110f, 200f, 290f];

    /// <summary>The id of the crown's branch.</summary>
    public const string PeakBranchId = "Peak";

    /// <summary>Where the side branches of a tree start: heights above the trunk base and their yaws, in the tree's own space.</summary>
    public static IReadOnlyList<(Vector3 Position, Quaternion Rotation)> SideBranchPoses(TreeConfig config, float trunkHeight)
    {
        ArgumentNullException.ThrowIfNull(config);
        var poses = new List<(Vector3, Quaternion)>();
        for (var i = 0; i < Yaws.Length; i++)
        {
            var h = config.ChoppableHeight + 0.8f + i * 0.7f;
            if (h > trunkHeight - 0.8f)
            {
                break;
            }

            var yaw = Yaws[i] * MathF.PI / 180f;
            var outward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
            var rotation = Quaternion.CreateFromYawPitchRoll(yaw, BranchTiltDegrees * MathF.PI / 180f, 0f);
            poses.Add((new Vector3(0f, h, 0f) + outward * (config.TreeTopRadius * 0.6f), rotation));
        }

        return poses;
    }

    /// <summary>A side branch in its own space: the limb from the origin up +Y and the tuft near its end.</summary>
    internal static void AppendBranch(ColoredMeshBuilder b, Vector3 origin, Quaternion rotation, Color bark, Color leaf, bool tuftOnly = false)
    {
        ArgumentNullException.ThrowIfNull(b);
        if (!tuftOnly)
        {
            b.Box(origin + Vector3.Transform(new Vector3(0f, BranchLength * 0.5f, 0f), rotation),
                new Vector3(LimbHalfWidth, BranchLength * 0.5f, LimbHalfWidth), rotation, bark);
        }

        b.Box(origin + Vector3.Transform(new Vector3(0f, BranchLength * 0.82f, 0f), rotation), new Vector3(0.24f, 0.2f, 0.24f), rotation, leaf);
    }

    /// <summary>The side branches of the standing look, in the tree's own space (added to its intact mesh and standing crown).</summary>
    /// <remarks>With <paramref name="tuftsOnly"/> the limbs are left out, for the tree seen from afar.</remarks>
    internal static void AppendSideBranches(ColoredMeshBuilder b, TreeConfig config, float trunkHeight, Color bark, Color leaf, bool tuftsOnly = false)
    {
        foreach (var (position, rotation) in SideBranchPoses(config, trunkHeight))
        {
            AppendBranch(b, position, rotation, bark, leaf, tuftsOnly);
        }
    }

    /// <summary>One side branch's mesh in its own space, shared by every tree of a wood.</summary>
    public static Mesh BuildBranchMesh(string name, Color bark, Color leaf)
    {
        var b = new ColoredMeshBuilder();
        AppendBranch(b, Vector3.Zero, Quaternion.Identity, bark, leaf);
        return b.ToMesh(name)!;
    }

    /// <summary>
    /// Gives a felled side its branches: the crown object <paramref name="crown"/> (when there is one) becomes the
    /// peak branch, and a side branch with <paramref name="branchMesh"/> stands at each pose under
    /// <paramref name="upperTrunk"/>. Returns the branches, crown last.
    /// </summary>
    public static List<TreeBranch> Build(Transform upperTrunk, GameObject? crown, TreeConfig config, float trunkHeight, Mesh? branchMesh,
        Material? material, TreeBranchConfig branchConfig)
    {
        ArgumentNullException.ThrowIfNull(upperTrunk);
        var branches = new List<TreeBranch>();
        var wood = config.Wood?.WoodType ?? WoodProccessing.WoodType.None;
        if (branchMesh is not null && material is not null)
        {
            var poses = SideBranchPoses(config, trunkHeight);
            for (var i = 0; i < poses.Count; i++)
            {
                var go = new GameObject("Branch_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)) { layer = GameLayers.Interactable };
                go.transform.SetParent(upperTrunk, false);
                go.transform.localPosition = poses[i].Position;
                go.transform.localRotation = poses[i].Rotation;
                go.AddComponent<MeshFilter>().sharedMesh = branchMesh;
                go.AddComponent<MeshRenderer>().sharedMaterial = material;
                var triggerLength = BranchLength * (1f - TriggerStart);
                AddBreakEffect(go.transform, new Vector3(0f, BranchLength * 0.8f, 0f), wood, 0.6f);
                branches.Add(AddBranch<TreeBranch>(go, "Branch_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), branchConfig,
                    new Vector3(0f, BranchLength - triggerLength * 0.5f, 0f), new Vector3(TriggerHalfWidth * 2f, triggerLength, TriggerHalfWidth * 2f),
                    new Vector3(0f, BranchLength * 0.5f, 0f), new Vector3(0.2f, BranchLength, 0.2f)));
            }
        }

        if (crown is not null && crown.GetComponent<MeshFilter>()?.sharedMesh is { } crownMesh && crownMesh.vertexCount > 0)
        {
            crown.layer = GameLayers.Interactable;
            var bounds = crownMesh.bounds;
            // The crown's volume above the trunk's top: the top log below it stays in view and can be looked at.
            var bottom = MathF.Min(MathF.Max(bounds.min.Y, trunkHeight - 0.3f), bounds.max.Y - 0.5f);
            var center = new Vector3(bounds.center.X, (bottom + bounds.max.Y) * 0.5f, bounds.center.Z);
            var size = new Vector3(bounds.size.X, bounds.max.Y - bottom, bounds.size.Z);
            AddBreakEffect(crown.transform, center, wood, 1.2f);
            branches.Add(AddBranch<TreePeakBranch>(crown, PeakBranchId, branchConfig, center, size, center, size * 0.8f));
        }

        return branches;
    }

    /// <summary>
    /// Hangs each side branch on the log it grows from (keeping its pose) and gives every log that holds a branch its
    /// pickup blocker; the crown lies beyond the top log and is registered with that log's blocker.
    /// </summary>
    public static void AttachToLogs(IReadOnlyList<TreeBranch> branches, IReadOnlyList<FallenTrunkLogSegment?> logs)
    {
        ArgumentNullException.ThrowIfNull(branches);
        ArgumentNullException.ThrowIfNull(logs);
        var present = logs.Where(l => l is not null).Select(l => l!).ToList();
        if (present.Count == 0)
        {
            return;
        }

        var held = present.ToDictionary(l => l, _ => new List<TreeBranch>());
        foreach (var branch in branches)
        {
            if (branch is TreePeakBranch)
            {
                held[present[^1]].Add(branch);
                continue;
            }

            var log = LogAt(present, branch.transform.localPosition.Y);
            branch.transform.SetParent(log.transform, true);
            held[log].Add(branch);
        }

        foreach (var (log, list) in held)
        {
            if (list.Count > 0)
            {
                log.gameObject.AddComponent<CarryableBranchPickupBlocker>().Setup(log.Carryable, list);
            }
        }
    }

    // The log whose length along the trunk holds the height, else the nearest.
    private static FallenTrunkLogSegment LogAt(List<FallenTrunkLogSegment> logs, float height)
    {
        var best = logs[0];
        var bestDistance = float.MaxValue;
        foreach (var log in logs)
        {
            var half = log.GetComponent<CapsuleCollider>() is { } capsule ? capsule.height * 0.5f : 0f;
            var distance = MathF.Max(0f, MathF.Abs(height - log.transform.localPosition.Y) - half);
            if (distance < bestDistance)
            {
                best = log;
                bestDistance = distance;
            }
        }

        return best;
    }

    // A burst of leaves and bark bits that plays when the branch breaks (never on its own).
    private static void AddBreakEffect(Transform branch, Vector3 localPosition, WoodProccessing.WoodType wood, float size)
    {
        var fx = TreeHitEffect.CreateTemplate("BreakEffect", TreeModels.LeafColor(wood), TreeModels.BarkColor(wood), size, branch);
        fx.transform.localPosition = localPosition;
        fx.GetComponent<ParticleSystem>()!.main.playOnAwake = false;
    }

    private static T AddBranch<T>(GameObject go, string id, TreeBranchConfig config, Vector3 triggerCenter, Vector3 triggerSize, Vector3 solidCenter,
        Vector3 solidSize)
        where T : TreeBranch, new()
    {
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = triggerCenter;
        trigger.size = triggerSize;
        var solid = go.AddComponent<BoxCollider>();
        solid.center = solidCenter;
        solid.size = solidSize;
        solid.enabled = false;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var branch = go.AddComponent<T>();
        branch.Setup(id, config, trigger, solid, body);
        return branch;
    }
}
