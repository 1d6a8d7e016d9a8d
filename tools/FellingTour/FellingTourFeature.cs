using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tree;

namespace Calderwynfield.Tools.FellingTour;

/// <summary>Adds the felling key helper to the game scene.</summary>
public sealed class FellingTourFeature : IGameFeature
{
    public void BuildGameScene(SceneBuild build)
    {
        var go = new GameObject(nameof(FellingTourKeys));
        go.SetActive(false);
        var keys = go.AddComponent<FellingTourKeys>();
        keys.Forests = build.Find<ChoppableForests>();
        keys.Grindstone = build.Find<AxeSharpeningMiniGame>();
        go.AddComponent<BranchTourKeys>().Forests = keys.Forests;
        var forest = go.AddComponent<ForestTourKeys>();
        forest.Forests = keys.Forests;
        forest.Manager = build.Find<ForestTreesManager>();
        go.SetActive(true);
    }
}

/// <summary>
/// F5 places the player 2.6 m from the nearest tree, looking at its trunk (F4: at its foot, where the axe fells it); F3 stands in front of
/// the grindstone looking at its wheel; F6 hits that tree once as an axe would,
/// a line across the bark on the player's side at 0.15 m, where the felling cut goes; F8 marks the first-play tutorial as done. Felling events
/// are logged.
/// </summary>
public sealed class FellingTourKeys : Behaviour
{
    private TreeChopController? _tree;
    private Transform? _lookPoint;

    /// <summary>Height on the trunk the player looks at after F5: 1.1 m, or with F4 at the foot where the axe cuts to fell.</summary>
    public float LookHeight { get; set; } = 1.1f;

    public ChoppableForests? Forests { get; set; }

    public AxeSharpeningMiniGame? Grindstone { get; set; }

    protected override void OnEnable()
    {
        TreeFellingController.OnAnyBecamePushable += c => Debug.Log($"[FellingTour] pushable {c.gameObject.name}");
        TreeFellingController.OnAnyPushed += (c, d) => Debug.Log($"[FellingTour] pushed {c.gameObject.name} towards {d}");
        TreeFellingController.OnAnyFelled += (c, r) => Debug.Log($"[FellingTour] felled {c.gameObject.name} towards {r.WorldFallDirection}");
        TreeFallingTrunk.OnAnyGroundImpact += (t, c) => Debug.Log($"[FellingTour] ground impact at {c.relativeVelocity.Length():F1} m/s");
        TreeFallingTrunk.OnAnyFallCompleted += t => Debug.Log($"[FellingTour] lies still, {t.CurrentAngleToHorizontal:F1} degrees from flat");
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F5))
        {
            LookHeight = 1.1f;
            Place();
        }

        if (Input.GetKeyDown(KeyCode.F3) && Grindstone is not null && PlayerManager.Instance is { } standing)
        {
            var stone = Grindstone.transform;
            var stand = stone.position + stone.forward * 1.5f;
            var look = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-stone.forward.X, -stone.forward.Z));
            standing.PlaceCharacter(stand, look);
            _lookPoint ??= new GameObject("FellingTourLookPoint").transform;
            _lookPoint.position = stone.position + new Vector3(0f, 0.8f, 0f);
            standing.Controller?.LookAt(_lookPoint, 0.2f);
            Debug.Log($"[FellingTour] at the grindstone {stone.position}: player {standing.CharacterPosition}");
        }

        if (Input.GetKeyDown(KeyCode.F4))
        {
            LookHeight = 0.25f;
            Place();
        }

        if (Input.GetKeyDown(KeyCode.F6) && _tree is not null && PlayerManager.Instance is { } player)
        {
            var tree = _tree.transform;
            var toPlayer = player.CharacterPosition - tree.position;
            toPlayer.Y = 0f;
            var outward = Vector3.Normalize(toPlayer);
            var along = Vector3.Cross(Vector3.UnitY, outward);
            var radius = (_tree.TreeConfig?.TreeBottomRadius ?? 0.27f) * tree.lossyScale.X;
            var centre = tree.position + outward * radius + new Vector3(0f, 0.15f * tree.lossyScale.Y, 0f);
            _tree.ApplyHit(TreeHitData.CreateLineHit(centre - along * 0.2f, centre + along * 0.2f, outward, along, 0.12f, TreeImpactSource.Axe));
            Debug.Log($"[FellingTour] hit {_tree.gameObject.name}: depth={_tree.DamageModel?.MaxDepth:F3} progress={_tree.FellingController?.CurrentEvaluationResult.ProgressToFell:F2} felled={_tree.FellingController?.IsFelled} pushable={_tree.FellingController?.IsPushAvailable}");
        }

        if (Input.GetKeyDown(KeyCode.F8) && SaveSystem.Instance is { } save)
        {
            save.Data.Tutorial.IsTutorialCompleted = true;
            Debug.Log("[FellingTour] tutorial done");
        }
    }

    private void Place()
    {
        if (Forests is null || PlayerManager.Instance is not { } player)
        {
            return;
        }

        var from = player.CharacterPosition;
        _tree = Forests.Trees.Where(t => t.FellingController is { IsFelled: false })
            .OrderBy(t => Vector3.DistanceSquared(t.transform.position, from)).FirstOrDefault();
        if (_tree is null)
        {
            return;
        }

        var tree = _tree.transform.position;
        var away = from - tree;
        away.Y = 0f;
        away = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : Vector3.UnitZ;
        var stand = tree + away * 2.6f;
        var look = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-away.X, -away.Z));
        player.PlaceCharacter(stand, look);
        _lookPoint ??= new GameObject("FellingTourLookPoint").transform;
        _lookPoint.position = tree + new Vector3(0f, LookHeight, 0f);
        player.Controller?.LookAt(_lookPoint, 0.2f);
        Debug.Log($"[FellingTour] at {_tree.gameObject.name} {tree}: player {player.CharacterPosition}, camera {player.CameraPoint?.position} looking {player.CameraPoint?.forward}");
    }
}
