using System.Numerics;
using Calderwynfield.Carrying;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems.Sound;
using Calderwynfield.World.Building;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// What the player uses on a processing station: the "for sale" model becomes the open zone (looking at it shows
/// the station's name and price, Open buys it), a Put point in front of the input lays the carried item into the
/// station, and the upgrade stand beside the machine (shown with the working station) opens the upgrade screen.
/// </summary>
internal static class StationInteractionsBuilder
{
    /// <summary>The upgrade stand's place in the station's space: beside the machine, toward the yard.</summary>
    public static readonly Vector3 UpgradeStandPosition = new(-2.1f, 0f, 1.2f);

    /// <summary>Centre and size of the Put point's trigger in the station's space, just in front of the input.</summary>
    public static readonly Vector3 PutPointCentre = new(0f, 1.1f, 1.55f);

    public static readonly Vector3 PutPointSize = new(2.4f, 1.2f, 0.9f);

    public static void Build(WoodProcessingStationBase station, GameObject forSale, GameObject model, WorldAssets assets, Material material)
    {
        BuildOpenZone(station, forSale);
        BuildPutPoint(station, model);
        BuildUpgradeStand(station, model, assets, material);
    }

    private static void BuildOpenZone(WoodProcessingStationBase station, GameObject forSale)
    {
        forSale.layer = GameLayers.Interactable;
        var zone = forSale.AddComponent<WoodProccessingStationOpenZone>();
        zone.Configure(InteractableTypes.OpenStation, forSale.GetComponent<Collider>(), null);
        zone.Station = station;
    }

    private static void BuildPutPoint(WoodProcessingStationBase station, GameObject model)
    {
        var target = station.gameObject.AddComponent<WoodProcessingStationPlacementTarget>();
        target.Station = station;
        target.PlacementPoint = station.InputContainer?.Slots.FirstOrDefault();

        var point = new GameObject("Put point") { layer = GameLayers.Interactable };
        point.transform.SetParent(model.transform, false);
        point.transform.localPosition = PutPointCentre;
        var trigger = point.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = PutPointSize;
        var put = point.AddComponent<CarryablePlacementInteractable>();
        put.PlacementTargetBehaviour = target;
    }

    private static void BuildUpgradeStand(WoodProcessingStationBase station, GameObject model, WorldAssets assets, Material material)
    {
        var stand = new GameObject("Upgrade stand") { layer = GameLayers.MiniGame };
        stand.SetActive(false);
        stand.transform.SetParent(model.transform, false);
        stand.transform.localPosition = UpgradeStandPosition;
        if (StandBody() is { } mesh)
        {
            assets.Own(mesh);
            stand.AddComponent<MeshFilter>().sharedMesh = mesh;
            stand.AddComponent<MeshRenderer>().sharedMaterial = material;
        }

        var collider = stand.AddComponent<BoxCollider>();
        collider.size = new Vector3(0.7f, 1.3f, 0.5f);
        collider.center = new Vector3(0f, 0.65f, 0f);
        var outline = stand.AddComponent<Outline>();
        outline.OutlineColor = new Color(1f, 0.93f, 0.55f);
        outline.OutlineWidth = 3f;
        outline.enabled = false;

        var window = StationUpgradeWindowBuilder.BuildTemplate(stand.transform);
        var miniGame = stand.AddComponent<WoodStationUpgradeMiniGame>();
        miniGame.Configure(MiniGames.WoodStationUpgrade, collider, outline, null, window);
        miniGame.Station = station;
        miniGame.UpgradeAudioClip = SoundLibrary.Get(SoundLibrary.Collect);
        stand.SetActive(true);
    }

    /// <summary>A post with a slanted control panel and a green arrow on it.</summary>
    private static Mesh? StandBody()
    {
        var b = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        b.Box(new Vector3(0f, 0.05f, 0f), new Vector3(0.3f, 0.05f, 0.22f), id, new Color(0.3f, 0.31f, 0.33f));
        b.Box(new Vector3(0f, 0.55f, 0f), new Vector3(0.08f, 0.5f, 0.08f), id, new Color(0.35f, 0.36f, 0.38f));
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        b.Box(new Vector3(0f, 1.12f, 0.02f), new Vector3(0.32f, 0.2f, 0.04f), tilt, new Color(0.85f, 0.62f, 0.18f));
        b.Box(new Vector3(0f, 1.14f, 0.07f), new Vector3(0.06f, 0.12f, 0.02f), tilt, new Color(0.3f, 0.7f, 0.35f));
        return b.ToMesh("Station upgrade stand");
    }
}
