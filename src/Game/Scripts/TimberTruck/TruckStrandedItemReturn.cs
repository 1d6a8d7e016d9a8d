using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Common;
using Calderwynfield.World.Building;

namespace Calderwynfield.TimberTruck;

/// <summary>
/// A thrown log that misses the bed can come to rest on top of the truck (on the cab's roof), higher than a player
/// beside the truck reaches. Such an item, once at rest in the world over the truck's footprint outside the bed and
/// above <see cref="StrandedHeight"/>, is set down on the ground beside the truck, on the side the player stands, lying along
/// the truck, where E takes it up again.
/// </summary>
public sealed class TruckStrandedItemReturn : Behaviour
{
    /// <summary>How often loose items are looked at, seconds.</summary>
    public const float CheckInterval = 0.5f;

    /// <summary>Height in the truck's space above which an item lying on the truck is out of a player's reach, m (above the bed's walls, below the cab's roof).</summary>
    public const float StrandedHeight = 2.2f;

    /// <summary>How far from the side of the bed a returned item is put down, m.</summary>
    public const float SetDownOffset = 1.2f;

    private float _nextCheck;

    /// <summary>The bed: its width and length place the item beside it.</summary>
    public OpenTruckBed Bed { get; set; }

    /// <summary>Half the truck's length, m: items over it (from bumper to bumper) are looked at.</summary>
    public float HalfLength { get; set; }

    protected override void Update()
    {
        if (Time.time < _nextCheck)
        {
            return;
        }

        _nextCheck = Time.time + CheckInterval;
        foreach (var item in CarryableManager.GetAll())
        {
            if (Stranded(item))
            {
                SetDown(item);
            }
        }
    }

    /// <summary>True for an item at rest in the world on top of the truck, out of reach.</summary>
    public bool Stranded(Carryable item)
    {
        if (!Alive(item) || !item.IsInWorld || item.IsSettling || item.IsBeingPickedUp || item.IsTrackedByVehicleCargo
            || !item.gameObject.activeInHierarchy)
        {
            return false;
        }

        // Over the bed an item is the bed's: its zone wakes one that hangs on the walls, and it falls in.
        var local = transform.InverseTransformPoint(item.transform.position);
        var overBed = MathF.Abs(local.X) <= Bed.HalfSize.X + 0.1f && MathF.Abs(local.Z - Bed.CentreZ) <= Bed.HalfSize.Y + 0.1f;
        return local.Y > StrandedHeight && !overBed && MathF.Abs(local.X) <= Bed.HalfSize.X + 0.3f && MathF.Abs(local.Z) <= HalfLength + 0.3f;
    }

    private void SetDown(Carryable item)
    {
        var local = transform.InverseTransformPoint(item.transform.position);
        var side = Player.PlayerManager.Instance is { } player && transform.InverseTransformPoint(player.CharacterPosition).X < 0f ? -1f : 1f;
        var z = Math.Clamp(local.Z, Bed.CentreZ - Bed.HalfSize.Y, Bed.CentreZ + Bed.HalfSize.Y);
        var beside = transform.TransformPoint(new Vector3(side * (Bed.HalfSize.X + SetDownOffset), 0f, z));
        var ground = Physics.Raycast(beside + new Vector3(0f, 4f, 0f), -Vector3.UnitY, out var hit, 8f, GameLayers.Mask(GameLayers.Default), QueryTriggerInteraction.Ignore)
            ? hit.point
            : beside;
        item.transform.SetPositionAndRotation(ground + new Vector3(0f, 0.35f, 0f), transform.rotation);
        item.ActivateWorldPhysicsForSettling();
        Debug.Log($"[TimberTruck] '{item.UniqueId}' lay on top of the truck out of reach: set down beside it.");
    }
}
