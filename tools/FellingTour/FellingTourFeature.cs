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
        keys.Terrain = build.Find<Calderwynfield.World.BuiltWorld>()?.Terrain;
        keys.Grindstone = build.Find<AxeSharpeningMiniGame>();
        keys.Shavings = build.Find<TreeShavingsSystem>();
        go.AddComponent<BranchTourKeys>().Forests = keys.Forests;
        go.SetActive(true);
    }
}

/// <summary>
/// F5 places the player 2.6 m from the nearest tree, looking at its trunk (F4: at its foot, where the axe fells it; F2: 1.3 m
/// from it, within the chainsaw's reach, looking at the foot of the trunk, low in the band where a cut fells); F3 stands in front of
/// the grindstone looking at its wheel; F6 hits that tree once as an axe would,
/// a line across the bark on the player's side at 0.15 m, where the felling cut goes; F8 marks the first-play tutorial as done. Felling events
/// are logged.
/// </summary>
public sealed class FellingTourKeys : Behaviour
{
    private TreeChopController? _tree;
    private Transform? _lookPoint;
    private int _loggedProgressStep;

    /// <summary>Height on the trunk the player looks at after F5: 1.1 m, or with F4 at the foot where the axe cuts to fell.</summary>
    public float LookHeight { get; set; } = 1.1f;

    /// <summary>How far from the tree's axis the player stands: 2.6 m, or 1.3 m with F2.</summary>
    public float StandDistance { get; set; } = 2.6f;

    /// <summary>Look at the bark facing the player (F2) rather than at the trunk's axis, so the view meets the trunk at <see cref="LookHeight"/>.</summary>
    public bool LookAtBark { get; set; }

    public ChoppableForests? Forests { get; set; }

    /// <summary>The ground, for where the bark meets it (F2).</summary>
    public TerrainCollider? Terrain { get; set; }

    public AxeSharpeningMiniGame? Grindstone { get; set; }

    /// <summary>Height above the trunk base of an F6 hit: 0.15 m, where the felling cut goes (TOUR_HIT_HEIGHT overrides it until F4).</summary>
    public float HitHeight { get; set; } =
        float.TryParse(Environment.GetEnvironmentVariable("TOUR_HIT_HEIGHT"), System.Globalization.CultureInfo.InvariantCulture, out var h) ? h : 0.15f;

    /// <summary>The scene's wood shavings, counted after each F6 hit.</summary>
    public TreeShavingsSystem? Shavings { get; set; }

    private float _nextSawLog;

    protected override void OnEnable()
    {
        TreeFellingController.OnAnyBecamePushable += c => Debug.Log($"[FellingTour] pushable {c.gameObject.name}");
        TreeFellingController.OnAnyEvaluationUpdated += (c, r) =>
        {
            // One line for every tenth of the way to the fall.
            var step = (int)(r.ProgressToFell * 10f);
            if (step > _loggedProgressStep)
            {
                _loggedProgressStep = step;
                Debug.Log($"[FellingTour] progress {c.gameObject.name}: {r.ProgressToFell:F2} at layer {r.BreakLayerIndex}");
            }
        };
        TreeFellingController.OnAnyPushed += (c, d) => Debug.Log($"[FellingTour] pushed {c.gameObject.name} towards {d}");
        TreeFellingController.OnAnyFelled += (c, r) => Debug.Log($"[FellingTour] felled {c.gameObject.name} towards {r.WorldFallDirection}");
        TreeFallingTrunk.OnAnyGroundImpact += (t, c) => Debug.Log($"[FellingTour] ground impact at {c.relativeVelocity.Length():F1} m/s");
        TreeFallingTrunk.OnAnyFallCompleted += t =>
        {
            Debug.Log($"[FellingTour] lies still, {t.CurrentAngleToHorizontal:F1} degrees from flat");
            if (t.GetComponentInParent<TreeAudioController>() is { } audio)
            {
                Debug.Log($"[FellingTour] tree sounds: crack={audio.StartFallCrackPlayed} landing={audio.FallImpactPlayed} signal={audio.ImpactFeedbackSent}");
            }
        };
        TreeFallingTrunk.OnAnyFallStarted += t =>
        {
            if (t.GetComponentInParent<TreeAudioController>() is { } audio)
            {
                Debug.Log($"[FellingTour] tree sounds at the fall's start: crack={audio.StartFallCrackPlayed}");
            }
        };
    }

