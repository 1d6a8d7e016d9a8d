using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.ArtTools;

/// <summary>
/// A decal tester for test scenes: every press of the primary pointer button casts a ray from the main camera
/// through the pointer, and a hit gets a copy of the decal template lying on the surface, a little off it along
/// the normal, its forward axis along the normal. Clicks that hit nothing place nothing; decals are never removed.
/// </summary>
public sealed class DecalSpawner : Behaviour
{
    /// <summary>How far a decal stands off the surface along its normal, metres.</summary>
    public const float SurfaceOffset = 0.01f;

    [SerializeField] private GameObject? decalTemplate;
    [SerializeField] private float decalSize = 0.5f;

    public GameObject? DecalTemplate { get => decalTemplate; set => decalTemplate = value; }

    /// <summary>Uniform scale of a placed decal.</summary>
    public float DecalSize { get => decalSize; set => decalSize = value; }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            TryPlace(Input.mousePosition);
        }
    }

    /// <summary>Places a decal where the main camera's ray through the screen point hits; the decal, or null on a miss.</summary>
    public GameObject? TryPlace(Vector3 screenPoint)
    {
        if (decalTemplate is null || !Alive(decalTemplate) || Camera.main is not { } camera
            || !TryHit(camera.ScreenPointToRay(screenPoint), out var hit))
        {
            return null;
        }

        var normal = hit.normal;
        var decal = Instantiate(decalTemplate, hit.point + normal * SurfaceOffset, Quaternion.LookRotation(normal, Vector3.UnitY));
        decal.transform.localScale = new Vector3(decalSize);
        return decal;
    }

    /// <summary>
    /// The nearest hit on the default layers, leaving out colliders the ray starts inside (they report a hit at
    /// distance 0): a camera that rides in the player's body must see past it.
    /// </summary>
    private static bool TryHit(Ray ray, out RaycastHit nearest)
    {
        nearest = default;
        var found = false;
        foreach (var hit in Physics.RaycastAll(ray, float.PositiveInfinity, Physics.DefaultRaycastLayers))
        {
            if (hit.distance > 0f && (!found || hit.distance < nearest.distance))
            {
                nearest = hit;
                found = true;
            }
        }

        return found;
    }
}
