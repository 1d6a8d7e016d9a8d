using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;
using Calderwynfield.World.Building;

namespace Calderwynfield.Carryables;

/// <summary>
/// Builds the template of a wood item from its configuration: a plain mesh (a round log with cut ends, a squared
/// beam, a strapped bundle of boards) in its wood's colours, lying along its local z axis, with a body, a collider
/// of the same shape on the carryable layer, the item and its sounds. Logs are as thick as their stack height.
/// </summary>
public static class CarryableTemplates
{
    private const int LogSegments = 12;

    static CarryableTemplates() => EngineReset.Register(static () => _woodMaterial = null);

    /// <summary>The registered name of a template: "Carryable_Log_Oak_Rect_Beam".</summary>
    public static string TemplateName(CarryableId id) => "Carryable_" + id;

    /// <summary>The length of an item of that size and stage, metres.</summary>
    public static float LengthOf(CarryableSizeCategory size, WoodProcessingStage stage) => stage switch
    {
        WoodProcessingStage.RawLog or WoodProcessingStage.DebarkedLog => size switch
        {
            CarryableSizeCategory.Small => 1.4f,
            CarryableSizeCategory.Large => 2.2f,
            _ => 1.8f,
        },
        _ => 2f,
    };

    /// <summary>The body's mass by load class, kg.</summary>
    public static float MassOf(CarryWeight weight) => weight switch
    {
        CarryWeight.Light => 12f,
        CarryWeight.Heavy => 45f,
        _ => 25f,
    };

    /// <summary>
    /// Rolling resistance of a round log on what it lies on, metres (about a tenth of a log's radius): a log rolls
    /// down a slope steeper than about 8° and comes to rest on gentler ground instead of rolling on for good.
    /// </summary>
    public const float LogRollingResistance = 0.025f;

    /// <summary>Sliding friction of a round log, bark on bark or on soil: enough that a log laid on two others stays.</summary>
    public const float LogFriction = 0.5f;

    /// <summary>Builds and registers the template of <paramref name="config"/>.</summary>
    public static GameObject Build(CarryableConfig config, CarryableGlobalConfig? global)
    {
        ArgumentNullException.ThrowIfNull(config);
        GameLayers.Define();
        return AssetRegistry.RegisterTemplate(TemplateName(config.TemplateId), go =>
        {
            go.layer = GameLayers.Carryable;
            var length = LengthOf(config.SizeCategory, config.ProcessingStage);
            var thickness = MathF.Max(config.StackHeight, 0.05f);
            var round = config.ProcessingStage is WoodProcessingStage.RawLog or WoodProcessingStage.DebarkedLog;
            if (BuildMesh(config, length, thickness) is { } mesh)
            {
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                go.AddComponent<MeshRenderer>().sharedMaterial = WoodMaterial;
            }

            var rb = go.AddComponent<Rigidbody>();
            rb.mass = MassOf(config.Weight);
            rb.isKinematic = true;
            rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            if (round)
            {
                rb.rollingResistance = LogRollingResistance;
                rb.friction = LogFriction;
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.direction = 2;
                capsule.radius = thickness / 2f;
                capsule.height = length;
            }
            else
            {
                var box = go.AddComponent<BoxCollider>();
                box.size = new Vector3(WidthOf(config, thickness), thickness, length);
            }

            var item = go.AddComponent<Carryable>();
            item.Config = config;
            item.GlobalConfig = global;
            go.AddComponent<CarryableAudioController>();
            item.TryAutoAssignReferences();
        });
    }

    private static Material? _woodMaterial;

    /// <summary>The vertex-coloured material every item shares.</summary>
    private static Material WoodMaterial =>
        _woodMaterial is not null && EngineObject.Alive(_woodMaterial)
            ? _woodMaterial
            : _woodMaterial = new Material(Shader.Find(Shader.VertexLitName)!) { name = "Carryable wood" };

    private static float WidthOf(CarryableConfig config, float thickness) => config.ProcessingStage switch
    {
        WoodProcessingStage.BoardsBundle or WoodProcessingStage.PolishedBoards => 0.4f,
        _ => thickness,
    };

