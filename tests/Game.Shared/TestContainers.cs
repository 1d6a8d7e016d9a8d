using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.Game.Tests.Foundation;

/// <summary>Slot containers built bare for the tests, without a scene around them.</summary>
internal static class TestContainers
{
    /// <summary>
    /// A container of type <typeparamref name="T"/> with the id and <paramref name="slots"/> slot transforms one unit
    /// apart along x; the slots listed in <paramref name="missing"/> have no transform. It wakes with its slots set.
    /// </summary>
    public static T Container<T>(string id, int slots, params int[] missing) where T : CarryableContainer, new()
    {
        var go = new GameObject(id);
        go.SetActive(false);
        var container = go.AddComponent<T>();
        container.ContainerId = id;
        container.Slots = Enumerable.Range(0, slots).Select(i =>
        {
            if (missing.Contains(i))
            {
                return null;
            }

            var slot = new GameObject($"{id} slot {i}").transform;
            slot.SetParent(go.transform, false);
            slot.localPosition = new Vector3(i, 1f, 0f);
            return slot;
        }).ToArray();
        go.SetActive(true);
        return container;
    }
}
