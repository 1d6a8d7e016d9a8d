using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;

namespace Calderwynfield.BridgeConstruction;

/// <summary>The object of a construction's building station: on the mini-game layer at its site, with its entry collider and its (hidden) outline.</summary>
public static class ConstructionStationFrame
{
    /// <summary>Size of a station's collider (the table and its plan board), metres.</summary>
    public static readonly Vector3 ColliderSize = new(1.5f, 1.9f, 0.9f);

    /// <summary>An inactive station object under <paramref name="parent"/> at the site's pose; the caller adds its look, window and station, then activates it.</summary>
    public static (GameObject Go, BoxCollider Collider, Outline Outline) Create(Transform parent, string name, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject(name) { layer = GameLayers.MiniGame };
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(position, rotation);
        var box = go.AddComponent<BoxCollider>();
        box.size = ColliderSize;
        box.center = new Vector3(0f, ColliderSize.Y * 0.5f, 0f);
        var outline = go.AddComponent<Outline>();
        outline.OutlineColor = new Color(1f, 0.93f, 0.55f);
        outline.OutlineWidth = 3f;
        outline.enabled = false;
        return (go, box, outline);
    }
}
