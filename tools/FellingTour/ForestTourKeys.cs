using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Tree;

namespace Calderwynfield.Tools.FellingTour;

/// <summary>
/// Developer keys for the forests' respawn and the tree regrow: 1 harvests every tree of the forest of the tree
/// nearest the player (each lies felled with every joint broken and every log gone, as restored from such a save);
/// 2 harvests only the standing tree nearest the player and stands at its stump looking at its regrow point. Group
/// reports, respawns and regrow states are logged.
/// </summary>
public sealed class ForestTourKeys : Behaviour
{
    private Transform? _lookPoint;

    public ChoppableForests? Forests { get; set; }

    public ForestTreesManager? Manager { get; set; }

    protected override void OnEnable()
    {
        ForestTreesManager.OnGroupReadyToRespawn += g => Debug.Log($"[ForestTour] ready to respawn {g.GroupId}");
        ForestTreesManager.OnGroupRespawnStarted += g => Debug.Log($"[ForestTour] respawn started {g.GroupId}");
        TreeRegrowService.OnRegrowOperationStateChanged += id => Debug.Log($"[ForestTour] regrow {id}: {TreeRegrowService.Instance?.State}");
        InteractionHandler.OnReleaseAction += t => Debug.Log($"[ForestTour] action released: {t}");
        InteractionHandler.OnStartAction += t => Debug.Log($"[ForestTour] action pressed: {t}");
        InteractionHandler.OnInteractionTypeChanged += t => Debug.Log($"[ForestTour] action offered: {t}");
        TreeSaveManager.OnSceneTreeSaveDataRestored += (m, s) => Debug.Log(
            $"[ForestTour] trees restored: {s?.TreeCount ?? 0} records, harvested {m.TreeProviders.Count(p => p!.IsFullyHarvested)}");
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Alpha1) && Nearest(standingOnly: false) is { } tree && Manager is not null
            && Manager.TryGetGroupByTree(tree, out var group) && group is not null)
        {
            foreach (var member in group.Trees)
            {
                Harvest(member!);
            }

            Debug.Log($"[ForestTour] harvested {group.GroupId}: {group.Trees.Count} trees, ready={group.AreAllTreesFullyHarvested}");
        }

        if (Input.GetKeyDown(KeyCode.Alpha2) && Nearest(standingOnly: true) is { } single && PlayerManager.Instance is { } player)
        {
            Harvest(single);
            var point = single.GetComponentInChildren<TreeRegrowPoint>(true)!.transform.position;
            var away = player.CharacterPosition - point;
            away.Y = 0f;
            away = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : Vector3.UnitZ;
            player.PlaceCharacter(single.transform.position + away * 2.4f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-away.X, -away.Z)));
            _lookPoint ??= new GameObject("ForestTourLookPoint").transform;
            _lookPoint.position = point;
            player.Controller?.LookAt(_lookPoint, 0.2f);
            Debug.Log($"[ForestTour] harvested {single.TreeId} alone, at its regrow point {point}");
        }
    }

    /// <summary>The tree as a save restores it once it was felled, every joint broken and every log carried off.</summary>
    private static void Harvest(TreeSaveStateProvider tree)
    {
        var logs = tree.GetComponentInChildren<FallenTrunkController>(true);
        if (logs is null || tree.IsFullyHarvested)
        {
            return;
        }

        var lying = new Vector3(tree.transform.position.X + 3f, tree.transform.position.Y + 0.4f, tree.transform.position.Z);
        var felled = new TreeFelledSaveData(lying, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), true);
        var trunk = new FallenTrunkSaveData(logs.Joints.Select(j => j!.JointId).ToList(), logs.LogSegments.Select(l => l!.LogId).ToList());
        tree.RestoreFromSaveData(new TreeSaveData(tree.TreeId, felled, trunk));
    }

    private TreeSaveStateProvider? Nearest(bool standingOnly)
    {
        if (Forests is null || PlayerManager.Instance is not { } player)
        {
            return null;
        }

        var from = player.CharacterPosition;
        return Forests.Trees.Where(t => !standingOnly || t.FellingController is { IsFelled: false })
            .OrderBy(t => Vector3.DistanceSquared(t.transform.position, from))
            .Select(t => t.GetComponent<TreeSaveStateProvider>()).FirstOrDefault();
    }
}
