using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems.Sound;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.Radio;

/// <summary>
/// Puts the radio into the game scene: the broadcast service with its tuning and track, and the world radio on its
/// site of the map: an old valve radio on a small wooden stand, on the interactable layer, with the collider the
/// look rays hit, the outline the outline ring lights and the speaker the broadcast plays on.
/// </summary>
public static class RadioBuilder
{
    /// <summary>Size of the world radio's collider (the stand with the radio on it), metres.</summary>
    public static readonly Vector3 ColliderSize = new(0.9f, 1.35f, 0.7f);

    /// <summary>Within this distance the world radio is heard at full volume, metres.</summary>
    public const float SpeakerMinDistance = 3f;

    /// <summary>Beyond this distance the world radio is not heard, metres.</summary>
    public const float SpeakerMaxDistance = 28f;

    /// <summary>The colour the locked material gives the radio: dusty and dim, as if it were still wrapped.</summary>
    public static readonly Color LockedColor = new(0.42f, 0.42f, 0.45f);

    /// <summary>The broadcast service, with the track from the sound library when its tuning names none.</summary>
    public static RadioBroadcastService BuildService(Transform? parent)
    {
        var go = new GameObject(nameof(RadioBroadcastService));
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        var service = go.AddComponent<RadioBroadcastService>();
        var config = RadioAssets.BroadcastConfigFile.Asset;
        if (config.BroadcastClip is null || !EngineObject.Alive(config.BroadcastClip))
        {
            config.BroadcastClip = SoundLibrary.Get(RadioSounds.Broadcast);
        }

        service.Config = config;
        go.SetActive(true);
        return service;
    }

    /// <summary>Builds the world radio at the map's radio site, under the map's root.</summary>
    public static WorldRadioInteractable BuildWorldRadio(BuiltWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        GameLayers.Define();
        var site = world.Layout.Get(WorldSiteNames.WorldRadio);
        var assets = world.Root.GetComponent<WorldAssets>();
        var shader = Shader.Find(Shader.VertexLitName)!;
        var go = new GameObject(site.Name) { layer = GameLayers.Interactable };
        go.SetActive(false);
        go.transform.SetParent(world.Root.transform, false);
        go.transform.SetPositionAndRotation(site.Position, site.Rotation);

        var stand = new GameObject("Stand");
        stand.transform.SetParent(go.transform, false);
        Show(stand, assets, Own(assets, new Material(shader) { name = "World radio stand" }), StandModel());

        var body = new GameObject("Body") { layer = GameLayers.Interactable };
        body.transform.SetParent(go.transform, false);
        var renderer = Show(body, assets, Own(assets, new Material(shader) { name = "World radio" }), RadioModel());
        var locked = Own(assets, new Material(shader) { name = "World radio locked", color = LockedColor });

        var speaker = new GameObject("Speaker");
        speaker.transform.SetParent(go.transform, false);
        speaker.transform.localPosition = new Vector3(0f, 1.05f, 0f);
        var source = speaker.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = true;
        source.spatialBlend = 1f;
        source.minDistance = SpeakerMinDistance;
        source.maxDistance = SpeakerMaxDistance;
        source.rolloffMode = AudioRolloffMode.Linear;

        var box = go.AddComponent<BoxCollider>();
        box.size = ColliderSize;
        box.center = new Vector3(0f, ColliderSize.Y * 0.5f, 0f);
        var outline = go.AddComponent<Outline>();
        outline.OutlineColor = new Color(1f, 0.93f, 0.55f);
        outline.OutlineWidth = 3f;
        outline.enabled = false;
        var radio = go.AddComponent<WorldRadioInteractable>();
        radio.Configure(InteractableTypes.Radio, box, outline);
        radio.ConfigureRadio(source, renderer, locked);
        go.SetActive(true);
        return radio;
    }

    /// <summary>A small wooden stand: a top on four legs, its foot at the origin.</summary>
    private static Mesh? StandModel()
    {
        var wood = new Color(0.5f, 0.34f, 0.2f);
        var b = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        b.Box(new Vector3(0f, 0.78f, 0f), new Vector3(0.42f, 0.03f, 0.32f), id, wood);
        foreach (var (x, z) in new[] { (-0.36f, -0.26f), (0.36f, -0.26f), (-0.36f, 0.26f), (0.36f, 0.26f) })
        {
            // Sunk a little into the ground so that slopes do not show the feet.
            b.Box(new Vector3(x, 0.33f, z), new Vector3(0.03f, 0.45f, 0.03f), id, wood);
        }

        return b.ToMesh("World radio stand");
    }

    /// <summary>The radio on the stand: a rounded-top cabinet, a cloth grille, a dial, two knobs and an aerial.</summary>
    private static Mesh? RadioModel()
    {
        var cabinet = new Color(0.62f, 0.28f, 0.16f);
        var cloth = new Color(0.86f, 0.78f, 0.6f);
        var dial = new Color(0.95f, 0.88f, 0.55f);
        var metal = new Color(0.72f, 0.72f, 0.74f);
        var dark = new Color(0.14f, 0.12f, 0.1f);
        var b = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        b.Box(new Vector3(0f, 1.03f, 0f), new Vector3(0.3f, 0.22f, 0.16f), id, cabinet);
        b.Box(new Vector3(0f, 1.27f, 0f), new Vector3(0.24f, 0.04f, 0.15f), id, cabinet);
        b.Box(new Vector3(-0.08f, 1.05f, 0.165f), new Vector3(0.16f, 0.14f, 0.01f), id, cloth);
        b.Box(new Vector3(0.17f, 1.12f, 0.165f), new Vector3(0.08f, 0.05f, 0.01f), id, dial);
        b.Box(new Vector3(0.13f, 0.93f, 0.175f), new Vector3(0.03f, 0.03f, 0.02f), id, dark);
        b.Box(new Vector3(0.22f, 0.93f, 0.175f), new Vector3(0.03f, 0.03f, 0.02f), id, dark);
        b.Box(new Vector3(0.2f, 1.55f, -0.08f), new Vector3(0.008f, 0.26f, 0.008f), Quaternion.Euler(0f, 0f, -20f), metal);
        return b.ToMesh("World radio");
    }

    private static MeshRenderer? Show(GameObject go, WorldAssets? assets, Material material, Mesh? mesh)
    {
        if (mesh is null)
        {
            return null;
        }

        Own(assets, mesh);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    private static T Own<T>(WorldAssets? assets, T asset) where T : EngineObject => assets is null ? asset : assets.Own(asset);
}
