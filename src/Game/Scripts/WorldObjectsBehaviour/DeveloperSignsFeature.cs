using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Managers;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.WorldObjectsBehaviour;

/// <summary>
/// A developer sign with the localised "in development" notice beside every marker of the map that still stands
/// for a feature not built yet (shared as the <see cref="DeveloperSigns"/>). When a feature takes over its site,
/// the site loses its marker and with it the sign.
/// </summary>
public sealed class DeveloperSignsFeature : IGameFeature
{
    public void BuildGameScene(SceneBuild build) => build.Share(DeveloperSigns.Build(build.Require<BuiltWorld>(this)));
}

/// <summary>The developer signs of the map.</summary>
public sealed class DeveloperSigns
{
    /// <summary>Height of a sign's board centre above the ground, metres.</summary>
    public const float BoardHeight = 1.35f;

    private static readonly Vector3 BoardHalfSize = new(1.15f, 0.4f, 0.04f);

    private DeveloperSigns(IReadOnlyList<(WorldSite Site, DeveloperSign Sign)> signs) => Signs = signs;

    /// <summary>Every sign with the site it stands at.</summary>
    public IReadOnlyList<(WorldSite Site, DeveloperSign Sign)> Signs { get; }

    /// <summary>
    /// True for a marked site whose marker stands for an unbuilt feature; the spawn, the safe points and the
    /// truck route are ground patches to stand on and carry no sign.
    /// </summary>
    public static bool HasSign(WorldSite site) =>
        SiteMarkers.IsMarked(site.Kind)
        && site.Kind is not (WorldSiteKind.PlayerSpawn or WorldSiteKind.PlayerSafePoint or WorldSiteKind.TimberTruckRoute);

    /// <summary>Puts a sign beside every marked site of the map that needs one, under the map's root.</summary>
    public static DeveloperSigns Build(BuiltWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = new GameObject("Developer signs");
        root.transform.SetParent(world.Root.transform, false);
        var assets = world.Root.GetComponent<WorldAssets>();
        var mesh = Model();
        if (mesh is not null)
        {
            assets?.Own(mesh);
        }

        var material = new Material(Shader.Find(Shader.VertexLitName)!) { name = "Developer sign" };
        assets?.Own(material);
        var signs = new List<(WorldSite, DeveloperSign)>();
        foreach (var site in world.MarkedSites)
        {
            if (HasSign(site))
            {
                signs.Add((site, BuildSign(root.transform, world.Terrain, site, mesh, material)));
            }
        }

        return new DeveloperSigns(signs);
    }

    private static DeveloperSign BuildSign(Transform parent, TerrainCollider? terrain, WorldSite site, Mesh? mesh, Material material)
    {
        var go = new GameObject("Developer sign " + site.Name);
        go.transform.SetParent(parent, false);
        // Beside a small marker; beside the centre post of a staked-out site.
        var half = site.HalfSize;
        var side = MathF.Max(half.X, half.Y) <= 2f ? half.X + 0.9f : 1.3f;
        var position = site.Position + Vector3.Transform(new Vector3(side, 0f, 0f), site.Rotation);
        if (terrain is not null && EngineObject.Alive(terrain))
        {
            position.Y = terrain.SampleHeight(position);
        }

        go.transform.SetPositionAndRotation(position, site.Rotation);
        if (mesh is not null)
        {
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
        }

        var front = Text(go.transform, "Front", new Vector3(0f, BoardHeight, -BoardHalfSize.Z - 0.01f), Quaternion.Identity);
        var back = Text(go.transform, "Back", new Vector3(0f, BoardHeight, BoardHalfSize.Z + 0.01f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        var sign = go.AddComponent<DeveloperSign>();
        sign.InDevelopmentTable = [front, back];
        return sign;
    }

    private static TextMesh Text(Transform parent, string name, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localRotation = rotation;
        var text = go.AddComponent<TextMesh>();
        text.fontSize = 40;
        text.characterSize = 0.045f;
        text.anchor = TextAnchor.MiddleCenter;
        text.alignment = TextAlignment.Center;
        text.color = new Color(0.98f, 0.9f, 0.55f);
        return text;
    }

    /// <summary>A post with a dark board on it, its foot at the origin (sunk a little into the ground).</summary>
    private static Mesh? Model()
    {
        var wood = new Color(0.45f, 0.32f, 0.2f);
        var board = new Color(0.2f, 0.17f, 0.14f);
        var stripe = new Color(0.85f, 0.62f, 0.2f);
        var b = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        b.Box(new Vector3(0f, 0.6f, 0f), new Vector3(0.06f, 0.9f, BoardHalfSize.Z - 0.01f), id, wood);
        b.Box(new Vector3(0f, BoardHeight, 0f), BoardHalfSize, id, board);
        b.Box(new Vector3(0f, BoardHeight + BoardHalfSize.Y + 0.03f, 0f), new Vector3(BoardHalfSize.X, 0.03f, BoardHalfSize.Z + 0.005f), id, stripe);
        return b.ToMesh("Developer sign");
    }
}
