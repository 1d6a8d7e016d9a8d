/*
 * Turns axe hits and chainsaw ticks into depth in a layer-by-segment grid and keeps the drawn
 * trunk in step with it. ApplyHit and ApplyChainsawDamage both initialise on demand, map the
 * contact to cells and stop early when the grid did not change; otherwise they redraw and then
 * swap visuals. An axe hit raises its damage events before the redraw, a chainsaw tick raises its
 * single one after it. Two flags decide what is shown, and the felled flag overrides the choppable
 * one. References must be wired through Setup before Initialize succeeds, because later Setup
 * calls do nothing.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// The front of one choppable zone, the component the axe and the chainsaw talk to: it owns the damage grid, turns
/// an axe hit (a point or a contact line) into grid cells with the wood's damage multiplier, has the trunk redrawn,
/// swaps the intact tree for the deformable trunk on the first damaging hit, spawns the wood's hit effect and asks
/// for shavings, and raises the static hit events that felling and the sway act on. It also takes chainsaw ticks.
/// </summary>
public class TreeChopController : Behaviour
{
    private const string Prefix = "[TreeChopController] ";
    private const float TwoPi = 6.2831855f;

    [SerializeField] private TreeConfig? _treeConfig;
    [SerializeField] private TreeChopConfig? _chopConfig;
    [SerializeField] private TreeMeshDeformer? _meshDeformer;
    [SerializeField] private TreeFellingController? _fellingController;
    [SerializeField] private Collider? _chopCollider;
    [SerializeField] private GameObject? _intactVisualObject;
    [SerializeField] private MeshRenderer? _choppableMeshRenderer;
    [SerializeField] private GameObject? _choppableCompanionObject;
    [SerializeField] private bool _logWarnings = true;

    /// <summary>
    /// Samples of the current line hit per cell, keyed by layer * segment count + segment. It is a
    /// field so that hits reuse one dictionary.
    /// </summary>
    private readonly Dictionary<int, float> _lineDamageBuffer = new(32);
    /// <summary>
    /// The keys of the line buffer in the order the line first touched them, which is the order the
    /// cells take damage.
    /// </summary>
    private readonly List<int> _lineDamageKeys = new(32);
    /// <summary>
    /// Segment weights of the current chainsaw tick, shared by the working layer and its neighbours
    /// and overwritten by the next tick.
    /// </summary>
    private readonly List<SegmentDamageWeight> _chainsawSegmentBuffer = new(8);
    private TreeDamageModel? _damageModel;
    private bool _isInitialized;
    /// <summary>
    /// Latches a failed validation so that repeated hits do not validate and warn again; Setup
    /// clears it to allow another try.
    /// </summary>
    private bool _setupFailed;
    /// <summary>
    /// Local height of the trunk's foot, from which layers are counted; 0 until set-up succeeds.
    /// </summary>
    private float _trunkBaseLocalY;
    private bool _isChoppableVisualActivated;
    private bool _isTreeFelledPresentationActive;

    /// <summary>Raised at the start of every valid axe hit, before any damage.</summary>
    public static event Action<TreeChopController, TreeHitData>? OnAnyHitReceived;

    /// <summary>
    /// Raised for an axe hit once per cell that took damage (layer, segment, amount after the wood multiplier);
    /// for a chainsaw tick once, with the depth gained in all its layers.
    /// </summary>
    public static event Action<TreeChopController, TreeHitData, int, int, float>? OnAnyDamageApplied;

    /// <summary>Raised after every redraw of the trunk.</summary>
    public static event Action<TreeChopController>? OnAnyMeshUpdated;

    /// <summary>
    /// Static events outlive a single tree, so the registered reset drops their subscribers
    /// together.
    /// </summary>
    static TreeChopController() => EngineReset.Register(static () =>
    {
        OnAnyHitReceived = null;
        OnAnyDamageApplied = null;
        OnAnyMeshUpdated = null;
    });

    public TreeFellingController? FellingController => _fellingController;
    public TreeConfig? TreeConfig => _treeConfig;
    public TreeChopConfig? ChopConfig => _chopConfig;
    public TreeMeshDeformer? MeshDeformer => _meshDeformer;
    /// <summary>
    /// Null until set-up succeeds. ResetToInitialState puts a new grid here, so a caller must read
    /// it again after a reset instead of keeping the old one.
    /// </summary>
    public TreeDamageModel? DamageModel => _damageModel;
    public Collider? ChopCollider => _chopCollider;
    public bool IsInitialized => _isInitialized;
    public float TrunkBaseLocalY => _trunkBaseLocalY;

    /// <summary>True while the deformable trunk is shown in place of the intact tree.</summary>
    public bool IsChoppableVisualActive => _isChoppableVisualActivated;

    /// <summary>True while the stump and trunk parts of a felled tree are shown.</summary>
    public bool IsFelledPresentationActive => _isTreeFelledPresentationActive;

    /// <summary>
    /// A missing configuration counts as a standing tree, so the swap is off only when the
    /// configuration says mini chop mode.
    /// </summary>
    private bool UsesVisualSwap => _chopConfig is not { IsMiniChopMode: true };

    /// <summary>
    /// Wires a tree built in code (before it is first used): its configurations and, where given, its deformer,
    /// felling controller, chop collider, intact visual, the renderer of the deformable trunk and an object shown
    /// and hidden with that renderer (the crown of a tree whose intact visual is one mesh with its crown).
    /// </summary>
    public void Setup(TreeConfig? treeConfig, TreeChopConfig? chopConfig, TreeMeshDeformer? meshDeformer = null,
        TreeFellingController? fellingController = null, Collider? chopCollider = null, GameObject? intactVisualObject = null,
        MeshRenderer? choppableMeshRenderer = null, GameObject? choppableCompanionObject = null)
    {
        // Once the grid and the deformer are built from the current references, changing them
        // would leave the two out of step, so the call is ignored.
        if (_isInitialized)
        {
            return;
        }

        _treeConfig = treeConfig ?? _treeConfig;
        _chopConfig = chopConfig ?? _chopConfig;
        _meshDeformer = meshDeformer ?? _meshDeformer;
        _fellingController = fellingController ?? _fellingController;
        _chopCollider = chopCollider ?? _chopCollider;
        _intactVisualObject = intactVisualObject ?? _intactVisualObject;
        _choppableMeshRenderer = choppableMeshRenderer ?? _choppableMeshRenderer;
        _choppableCompanionObject = choppableCompanionObject ?? _choppableCompanionObject;
        _setupFailed = false;
    }

    protected override void Reset() => FillReferences();

    protected override void OnValidate() => FillReferences();

    // Set up before the first frame rather than in Awake: trees built in code are wired after AddComponent.
    protected override void Start() => Initialize();

    /// <summary>Idempotent set-up: trunk base, an empty grid, the deformer and the visual state.</summary>
    public void Initialize()
    {
        if (_isInitialized || _setupFailed)
        {
            return;
        }

        // Looks for missing components before validating, so a tree whose parts sit on the same
        // object needs no explicit wiring for them.
        FillReferences();
        if (Validate() is { } problem)
        {
            _setupFailed = true;
            Warn(problem);
            return;
        }

        _trunkBaseLocalY = TreeGeometryUtility.GetTrunkBaseLocalY(transform, _chopCollider);
        _damageModel = new TreeDamageModel(_chopConfig!.LayerCount, _chopConfig.SegmentCount, _treeConfig, false, 3);
        // Set before the deformer and the visuals run, so a call that comes back into Initialize
        // returns at once instead of building a second grid.
        _isInitialized = true;
        _meshDeformer!.Initialize(_chopConfig, _treeConfig);
        // Comes last because the choice of visual reads the new grid, which has no damage yet, so
        // a standing tree starts with its intact visual.
        RefreshVisualState();
    }

    /// <summary>Applies an axe hit.</summary>
    public void ApplyHit(TreeHitData hitData)
    {
        // A hit may arrive before Start has run, so set-up is forced here.
        Initialize();
        if (!_isInitialized)
        {
            return;
        }

        if (!hitData.IsValid)
        {
            Warn("Tree hit ignored: invalid TreeHitData.");
            return;
        }

        // Listeners hear of the hit even when it then lands outside the zone or removes nothing.
        OnAnyHitReceived?.Invoke(this, hitData);
        var changed = hitData.HasContactLine ? ApplyLineHit(hitData) : ApplyPointHit(hitData);
        if (!changed)
        {
            return;
        }

        // The redraw comes before the swap, so the trunk that appears on the first damaging hit
        // already shows its cut.
        RedrawMesh();
        ActivateChoppableVisualOnHit();
        SpawnHitEffect(hitData);
    }

    /// <summary>Applies one chainsaw tick and says what it removed.</summary>
    public ChainsawDamageResult ApplyChainsawDamage(ChainsawDamageRequest request)
    {
        Initialize();
        if (!_isInitialized)
        {
            return ChainsawDamageResult.NoDamage(request.WorkingLayer, false);
        }

        // A mini chop section belongs to a trunk that is already down, so the felled state neither
        // refuses its ticks nor appears in its result.
        var mini = _chopConfig!.IsMiniChopMode;
        if (!mini && IsFelled())
        {
            return ChainsawDamageResult.NoDamage(request.WorkingLayer, true);
        }

        var grid = _damageModel!;
        var layer = request.WorkingLayer;
        // The layer is checked here because the weights and the grid are addressed with it below;
        // a request made for another tree is refused as well.
        if (!request.IsValid || !ReferenceEquals(request.TargetTree, this) || layer < 0 || layer >= grid.LayerCount)
        {
            return ChainsawDamageResult.NoDamage(layer, false);
        }

        BuildChainsawSegmentWeights(request);
        if (_chainsawSegmentBuffer.Count == 0)
        {
            return ChainsawDamageResult.NoDamage(layer, false);
        }

        var final = request.Damage * (_treeConfig?.Wood?.DamageMultiplier ?? 1f);
        grid.ApplyDamageToSegments(layer, _chainsawSegmentBuffer, final, out var total, out var segments, request.MaxDepthGainPerSegment, null);
        // Neighbour layers reuse the working layer's segment weights, with both damage and depth
        // cap scaled by m. With damage 2, a wood multiplier of 1.5 and m 0.5, the working layer
        // gets 3 and each existing neighbour 1.5 at half the cap. At the top or bottom layer only
        // one neighbour exists.
        var m = request.NeighborLayerDamageMultiplier;
        if (m > 0f)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                var neighbour = layer + side;
                if (!grid.IsValidLayer(neighbour))
                {
                    continue;
                }

                grid.ApplyDamageToSegments(neighbour, _chainsawSegmentBuffer, final * m, out var gain, out var count,
                    m * request.MaxDepthGainPerSegment, null);
                total += gain;
                segments += count;
            }
        }

        // Written as a negation so that NaN also counts as no damage.
        if (!(total > 0f))
        {
            return ChainsawDamageResult.NoDamage(layer, false);
        }

        RedrawMesh();
        ActivateChoppableVisualOnHit();
        // Half the blade length on either side of the blade centre gives the reported contact
        // line, at least 0.01 so that its ends never coincide through a zero length.
        var h = MathF.Max(request.BladeLength / 2f, 0.01f);
        var hit = TreeHitData.CreateLineHit(request.BladeCenterWorld - request.CutAxisWorld * h, request.BladeCenterWorld + request.CutAxisWorld * h,
            request.EntrySideWorld, request.BladeDirectionWorld, MathF.Max(total, 0.001f), TreeImpactSource.Chainsaw);
        // Carries the summed depth gain of up to three layers, not the damage, together with the
        // working layer and the first segment left in the buffer.
        OnAnyDamageApplied?.Invoke(this, hit, layer, _chainsawSegmentBuffer[0].SegmentIndex, total);
        // The felled state is read again because a listener of the events above may have felled
        // the tree during this call.
        return new ChainsawDamageResult(true, total, segments, layer, !mini && IsFelled());
    }

    /// <summary>The layer nearest the preferred one (above first) where the chainsaw blade meets choppable trunk.</summary>
    public int ResolveNearestStandingChainsawDeformableLayer(int preferredLayerIndex, Vector3 cutAxisWorld, Vector3 entrySideWorld,
        float bladeWidth, int maxAffectedSegments)
    {
        Initialize();
        if (!_isInitialized || _meshDeformer is null || HasContact(preferredLayerIndex, cutAxisWorld, bladeWidth, maxAffectedSegments))
        {
            return preferredLayerIndex;
        }

        var layers = _chopConfig!.LayerCount;
        // Searches outwards in growing steps: from layer 10 it tries 11, 9, 12, 8 and so on,
        // skipping those outside the grid.
        for (var d = 1; d < layers; d++)
        {
            var above = preferredLayerIndex + d;
            if (above < layers && HasContact(above, cutAxisWorld, bladeWidth, maxAffectedSegments))
            {
                return above;
            }

            var below = preferredLayerIndex - d;
            if (below >= 0 && HasContact(below, cutAxisWorld, bladeWidth, maxAffectedSegments))
            {
                return below;
            }
        }

        // With no contact anywhere the preferred layer comes back unchanged, the same answer as
        // for a direct contact, so the result alone does not prove that the blade touches wood.
        return preferredLayerIndex;
    }

    /// <summary>Health of the cell under the hit point: 1 uncut (or outside the zone), 0 cut through.</summary>
    public float GetCellHealth(TreeHitData hitData)
    {
        Initialize();
        if (_damageModel is null || !TryGetCell(hitData.WorldPoint, out var layer, out var segment))
        {
            return 1f;
        }

        // Depth is taken relative to the layer's own radius: 0.05 deep in a layer of radius 0.2
        // gives 0.75.
        return 1f - _damageModel.GetDepth(layer, segment) / _damageModel.GetLayerRadius(layer);
    }

    /// <summary>The grid's depth of a cell; 0 without a grid.</summary>
    public float GetCellDepth(int layerIndex, int segmentIndex) => _damageModel?.GetDepth(layerIndex, segmentIndex) ?? 0f;

    /// <summary>Redraws the trunk from the grid and restores the visual swap (after a restore of a damaged tree).</summary>
    public void RefreshMesh()
    {
        Initialize();
        if (!_isInitialized)
        {
            return;
        }

        RedrawMesh();
        if (UsesVisualSwap)
        {
            RefreshVisualState();
        }
    }

    /// <summary>A fresh grid, a rebuilt trunk and the intact tree.</summary>
    public void ResetToInitialState()
    {
        Initialize();
        if (!_isInitialized)
        {
            return;
        }

        _trunkBaseLocalY = TreeGeometryUtility.GetTrunkBaseLocalY(transform, _chopCollider);
        _damageModel = new TreeDamageModel(_chopConfig!.LayerCount, _chopConfig.SegmentCount, _treeConfig, false, 3);
        // Without a runtime mesh the trunk was not deformed, so there is nothing to rebuild. This
        // path does not raise OnAnyMeshUpdated.
        if (_meshDeformer!.HasRuntimeMesh)
        {
            _meshDeformer.RebuildFromDamageModel(_damageModel);
            // A mesh collider takes the rebuilt mesh too, so later contacts meet the uncut shape;
            // other collider types are left alone.
            if (_chopCollider is MeshCollider meshCollider && _meshDeformer.RuntimeMesh is { } mesh)
            {
                meshCollider.sharedMesh = mesh;
            }
        }

        // Must be cleared before the visual call below, which would otherwise hide both trees and
        // return.
        _isTreeFelledPresentationActive = false;
        if (UsesVisualSwap)
        {
            SetChoppableVisualActive(false);
        }
    }

    /// <summary>Switches the felled presentation (stump and trunk parts) on or off.</summary>
    public void SetFelledPresentationActive(bool isFelledPresentationActive)
    {
        // Stored even for a mini chop section, which has no visuals to switch but still reports
        // the flag.
        _isTreeFelledPresentationActive = isFelledPresentationActive;
        if (!UsesVisualSwap)
        {
            return;
        }

        if (isFelledPresentationActive)
        {
            HideBoth();
        }
        else
        {
            // Leaving the felled presentation picks the visual from the grid: the deformable trunk
            // if there is damage, otherwise the intact tree.
            RefreshVisualState();
        }
    }

    /// <summary>The cell of a world point: false outside the choppable zone.</summary>
    public bool TryGetCell(Vector3 worldPoint, out int layerIndex, out int segmentIndex)
    {
        segmentIndex = -1;
        layerIndex = -1;
        if (_chopConfig is null || _treeConfig is null)
        {
            return false;
        }

        // Layer and segment are found in the tree's own space, so they stay with the wood when the
        // tree moves or turns.
        var local = transform.InverseTransformPoint(worldPoint);
        if (!TreeGeometryUtility.TryGetLayerIndex(local.Y, _trunkBaseLocalY, _treeConfig.ChoppableHeight, _chopConfig.LayerCount, out layerIndex))
        {
            return false;
        }

        segmentIndex = SegmentOf(local, _chopConfig.SegmentCount);
        return true;
    }

    /// <summary>
    /// Puts the whole damage on the single cell under the point; the grid may then spread it by the
    /// configured profile.
    /// </summary>
    private bool ApplyPointHit(TreeHitData hit)
    {
        if (!TryGetCell(hit.WorldPoint, out var layer, out var segment))
        {
            Debug.Log(Prefix + "Can't get cell from world point", this);

            return false;
        }

        return ApplyCellDamage(hit, layer, segment, hit.DamageAmount);
    }

    /// <summary>
    /// Samples the contact line evenly, counts how many samples fall in each cell and shares the
    /// damage out in that proportion. Samples outside the zone are left out of the count, so the
    /// cells inside still receive the full amount between them.
    /// </summary>
    private bool ApplyLineHit(TreeHitData hit)
    {
        _lineDamageBuffer.Clear();
        _lineDamageKeys.Clear();
        var n = Math.Max(_chopConfig!.LineHitSampleCount, 1);
        var start = hit.WorldContactStart;
        var end = hit.WorldContactEnd;
        var length = Vector3.Distance(start, end);
        var segmentCount = _chopConfig.SegmentCount;
        // Longer lines get more samples so that they do not step over segments. At radius 0.2 with
        // 32 segments one segment is about 0.039 wide, so a line of 0.3 needs 8 samples even if 5
        // are configured. A line without length keeps the configured number.
        if (length > float.Epsilon)
        {
            var centreHeight = transform.InverseTransformPoint(hit.WorldContactCenter).Y - _trunkBaseLocalY;
            var r = _treeConfig is null ? 0.25f : MathF.Max(_treeConfig.GetRadiusByLocalHeight(centreHeight), 0.001f);
            var arc = MathF.Max(TwoPi * r / segmentCount, 0.01f);
            n = Math.Max(n, (int)MathF.Ceiling(length / arc));
        }

        var valid = 0;
        for (var i = 0; i < n; i++)
        {
            // A single sample sits in the middle, which also avoids dividing by zero; more samples
            // include both ends.
            var t = n == 1 ? 0.5f : (float)i / (n - 1);
            if (!TryGetCell(start + (end - start) * t, out var layer, out var segment))
            {
                continue;
            }

            // Packs the cell into one number that the loop below unpacks: layer 3, segment 5 of 32
            // gives 101, and 101 / 32 is 3 with remainder 5.
            var key = layer * segmentCount + segment;
            if (_lineDamageBuffer.TryGetValue(key, out var samples))
            {
                _lineDamageBuffer[key] = samples + 1f;
            }
            else
            {
                _lineDamageBuffer[key] = 1f;
                _lineDamageKeys.Add(key);
            }

            valid++;
        }

        // No sample met the zone, so the middle of the line gets one try with the full damage.
        if (valid == 0)
        {
            return TryGetCell(hit.WorldContactCenter, out var cl, out var cs) && ApplyCellDamage(hit, cl, cs, hit.DamageAmount);
        }

        var any = false;
        // Damage events are raised inside this loop, so a listener must not start another line hit
        // on this controller: that would clear the list being walked.
        foreach (var key in _lineDamageKeys)
        {
            // With damage 10 and 6 valid samples, a cell holding 4 of them takes about 6.67 and
            // one holding 2 about 3.33.
            var amount = hit.DamageAmount / valid * _lineDamageBuffer[key];
            any |= ApplyCellDamage(hit, key / segmentCount, key % segmentCount, amount);
        }

        return any;
    }

    /// <summary>
    /// The one place where axe damage reaches the grid. The wood multiplier is applied here, so
    /// callers pass raw amounts, and a cell the grid reports as unchanged raises no event.
    /// </summary>
    private bool ApplyCellDamage(TreeHitData hit, int layer, int segment, float amount)
    {
        if (amount <= 0f || _damageModel is null)
        {
            return false;
        }

        var final = amount * (_treeConfig?.Wood?.DamageMultiplier ?? 1f);
        if (!_damageModel.ApplyDamage(layer, segment, final, _chopConfig!.DamageDistributionProfile))
        {
            return false;
        }

        OnAnyDamageApplied?.Invoke(this, hit, layer, segment, final);
        return true;
    }

    /// <summary>
    /// Models the layer as a circle that the blade crosses as a chord, and weights the segments
    /// around both points where the chord meets the bark. The result holds at most the requested
    /// number of segments, with weights that add up to 1 unless their positive sum is practically
    /// zero.
    /// </summary>
    private void BuildChainsawSegmentWeights(ChainsawDamageRequest request)
    {
        _chainsawSegmentBuffer.Clear();
        var segmentCount = _chopConfig!.SegmentCount;
        var r = MathF.Max(_treeConfig?.GetRadiusByLayerIndex(request.WorkingLayer, _chopConfig.LayerCount) ?? 0.001f, 0.001f);
        // Here g is the angle of one segment, w half the blade's width as an angle, and k the
        // number of segments to try on either side. With radius 0.2, blade width 0.1 and 32
        // segments, g is about 0.196, w is 0.25 and k is 2. A thin blade still gets half a segment
        // for w.
        var g = segmentCount < 1 ? TwoPi : TwoPi / segmentCount;
        var w = MathF.Max(g / 2f, request.BladeWidth / 2f / r);
        var k = Math.Max((int)MathF.Ceiling(w / MathF.Max(g, 0.0001f)), 0);
        // The blade's offset along the cut axis, held within the trunk, gives half the chord by
        // Pythagoras: radius 0.2 and offset 0.12 give 0.16. At the rim the chord shrinks to 0 and
        // both contact points meet.
        var a = Math.Clamp(request.CurrentAxisPosition, -r, r);
        var c = MathF.Sqrt(MathF.Max(r * r - a * a, 0f));
        var axis = HorizontalLocal(request.CutAxisWorld, Vector3.UnitX);
        var entry = HorizontalLocal(request.EntrySideWorld, Vector3.UnitZ);
        var p1 = axis * a + entry * c;
        var p2 = axis * a - entry * c;
        var s1 = SegmentOf(p1, segmentCount);
        var s2 = SegmentOf(p2, segmentCount);
        AddContactWeights(request, s1, k, g, w, segmentCount);
        // Skips the far contact when it falls together with the near one, which would otherwise
        // count the same wood twice.
        if (c > 0.0001f && s2 != s1)
        {
            AddContactWeights(request, s2, k, g, w, segmentCount);
        }

        // At least one segment is kept. The lightest goes first, and of equal weights the one
        // added earlier goes first.
        var most = Math.Max(request.MaxAffectedSegments, 1);
        while (_chainsawSegmentBuffer.Count > most)
        {
            var smallest = 0;
            for (var i = 1; i < _chainsawSegmentBuffer.Count; i++)
            {
                if (_chainsawSegmentBuffer[i].Weight < _chainsawSegmentBuffer[smallest].Weight)
                {
                    smallest = i;
                }
            }

            _chainsawSegmentBuffer.RemoveAt(smallest);
        }

        // Scaling after the trimming keeps the tick's total damage independent of how many
        // segments are left. Weights of 1, 0.215 and 0.215 become about 0.70, 0.15 and 0.15.
        var sum = 0f;
        foreach (var entryWeight in _chainsawSegmentBuffer)
        {
            if (entryWeight.Weight > 0f)
            {
                sum += entryWeight.Weight;
            }
        }

        if (sum > float.Epsilon)
        {
            for (var i = 0; i < _chainsawSegmentBuffer.Count; i++)
            {
                var e = _chainsawSegmentBuffer[i];
                _chainsawSegmentBuffer[i] = new SegmentDamageWeight(e.SegmentIndex, e.Weight / sum);
            }
        }
    }

    /// <summary>The segment weights of one tick as the tree would cut them (for tools and tests); the list is reused.</summary>
    public IReadOnlyList<SegmentDamageWeight> GetChainsawSegmentWeights(ChainsawDamageRequest request)
    {
        // Nothing is applied to the grid. The request's validity, target and layer are not checked
        // here, and the list is empty when set-up failed.
        Initialize();
        _chainsawSegmentBuffer.Clear();
        if (_isInitialized)
        {
            BuildChainsawSegmentWeights(request);
        }

        return _chainsawSegmentBuffer;
    }

    /// <summary>
    /// Offers the contact segment itself and then pairs ever further out, wrapping round the trunk
    /// so that a contact near segment 0 also reaches the last segments.
    /// </summary>
    private void AddContactWeights(ChainsawDamageRequest request, int centre, int k, float g, float w, int segmentCount)
    {
        Offer(request, centre, 0f, w);
        for (var i = 1; i <= k; i++)
        {
            Offer(request, Wrap(centre - i, segmentCount), i * g, w);
            Offer(request, Wrap(centre + i, segmentCount), i * g, w);
        }
    }

    private void Offer(ChainsawDamageRequest request, int segment, float distance, float w)
    {
        // The distance as a share of the blade's half width, 0 at the contact and 1 at the edge or
        // beyond. Without a curve the weight falls linearly, so 0.196 out of 0.25 gives about
        // 0.215.
        var t = w > float.Epsilon ? Math.Clamp(distance / w, 0f, 1f) : 0f;
        var weight = request.SegmentDamageFalloffCurve is { } curve ? curve.Evaluate(t) : 1f - t;
        if (weight < request.MinSegmentDamageWeight)
        {
            return;
        }

        // A segment reached from both contacts, or from both sides on a coarse grid, adds up its
        // weights in one entry, so it appears only once in the buffer.
        for (var i = 0; i < _chainsawSegmentBuffer.Count; i++)
        {
            if (_chainsawSegmentBuffer[i].SegmentIndex == segment)
            {
                _chainsawSegmentBuffer[i] = new SegmentDamageWeight(segment, _chainsawSegmentBuffer[i].Weight + weight);
                return;
            }
        }

        _chainsawSegmentBuffer.Add(new SegmentDamageWeight(segment, weight));
    }

    /// <summary>
    /// Asks whether choppable vertices remain under the blade in a layer, starting at the bark on
    /// the negative side of the cut axis and widening by one segment at a time. The width is worked
    /// out as for the damage weights, but with this layer's radius.
    /// </summary>
    private bool HasContact(int layer, Vector3 cutAxisWorld, float bladeWidth, int maxAffectedSegments)
    {
        if (_damageModel is null || !_damageModel.IsValidLayer(layer))
        {
            return false;
        }

        var segmentCount = _chopConfig!.SegmentCount;
        var r = MathF.Max(_treeConfig?.GetRadiusByLayerIndex(layer, _chopConfig.LayerCount) ?? 0.001f, 0.001f);
        var g = segmentCount < 1 ? TwoPi : TwoPi / segmentCount;
        var w = MathF.Max(g / 2f, bladeWidth / 2f / r);
        var k = Math.Max((int)MathF.Ceiling(w / MathF.Max(g, 0.0001f)), 0);
        var axis = HorizontalLocal(cutAxisWorld, Vector3.UnitX);
        var s0 = SegmentOf(-r * axis, segmentCount);
        if (_meshDeformer!.GetChoppableVertexCount(layer, s0) > 0)
        {
            return true;
        }

        for (var i = 1; i <= k; i++)
        {
            var lower = Wrap(s0 - i, segmentCount);
            if (_meshDeformer.GetChoppableVertexCount(layer, lower) > 0)
            {
                return true;
            }

            // The centre and the pairs before this one make 2 * i segments looked at so far, so
            // the search ends at the limit. With a limit of 3 it looks at the centre, one below
            // and one above.
            if (2 * i >= maxAffectedSegments)
            {
                return false;
            }

            var upper = Wrap(s0 + i, segmentCount);
            // On a coarse grid both directions can wrap to the same segment, which need not be
            // looked at twice.
            if (upper != lower && _meshDeformer.GetChoppableVertexCount(layer, upper) > 0)
            {
                return true;
            }

            if (2 * i + 1 >= maxAffectedSegments)
            {
                return false;
            }
        }

        return false;
    }

    // A world direction in the tree's space, flattened and normalised; the fallback when it has no length at all,
    // zero when it is merely tiny.
    private Vector3 HorizontalLocal(Vector3 world, Vector3 fallback)
    {
        var local = transform.InverseTransformDirection(world);
        local.Y = 0f;
        return ChainsawDamageRequest.Normalize(local, fallback);
    }

    /// <summary>
    /// Angle 0 lies on the local Z axis and grows towards X, so with 32 segments a point on the X
    /// axis falls in segment 8. The final wrap catches an angle that rounds up to a full turn and
    /// would give an index equal to the count.
    /// </summary>
    private static int SegmentOf(Vector3 local, int segmentCount)
    {
        var count = Math.Max(segmentCount, 1);
        var angle = MathF.Atan2(local.X, local.Z);
        if (angle < 0f)
        {
            angle += TwoPi;
        }

        return Wrap((int)MathF.Floor(angle / (TwoPi / count)), count);
    }

    /// <summary>
    /// The remainder keeps the sign of a negative index in C#, so the count is added back: -1 of 32
    /// becomes 31. The count must be above 0.
    /// </summary>
    private static int Wrap(int segment, int count)
    {
        var s = segment % count;
        return s < 0 ? s + count : s;
    }

    /// <summary>
    /// A tree without a living felling controller counts as standing.
    /// </summary>
    private bool IsFelled() => _fellingController is not null && Alive(_fellingController) && _fellingController.IsFelled;

    /// <summary>
    /// Needs a finished set-up. The event follows the deformer's update, so listeners run after the
    /// trunk was redrawn.
    /// </summary>
    private void RedrawMesh()
    {
        _meshDeformer!.UpdateMesh(_damageModel);
        OnAnyMeshUpdated?.Invoke(this);
    }

    private void ActivateChoppableVisualOnHit()
    {
        // Only the first damaging hit swaps. The felled check matters because a listener may have
        // felled the tree earlier in the same hit, and the trunk must not reappear then.
        if (UsesVisualSwap && !_isTreeFelledPresentationActive && !_isChoppableVisualActivated)
        {
            SetChoppableVisualActive(true);
        }
    }

    /// <summary>
    /// Shows either the intact tree or the deformable trunk with its companion, never both; while
    /// the tree is felled, the request is overridden and both are hidden.
    /// </summary>
    private void SetChoppableVisualActive(bool active)
    {
        if (_isTreeFelledPresentationActive)
        {
            HideBoth();
            return;
        }

        _isChoppableVisualActivated = active;
        if (_intactVisualObject is not null && Alive(_intactVisualObject))
        {
            _intactVisualObject.SetActive(!active);
        }

        if (_choppableMeshRenderer is not null && Alive(_choppableMeshRenderer))
        {
            // Only the renderer is switched: it may sit on this very object, and deactivating that
            // would switch off this controller too.
            _choppableMeshRenderer.enabled = active;
        }

        if (_choppableCompanionObject is not null && Alive(_choppableCompanionObject))
        {
            _choppableCompanionObject.SetActive(active);
        }
    }

    private void HideBoth()
    {
        if (_intactVisualObject is not null && Alive(_intactVisualObject))
        {
            _intactVisualObject.SetActive(false);
        }

        if (_choppableMeshRenderer is not null && Alive(_choppableMeshRenderer))
        {
            _choppableMeshRenderer.enabled = false;
        }

        if (_choppableCompanionObject is not null && Alive(_choppableCompanionObject))
        {
            _choppableCompanionObject.SetActive(false);
        }

        // Cleared so that IsChoppableVisualActive tells the truth and a later hit on a standing
        // tree can swap again.
        _isChoppableVisualActivated = false;
    }

    private void RefreshVisualState()
    {
        if (!UsesVisualSwap)
        {
            return;
        }

        if (_isTreeFelledPresentationActive)
        {
            HideBoth();
            return;
        }

        // Derives the visual from the grid instead of the old flag, so a grid that already carries
        // damage shows the deformable trunk.
        SetChoppableVisualActive(_damageModel is { HasAnyDamage: true });
    }

    /// <summary>
    /// Runs for axe hits only. Shavings are requested last, so wood without a usable effect, or a
    /// pool that returns none, gives no shavings either.
    /// </summary>
    private void SpawnHitEffect(TreeHitData hit)
    {
        var wood = _treeConfig?.Wood;
        if (wood is null)
        {
            return;
        }

        var template = _chopConfig!.IsMiniChopMode ? wood.MiniHitFX : wood.HitFX;
        if (template is null || !Alive(template))
        {
            return;
        }

        var effect = ObjectPool.Get(template);
        if (effect is null)
        {
            return;
        }

        effect.transform.SetPositionAndRotation(hit.WorldContactCenter, EffectRotation(hit));
        ObjectPool.Return(effect, wood.HitFXLifetime);
        if (wood.ShavingsConfig is { } shavings)
        {
            TreeShavingsEvents.RaiseSpawnRequested(new TreeShavingsSpawnRequest(hit, shavings, transform, false, 1f));
        }
    }

    /// <summary>
    /// Faces the effect out of the trunk with the blade direction as its up vector, using the
    /// tree's own axes wherever a direction cannot be worked out.
    /// </summary>
    private Quaternion EffectRotation(TreeHitData hit)
    {
        var blade = hit.WorldBladeDirection;
        if (blade == Vector3.Zero)
        {
            blade = transform.right;
        }

        // The outward direction is the horizontal offset of the contact from the trunk's axis; a
        // contact on the axis itself has none and uses the tree's forward.
        var local = transform.InverseTransformPoint(hit.WorldContactCenter);
        local.Y = 0f;
        var outward = local.LengthSquared() > float.Epsilon && local.Length() > 0.00001f
            ? transform.TransformDirection(Vector3.Normalize(local))
            : transform.forward;
        // Look and up directions that nearly coincide, within about 11 degrees for unit vectors,
        // leave the roll undefined. Outward is then replaced by a direction square to the blade
        // and the tree's up, or by forward when the blade runs along the trunk.
        if (MathF.Abs(Vector3.Dot(blade, outward)) > 0.98f)
        {
            var across = Vector3.Cross(blade, transform.up);
            outward = across.LengthSquared() > float.Epsilon && across.Length() > 0.00001f ? Vector3.Normalize(across) : transform.forward;
        }

        return Quaternion.LookRotation(outward, blade);
    }

    /// <summary>
    /// Returns the first problem found, or null when set-up can go ahead. The configuration is
    /// tested for null first because later checks read it.
    /// </summary>
    private string? Validate()
    {
        if (_chopConfig is null)
        {
            return "TreeChopController is missing TreeChopConfig reference.";
        }

        if (_meshDeformer is null || !Alive(_meshDeformer))
        {
            return "TreeChopController is missing TreeMeshDeformer reference.";
        }

        if (_chopCollider is null || !Alive(_chopCollider))
        {
            return "TreeChopController is missing chop collider reference.";
        }

        if (_chopConfig.LayerCount <= 0)
        {
            return "TreeChopConfig.LayerCount must be greater than 0.";
        }

        if (_chopConfig.SegmentCount <= 0)
        {
            return "TreeChopConfig.SegmentCount must be greater than 0.";
        }

        if (_treeConfig is null)
        {
            return "TreeChopController is missing TreeConfig reference.";
        }

        // The negated comparison also rejects NaN, which a plain test for zero or less would let
        // through.
        if (!(_treeConfig.ChoppableHeight > 0f))
        {
            return "TreeConfig.ChoppableHeight must be greater than 0.";
        }

        return null;
    }

    /// <summary>
    /// Fills only references that are null and keeps those already set. The configurations, the
    /// intact visual and the companion object are not searched for and have to be assigned.
    /// </summary>
    private void FillReferences()
    {
        _meshDeformer ??= GetComponent<TreeMeshDeformer>();
        _chopCollider ??= GetComponent<Collider>();
        _choppableMeshRenderer ??= GetComponent<MeshRenderer>();
        _fellingController ??= GetComponentInParent<TreeFellingController>();
    }

    private void Warn(string message)
    {
        if (_logWarnings)
        {
            Debug.LogWarning(Prefix + message, this);
        }
    }
}