    protected override void Update()
    {
        LogChainsaw();
        if (Input.GetKeyDown(KeyCode.F5))
        {
            LookHeight = 1.1f;
            StandDistance = 2.6f;
            LookAtBark = false;
            Place();
        }

        if (Input.GetKeyDown(KeyCode.F4))
        {
            HitHeight = 0.15f;
            LookHeight = 0.25f;
            StandDistance = 2.6f;
            LookAtBark = false;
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

        if (Input.GetKeyDown(KeyCode.F2))
        {
            if (_tree is { DamageModel: { } grid } cut)
            {
                var r = cut.FellingController?.CurrentEvaluationResult;
                Debug.Log($"[FellingTour] cut {cut.gameObject.name}: depth={grid.MaxDepth:F3} progress={r?.ProgressToFell:F2} layer={r?.BreakLayerIndex} base={cut.TrunkBaseLocalY:F3}");
            }

            // A chainsaw cut fells only in the lowest layers of the choppable zone (the felling band, about 0.23 m of
            // a pine's 1.5 m), and the saw must stay within 2.2 m of the cut's centre.
            LookHeight = 0.12f;
            StandDistance = 1.3f;
            LookAtBark = true;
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
            var centre = tree.position + outward * radius + new Vector3(0f, HitHeight * tree.lossyScale.Y, 0f);
            _tree.ApplyHit(TreeHitData.CreateLineHit(centre - along * 0.2f, centre + along * 0.2f, outward, along, 0.12f, TreeImpactSource.Axe));
            var sway = _tree.GetComponent<TreeImpactReactionController>();
            Debug.Log($"[FellingTour] shavings alive {Shavings?.ActiveShavings.Count} ({Shavings?.CountActivePhysicsShavings()} flying), sway velocity {sway?.CurrentAngularVelocity}");
            if (Shavings is { ActiveShavings.Count: > 0 } chips && chips.ActiveShavings[0].ShavingTransform is { } first)
            {
                var shown = first.gameObject.activeInHierarchy && first.GetComponent<MeshRenderer>() is { enabled: true };
                Debug.Log($"[FellingTour] oldest shaving at {first.position} (spawned at {chips.ActiveShavings[0].SpawnPosition}, ground {Terrain?.SampleHeight(first.position.X, first.position.Z):F3}), shown {shown}");
            }
            Debug.Log($"[FellingTour] hit {_tree.gameObject.name}: depth={_tree.DamageModel?.MaxDepth:F3} progress={_tree.FellingController?.CurrentEvaluationResult.ProgressToFell:F2} felled={_tree.FellingController?.IsFelled} pushable={_tree.FellingController?.IsPushAvailable}");
        }

        if (Input.GetKeyDown(KeyCode.F8) && SaveSystem.Instance is { } save)
        {
            save.Data.Tutorial.IsTutorialCompleted = true;
            Debug.Log("[FellingTour] tutorial done");
        }
    }

    /// <summary>Once a second while a chainsaw's motor runs: its loops' volumes, the chain and the chips.</summary>
    private void LogChainsaw()
    {
        if (Time.unscaledTime < _nextSawLog)
        {
            return;
        }

        _nextSawLog = Time.unscaledTime + 1f;
        foreach (var audio in FindObjectsOfType<ChainsawAudioController>())
        {
            if (audio.TargetMode == ChainsawAudioMode.Silent)
            {
                continue;
            }

            var vfx = audio.GetComponent<ChainsawVfxController>();
            var scroll = vfx?.SawMaterial?.GetFloat(ChainsawVfxController.ScrollEnabledPropertyId);
            Debug.Log($"[FellingTour] chainsaw {audio.TargetMode}: idle {audio.IdleAudioSource?.volume:F2} cutting {audio.CuttingAudioSource?.volume:F2} " +
                      $"chain scroll {scroll} chips {vfx?.CuttingParticleSystem?.particleCount}");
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
        var stand = tree + away * StandDistance;
        var look = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-away.X, -away.Z));
        player.PlaceCharacter(stand, look);
        _lookPoint ??= new GameObject("FellingTourLookPoint").transform;
        var bark = LookAtBark ? away * (_tree.TreeConfig?.TreeBottomRadius ?? 0.27f) * _tree.transform.lossyScale.X : Vector3.Zero;
        var lookY = tree.Y + LookHeight;
        if (LookAtBark && Terrain is not null)
        {
            // The trunk is sunk into the ground a little (more on a slope): aim between where the bark comes out of
            // the ground and the top of the felling band (the lowest 5 of the 32 layers of the choppable zone).
            var ground = Terrain.SampleHeight(tree.X + bark.X, tree.Z + bark.Z);
            var bandTop = tree.Y + (_tree.TreeConfig?.ChoppableHeight ?? 1.5f) * 5f / 32f * _tree.transform.lossyScale.Y;
            lookY = ground < bandTop - 0.06f ? (MathF.Max(ground, tree.Y) + bandTop) * 0.5f : ground + 0.04f;
        }

        _lookPoint.position = new Vector3(tree.X + bark.X, lookY, tree.Z + bark.Z);
        player.Controller?.LookAt(_lookPoint, 0.2f);
        Debug.Log($"[FellingTour] at {_tree.gameObject.name} {tree}: player {player.CharacterPosition}, camera {player.CameraPoint?.position} looking {player.CameraPoint?.forward}");
    }
}
