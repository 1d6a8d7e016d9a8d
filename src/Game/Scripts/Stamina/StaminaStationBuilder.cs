using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Player;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.Stamina;

/// <summary>
/// Puts the stamina station on its site of the map: a roofed rest counter with a water keg, on the interactable
/// layer, with the collider the look rays hit and the outline the outline ring lights.
/// </summary>
public static class StaminaStationBuilder
{
    /// <summary>Size of the station's collider (the counter under its roof), metres.</summary>
    public static readonly Vector3 ColliderSize = new(2.2f, 2.3f, 1.4f);

    /// <summary>The outline's colour.</summary>
    public static readonly Color OutlineColor = new(1f, 0.93f, 0.55f);

    /// <summary>Builds the station at the map's stamina station site, under the map's root.</summary>
    public static StaminaStation Build(BuiltWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        GameLayers.Define();
        var site = world.Layout.Get(WorldSiteNames.StaminaStation);
        var go = new GameObject(site.Name) { layer = GameLayers.Interactable };
        go.SetActive(false);
        go.transform.SetParent(world.Root.transform, false);
        go.transform.SetPositionAndRotation(site.Position, site.Rotation);

        var assets = world.Root.GetComponent<WorldAssets>()!;
        if (Model() is { } mesh)
        {
            assets.Own(mesh);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            var material = assets.Own(new Material(Shader.Find(Shader.VertexLitName)!) { name = "Stamina station" });
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
        }

        var box = go.AddComponent<BoxCollider>();
        box.size = ColliderSize;
        box.center = new Vector3(0f, ColliderSize.Y * 0.5f, 0f);
        var outline = go.AddComponent<Outline>();
        outline.OutlineColor = OutlineColor;
        outline.OutlineWidth = 3f;
        outline.enabled = false;
        var station = go.AddComponent<StaminaStation>();
        station.Configure(InteractableTypes.RefillStamina, box, outline);
        station.Config = StaminaFeature.ConfigFile.Asset;
        station.TutorialPoint = TutorialPoint(go.transform);
        station.Header = Header(go.transform);
        go.SetActive(true);
        return station;
    }

    /// <summary>The point over the keg that the HUD pointer aims at.</summary>
    private static Transform TutorialPoint(Transform station)
    {
        var point = new GameObject("Tutorial point");
        point.transform.SetParent(station, false);
        point.transform.localPosition = new Vector3(0f, 1.9f, 0f);
        return point.transform;
    }

    /// <summary>The header on the front of the roof, facing the way the station looks.</summary>
    private static TextMesh Header(Transform station)
    {
        var go = new GameObject("Header");
        go.transform.SetParent(station, false);
        go.transform.localPosition = new Vector3(0f, 2.05f, 0.42f);
        go.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);
        var text = go.AddComponent<TextMesh>();
        text.anchor = TextAnchor.MiddleCenter;
        text.alignment = TextAlignment.Center;
        text.characterSize = 0.03f;
        text.fontSize = 48;
        text.color = new Color(1f, 0.95f, 0.8f);
        return text;
    }

    /// <summary>The counter, the keg on it, two posts and the roof, in the station's own space (its foot at the origin).</summary>
    private static Mesh? Model()
    {
        var wood = new Color(0.55f, 0.38f, 0.24f);
        var dark = new Color(0.36f, 0.25f, 0.16f);
        var roof = new Color(0.32f, 0.5f, 0.36f);
        var keg = new Color(0.3f, 0.52f, 0.7f);
        var b = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        // Sunk a little into the ground so that slopes do not show its foot.
        b.Box(new Vector3(0f, 0.35f, 0f), new Vector3(1f, 0.65f, 0.5f), id, wood);
        b.Box(new Vector3(0f, 1.02f, 0f), new Vector3(1.05f, 0.03f, 0.55f), id, dark);
        b.Box(new Vector3(0.45f, 1.27f, 0f), new Vector3(0.2f, 0.22f, 0.2f), id, keg);
        b.Box(new Vector3(-1f, 1.15f, -0.55f), new Vector3(0.06f, 1.15f, 0.06f), id, dark);
        b.Box(new Vector3(1f, 1.15f, -0.55f), new Vector3(0.06f, 1.15f, 0.06f), id, dark);
        b.Box(new Vector3(0f, 2.33f, -0.05f), new Vector3(1.2f, 0.05f, 0.75f), Quaternion.Euler(-8f, 0f, 0f), roof);
        return b.ToMesh("Stamina station");
    }
}
