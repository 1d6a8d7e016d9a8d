using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Tree;

namespace Calderwynfield.Tools.FellingTour;

/// <summary>
/// Developer keys for the branches of a felled tree (the digit keys): 7 breaks every joint of the felled tree nearest the player (as
/// chopping each through would), 8 stands beside a freed log that a branch (or the crown) still holds and looks at the
/// log (again the same log once it is free), 9 looks at that branch, 3 looks at the nearest unbroken branch still on the felled
/// tree nearest the player (E breaks it, as a player does before chopping the trunk's joints; with none left it logs how many broken ones still lie), 0 logs how many items the player
/// carries. Branch breaks, refused pickups and the restored trees are logged.
/// </summary>
public sealed class BranchTourKeys : Behaviour
{
    private FallenTrunkLogSegment? _held;
    private Transform? _lookPoint;

    public ChoppableForests? Forests { get; set; }

    protected override void OnEnable()
    {
        TreeBranch.OnBreakBranch += b => Debug.Log($"[BranchTour] branch {b.BranchId} broken ({b.State})");
        TreeSaveManager.OnSceneTreeSaveDataRestored += (m, s) =>
        {
            var felled = m.TreeProviders.Where(p => p!.IsFelled).ToList();
            var shown = felled.Sum(p => p!.TreeBranchController?.Branches.Count(b => b is not null && Alive(b) && b.gameObject.activeInHierarchy) ?? 0);
            Debug.Log($"[BranchTour] trees restored: {s?.TreeCount ?? 0} records, felled {string.Join(",", felled.Select(p => p!.TreeId))}, " +
                      $"branches shown {shown}");
        };
        GlobalEventsManager.OnThought += t => Debug.Log($"[BranchTour] thought {t}");
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Alpha7) && NearestFelled() is { } trunk)
        {
            foreach (var joint in trunk.Joints)
            {
                joint?.BreakJoint();
            }

            Debug.Log($"[BranchTour] joints broken on {trunk.GetComponentInParent<TreeSaveStateProvider>(true)?.TreeId}: released " +
                      $"{trunk.LogSegments.Count(l => l is { IsTransferred: true })} of {trunk.LogSegments.Count}, held " +
                      $"{trunk.LogSegments.Count(l => l?.GetComponent<CarryableBranchPickupBlocker>() is { } b && b.HasAnyBranches())}");
        }

        if (Input.GetKeyDown(KeyCode.Alpha8) && _held is not null && Alive(_held) && _held.Carryable is { IsPickupBlockedByBranches: false } free
            && free.IsInWorld)
        {
            LookFromBeside(_held.transform.position, _held.transform.position);
            Debug.Log($"[BranchTour] beside freed log {_held.LogId} blocked=False");
        }
        else if (Input.GetKeyDown(KeyCode.Alpha8) && NearestFelled() is { } felled)
        {
            // A log that a side branch holds first, else the top log that the crown holds.
            var held = felled.LogSegments.Where(l => l is { IsTransferred: true } && l.GetComponent<CarryableBranchPickupBlocker>() is { } b
                && b.HasAnyBranches()).ToList();
            _held = held.FirstOrDefault(l => l!.GetComponent<CarryableBranchPickupBlocker>()!.Branches.Any(b => b is not null && b is not TreePeakBranch && !b.IsBroken))
                    ?? held.FirstOrDefault();
            if (_held is not null)
            {
                LookFromBeside(_held.transform.position, _held.transform.position);
                Debug.Log($"[BranchTour] beside held log {_held.LogId} blocked={_held.Carryable?.IsPickupBlockedByBranches}");
            }
        }

        if (Input.GetKeyDown(KeyCode.Alpha0))
        {
            LogShoulder();
        }

        if (Input.GetKeyDown(KeyCode.Alpha3))
        {
            LookAtBranchLeftOnTrunk();
        }

        if (Input.GetKeyDown(KeyCode.Alpha9) && _held is not null && Alive(_held)
            && _held.GetComponent<CarryableBranchPickupBlocker>() is { } blocker
            && blocker.Branches.FirstOrDefault(blocker.IsBlockingBranch) is { } branch)
        {
            var bounds = branch.TriggerCollider!.bounds;
            LookFromBeside(bounds.center, bounds.center, MathF.Min(2.2f, MathF.Max(bounds.extents.X, bounds.extents.Z) + 1.5f));
            Debug.Log($"[BranchTour] looking at branch {branch.BranchId}");
        }
    }

    /// <summary>
    /// Stands on the ground beyond the tip of the nearest branch the felled tree still has (its crown too), out along the
    /// branch so the trunk is not in between, and looks at the branch's trigger.
    /// </summary>
    private void LookAtBranchLeftOnTrunk()
    {
        if (NearestFelled() is not { } trunk || PlayerManager.Instance is not { } player)
        {
            Debug.Log("[BranchTour] no lying trunk");
            return;
        }

        var from = player.CharacterPosition;
        var all = trunk.GetComponentInParent<TreeBranchController>(true)?.Branches ?? [];
        var left = all.Where(b => b is not null && Alive(b) && !b.IsBroken && b.gameObject.activeInHierarchy && b.TriggerCollider is { enabled: true })
            .OrderBy(b => Vector3.DistanceSquared(b!.TriggerCollider!.bounds.center, from)).ToList();
        if (left.Count == 0)
        {
            // Broken branches lie a few seconds, then sink and are gone.
            Debug.Log($"[BranchTour] no branch left on the lying trunk, {all.Count(b => b is not null && Alive(b) && b.IsBroken)} broken still lying");
            return;
        }

        var branch = left[0]!;
        var bounds = branch.TriggerCollider!.bounds;
        var outward = branch.transform.position - trunk.transform.position;
        if (branch is not TreePeakBranch)
        {
            outward = branch.transform.up;
        }

        outward.Y = 0f;
        outward = outward.LengthSquared() > 1e-4f ? Vector3.Normalize(outward) : Vector3.UnitX;
        var stand = bounds.center + outward * MathF.Min(2.2f, MathF.Max(bounds.extents.X, bounds.extents.Z) + 1.4f);
        stand.Y = bounds.center.Y + 0.3f;
        if (Physics.Raycast(new Vector3(stand.X, bounds.center.Y + 5f, stand.Z), -Vector3.UnitY, out var ground, 12f, Common.GameLayers.Mask(Common.GameLayers.Default)))
        {
            stand.Y = ground.point.Y + 0.05f;
        }

        player.PlaceCharacter(stand, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-outward.X, -outward.Z)));
        _lookPoint ??= new GameObject("BranchTourLookPoint").transform;
        _lookPoint.position = bounds.center;
        player.Controller?.LookAt(_lookPoint, 0.2f);
        Debug.Log($"[BranchTour] looking at branch {branch.BranchId} left on the lying trunk ({left.Count} left)");
    }

    private static void LogShoulder()
    {
        var stack = PlayerManager.Instance?.GetComponent<Carrying.ShoulderStack>();
        Debug.Log($"[BranchTour] on the shoulder {stack?.Count ?? 0}");
    }

    private FallenTrunkController? NearestFelled()
    {
        if (Forests is null || PlayerManager.Instance is not { } player)
        {
            return null;
        }

        var from = player.CharacterPosition;
        return Forests.Trees.Where(t => t.FellingController is { IsFelled: true })
            .Select(t => t.GetComponentInChildren<FallenTrunkController>(true))
            .Where(c => c is not null)
            .OrderBy(c => Vector3.DistanceSquared(c!.transform.position, from)).FirstOrDefault();
    }

    private void LookFromBeside(Vector3 target, Vector3 look, float distance = 1.8f)
    {
        if (PlayerManager.Instance is not { } player)
        {
            return;
        }

        var away = player.CharacterPosition - target;
        away.Y = 0f;
        away = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : Vector3.UnitX;
        var stand = target + away * distance;
        stand.Y = target.Y + 0.2f;
        player.PlaceCharacter(stand, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-away.X, -away.Z)));
        _lookPoint ??= new GameObject("BranchTourLookPoint").transform;
        _lookPoint.position = look;
        player.Controller?.LookAt(_lookPoint, 0.2f);
    }
}
