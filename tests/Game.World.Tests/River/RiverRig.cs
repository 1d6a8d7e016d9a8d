/*
 * Builds a small river scene by hand on top of a CarryRig, so that tests can drive the storage and
 * the flow without the map. The constructor wires the parts under an inactive root, activates it
 * when they are complete and steps one frame, after which the rig is ready. Log supplies items
 * through the carry manager, and IsShown and IsHidden judge the state in which the storage leaves
 * them.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.River;

namespace Calderwynfield.Game.Tests.River;

/// <summary>
/// A carry rig with a river storage of four slots in a row along X at z = 20 (each slot turned 90° about up) and a
/// flow controller along +X whose storage approach point stands at x = 30; the configuration has the shipped defaults
/// except the flow direction.
/// </summary>
internal sealed class RiverRig
{
    public const string StorageId = "river.test.storage";

    public RiverRig(HeadlessHost host, int slots = 4, Action<RiverSystemConfig>? configure = null)
    {
        Carry = new CarryRig(host);
        // The GUID gives every rig an asset name of its own, so rigs do not meet under one name.
        Config = AssetDatabase.Create<RiverSystemConfig>("RiverTest" + Guid.NewGuid().ToString("N"), c =>
        {
            c.FlowDirection = new Vector3(1f, 0f, 0f);
            // Runs last, so a test can override the flow direction as well.
            configure?.Invoke(c);
        });
        var root = new GameObject("River");
        // Inactive while the parts are added, so that the components start only once their
        // configuration, id and slots are assigned.
        root.SetActive(false);
        var storageObject = new GameObject("Storage");
        storageObject.transform.SetParent(root.transform, false);
        storageObject.transform.position = new Vector3(30f, 0f, 20f);
        Approach = new GameObject("Approach").transform;
        Approach.SetParent(storageObject.transform, false);
        // A world position set after parenting: the point stands at z = 0 although its parent is
        // at z = 20.
        Approach.position = new Vector3(30f, 0f, 0f);
        Hidden = new GameObject("Hidden").transform;
        Hidden.SetParent(storageObject.transform, false);
        Slots = new Transform?[slots];
        for (var i = 0; i < slots; i++)
        {
            var slot = new GameObject("Slot_" + (i + 1)).transform;
            slot.SetParent(storageObject.transform, false);
            // Four slots stand at X = 30, 31.5, 33 and 34.5; the turn points their local Z along
            // +X.
            slot.SetPositionAndRotation(new Vector3(30f + i * 1.5f, 0.3f, 20f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
            Slots[i] = slot;
        }

        Storage = storageObject.AddComponent<RiverStorageContainer>();
        Storage.ContainerId = StorageId;
        Storage.Config = Config;
        Storage.ApproachPoint = Approach;
        Storage.HiddenRoot = Hidden;
        Storage.VisualSlots = Slots;
        Flow = root.AddComponent<RiverFlowController>();
        Flow.Config = Config;
        Flow.StorageContainer = Storage;
        root.SetActive(true);
        host.Step(CarryRig.Frame);
    }

    public CarryRig Carry { get; }

    public RiverSystemConfig Config { get; }

    public RiverStorageContainer Storage { get; }

    public RiverFlowController Flow { get; }

    public Transform Approach { get; }

    public Transform Hidden { get; }

    public Transform?[] Slots { get; }

    /// <summary>A free log lying still in the world at a place.</summary>
    public Carryable Log(Vector3 at, Quaternion? rotation = null)
    {
        var log = Carry.Manager.Spawn(CarryableId.Log_Pine_Middle_Raw, at, rotation ?? Quaternion.Identity)!;
        log.DisableWorldPhysics();
        return log;
    }

    /// <summary>
    /// Not the opposite of IsHidden: an item with only some parts enabled is neither. Inactive
    /// children count too.
    /// </summary>
    public static bool IsShown(Carryable item) =>
        item.GetComponentsInChildren<Renderer>(true).All(r => r.enabled) && item.GetComponentsInChildren<Collider>(true).All(c => c.enabled);

    public static bool IsHidden(Carryable item) =>
        item.GetComponentsInChildren<Renderer>(true).All(r => !r.enabled) && item.GetComponentsInChildren<Collider>(true).All(c => !c.enabled);
}