    private static Mesh? BuildMesh(CarryableConfig config, float length, float thickness)
    {
        var b = new ColoredMeshBuilder();
        var (bark, inner) = Colours(config.WoodType);
        var name = config.TemplateId.ToString();
        switch (config.ProcessingStage)
        {
            case WoodProcessingStage.RawLog:
                Log(b, thickness / 2f, length, bark, inner);
                break;
            case WoodProcessingStage.DebarkedLog:
                Log(b, thickness / 2f, length, Color.Lerp(inner, bark, 0.25f), inner);
                break;
            case WoodProcessingStage.RectBeam:
                b.Box(Vector3.Zero, new Vector3(thickness / 2f, thickness / 2f, length / 2f), Quaternion.Identity, Color.Lerp(inner, bark, 0.15f));
                break;
            default:
                Boards(b, WidthOf(config, thickness), thickness, length, config.ProcessingStage == WoodProcessingStage.PolishedBoards
                    ? Color.Lerp(inner, Color.white, 0.3f)
                    : Color.Lerp(inner, bark, 0.1f));
                break;
        }

        return b.ToMesh(name);
    }

    /// <summary>A round log along z, centred on the origin, with lighter cut ends.</summary>
    private static void Log(ColoredMeshBuilder b, float radius, float length, Color side, Color end)
    {
        var half = length / 2f;
        var back = new int[LogSegments];
        var front = new int[LogSegments];
        for (var s = 0; s < LogSegments; s++)
        {
            var a = 2f * MathF.PI * s / LogSegments;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            // A little unevenness, so the bark does not look turned.
            var shade = Color.Lerp(side, Color.black, 0.08f * (s % 3));
            back[s] = b.Vertex(dir * radius - Vector3.UnitZ * half, dir, shade);
            front[s] = b.Vertex(dir * radius + Vector3.UnitZ * half, dir, shade);
        }

        for (var s = 0; s < LogSegments; s++)
        {
            var n = (s + 1) % LogSegments;
            var mid = 2f * MathF.PI * (s + 0.5f) / LogSegments;
            b.Quad(back[s], back[n], front[n], front[s], new Vector3(MathF.Cos(mid), MathF.Sin(mid), 0f));
        }

        Cap(b, radius, half, end, 1f);
        Cap(b, radius, half, end, -1f);
    }

    private static void Cap(ColoredMeshBuilder b, float radius, float half, Color end, float side)
    {
        var normal = Vector3.UnitZ * side;
        var centre = b.Vertex(normal * half, normal, Color.Lerp(end, Color.black, 0.25f));
        var first = b.VertexCount;
        for (var s = 0; s < LogSegments; s++)
        {
            var a = 2f * MathF.PI * s / LogSegments;
            b.Vertex(new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, half * side), normal, end);
        }

        for (var s = 0; s < LogSegments; s++)
        {
            b.Triangle(centre, first + s, first + (s + 1) % LogSegments, normal);
        }
    }

    /// <summary>Four boards side by side with two dark straps round them.</summary>
    private static void Boards(ColoredMeshBuilder b, float width, float height, float length, Color wood)
    {
        const int count = 4;
        var boardWidth = width / count;
        for (var i = 0; i < count; i++)
        {
            var x = -width / 2f + boardWidth * (i + 0.5f);
            var tone = Color.Lerp(wood, Color.black, 0.05f * (i % 2));
            b.Box(new Vector3(x, 0f, 0f), new Vector3(boardWidth / 2f - 0.004f, height / 2f, length / 2f), Quaternion.Identity, tone);
        }

        var strap = new Color(0.2f, 0.2f, 0.22f);
        foreach (var z in new[] { -length * 0.3f, length * 0.3f })
        {
            b.Box(new Vector3(0f, 0f, z), new Vector3(width / 2f + 0.006f, height / 2f + 0.006f, 0.025f), Quaternion.Identity, strap);
        }
    }

    /// <summary>Bark and inner wood colours of a wood.</summary>
    private static (Color Bark, Color Inner) Colours(WoodType wood) => wood switch
    {
        WoodType.Birch => (new Color(0.86f, 0.84f, 0.78f), new Color(0.93f, 0.86f, 0.7f)),
        WoodType.Oak => (new Color(0.36f, 0.29f, 0.22f), new Color(0.72f, 0.55f, 0.36f)),
        WoodType.Maple => (new Color(0.5f, 0.4f, 0.32f), new Color(0.9f, 0.77f, 0.6f)),
        WoodType.Spruce => (new Color(0.33f, 0.23f, 0.17f), new Color(0.88f, 0.75f, 0.55f)),
        _ => (new Color(0.46f, 0.31f, 0.2f), new Color(0.87f, 0.72f, 0.5f)),
    };
}
