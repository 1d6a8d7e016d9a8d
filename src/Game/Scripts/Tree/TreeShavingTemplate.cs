using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.Tree;

/// <summary>The shaving templates of a wood: thin curled chips of pale wood with a box collider and a light body.</summary>
internal static class TreeShavingTemplate
{
    /// <summary>
    /// Two chip templates (a long and a short one) in the wood's colours under <paramref name="parent"/> (keep it
    /// inactive, so that templates never simulate), on the shavings layer, each with its body.
    /// </summary>
    public static List<GameObject?> CreateTemplates(string name, Color wood, Color bark, Transform parent, Material material, WorldAssets? assets)
    {
        return
        [
            Create(name + " long", new Vector3(0.022f, 0.004f, 0.045f), wood, bark, parent, material, assets),
            Create(name + " short", new Vector3(0.018f, 0.005f, 0.026f), Color.Lerp(wood, bark, 0.25f), bark, parent, material, assets),
        ];
    }

    private static GameObject Create(string name, Vector3 half, Color wood, Color bark, Transform parent, Material material, WorldAssets? assets)
    {
        var go = new GameObject(name) { layer = GameLayers.WoodShavings };
        go.transform.SetParent(parent, false);
        var b = new ColoredMeshBuilder();
        // A chip curled along its length: two flat halves at a slight angle, the outer face a little darker.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f);
        b.Box(new Vector3(0f, 0f, half.Z * 0.5f), new Vector3(half.X, half.Y, half.Z * 0.5f), tilt, wood);
        b.Box(new Vector3(0f, 0f, -half.Z * 0.5f), new Vector3(half.X, half.Y, half.Z * 0.5f), Quaternion.Inverse(tilt), Color.Lerp(wood, bark, 0.15f));
        var mesh = b.ToMesh(name)!;
        assets?.Own(mesh);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        // A small ball in the chip: it clears the bark it starts next to in any turn and is larger than the physics'
        // contact margin; the shipped settings give it continuous detection, so it does not slip through the ground.
        go.AddComponent<SphereCollider>().radius = 0.02f;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.mass = 0.045f;
        return go;
    }
}
