using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.World.Building;

namespace Calderwynfield.ArtTools;

/// <summary>
/// Draws the authoring outlines of the scene's components (every <see cref="IGizmoOutline"/>) in the game, for
/// developers, since there is no editor view to show them: edges as lines of the engine's line renderer, about
/// two pixels wide at any distance, and fills as translucent boxes. The scene is searched for outlines twice a
/// second; each outline is asked for its shapes every frame.
/// </summary>
public sealed class DeveloperGizmos : Behaviour, IGizmoCanvas
{
    /// <summary>Seconds between two searches of the scene for outlines.</summary>
    public const float SearchInterval = 0.5f;

    /// <summary>Line width per metre of distance from the camera.</summary>
    public const float WidthPerMetre = 0.003f;

    private static readonly (int A, int B)[] Edges =
    [
        (0, 1), (1, 3), (3, 2), (2, 0), (4, 5), (5, 7), (7, 6), (6, 4), (0, 4), (1, 5), (2, 6), (3, 7),
    ];

    private readonly List<LineRenderer> _lines = new();
    private readonly List<MeshRenderer> _fills = new();
    private readonly List<Material> _fillMaterials = new();
    private IGizmoOutline[] _outlines = [];
    private float _nextSearch;
    private int _usedLines;
    private int _usedFills;
    private Mesh? _cube;
    private Vector3 _cameraPosition;

    /// <summary>The outlines found by the last search.</summary>
    public IReadOnlyList<IGizmoOutline> Outlines => _outlines;

    /// <summary>The lines drawn this frame.</summary>
    public IEnumerable<LineRenderer> DrawnLines => _lines.Take(_usedLines);

    /// <summary>The fills drawn this frame.</summary>
    public IEnumerable<MeshRenderer> DrawnFills => _fills.Take(_usedFills);

    protected override void LateUpdate()
    {
        if (Time.unscaledTime >= _nextSearch)
        {
            _nextSearch = Time.unscaledTime + SearchInterval;
            _outlines = FindObjectsOfType<IGizmoOutline>();
        }

        _cameraPosition = Camera.main is { } cam ? cam.transform.position : Vector3.Zero;
        _usedLines = 0;
        _usedFills = 0;
        foreach (var outline in _outlines)
        {
            if (outline is Behaviour { isActiveAndEnabled: true } behaviour && Alive(behaviour))
            {
                outline.DrawGizmos(this);
            }
        }

        for (var i = _usedLines; i < _lines.Count; i++)
        {
            _lines[i].enabled = false;
        }

        for (var i = _usedFills; i < _fills.Count; i++)
        {
            _fills[i].enabled = false;
        }
    }

    /// <inheritdoc />
    public void WireBox(Vector3 centre, Vector3 half, Quaternion rotation, Color color)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            corners[i] = centre + Vector3.Transform(local, rotation);
        }

        foreach (var (a, b) in Edges)
        {
            Line(corners[a], corners[b], color);
        }
    }

    /// <inheritdoc />
    public void Line(Vector3 from, Vector3 to, Color color)
    {
        var line = NextLine();
        line.SetPosition(0, from);
        line.SetPosition(1, to);
        line.startWidth = WidthPerMetre * MathF.Max(1f, Vector3.Distance(_cameraPosition, from));
        line.endWidth = WidthPerMetre * MathF.Max(1f, Vector3.Distance(_cameraPosition, to));
        line.startColor = color;
        line.endColor = color;
    }

    /// <inheritdoc />
    public void FilledBox(Vector3 centre, Vector3 half, Quaternion rotation, Color color)
    {
        var fill = NextFill();
        fill.transform.SetPositionAndRotation(centre, rotation);
        fill.transform.localScale = half * 2f;
        fill.sharedMaterial!.color = color;
    }

    protected override void OnDestroy()
    {
        DestroyImmediate(_cube);
        foreach (var material in _fillMaterials)
        {
            DestroyImmediate(material);
        }
    }

    private LineRenderer NextLine()
    {
        if (_usedLines == _lines.Count)
        {
            var go = new GameObject("Gizmo line");
            go.transform.SetParent(transform, false);
            var line = go.AddComponent<LineRenderer>();
            line.useWorldSpace = true;
            line.positionCount = 2;
            _lines.Add(line);
        }

        var next = _lines[_usedLines++];
        next.enabled = true;
        return next;
    }

    private MeshRenderer NextFill()
    {
        if (_usedFills == _fills.Count)
        {
            _cube ??= Cube();
            var go = new GameObject("Gizmo fill");
            go.transform.SetParent(transform, false);
            go.AddComponent<MeshFilter>().sharedMesh = _cube;
            var material = new Material(Shader.Find(Shader.VertexLitName)!) { name = "Gizmo fill", renderQueue = Material.TransparentQueue };
            _fillMaterials.Add(material);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.sharedMaterial = material;
            _fills.Add(renderer);
        }

        var next = _fills[_usedFills++];
        next.enabled = true;
        return next;
    }

    private static Mesh Cube()
    {
        var b = new ColoredMeshBuilder();
        b.Box(Vector3.Zero, new Vector3(0.5f), Quaternion.Identity, Color.white);
        return b.ToMesh("Gizmo cube")!;
    }
}
