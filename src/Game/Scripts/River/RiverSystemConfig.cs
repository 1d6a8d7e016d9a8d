using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.River;

/// <summary>The river's tuning, shared by the flow controller and the storage at its end.</summary>
public sealed class RiverSystemConfig : ConfigAsset
{
    /// <summary>The id of the shipped river configuration.</summary>
    public const string DefaultId = "RiverSystemConfig";

    /// <summary>Direction of the flow in world space; a Y part lets the water rise or fall gently along it.</summary>
    public Vector3 FlowDirection = new(0f, 0f, 1f);

    /// <summary>Speed an item reaches along the flow, m/s.</summary>
    public float MaxFlowSpeed = 2f;

    /// <summary>How fast an item gains speed, m/s per s.</summary>
    public float FlowAcceleration = 1.5f;

    /// <summary>Half-width of the band around the storage's approach point in which an item leaves the flow, m.</summary>
    public float StorageApproachDistance = 2f;

    /// <summary>Water surface relative to the entry point; the base height for submerging.</summary>
    public Vector3 WaterSurfaceOffset = Vector3.Zero;

    /// <summary>Working offset of a floating item from the surface (a negative Y sinks it slightly).</summary>
    public Vector3 WorkingSubmergeOffset = new(0f, -0.15f, 0f);

    /// <summary>Extra dive below the working depth at the moment of entry.</summary>
    public Vector3 InitialDiveOffset = new(0f, -0.25f, 0f);

    /// <summary>Initial amplitude of the bobbing after entry, m.</summary>
    public float BobAmplitude = 0.18f;

    /// <summary>Bobbing frequency, Hz.</summary>
    public float BobFrequency = 5f;

    /// <summary>Decay rate of the bobbing, 1/s.</summary>
    public float BobDamping = 2.5f;

    /// <summary>Time of the smooth rise from the dive depth to the working depth, s.</summary>
    public float EntrySettleDuration = 0.7f;

    /// <summary>Rate at which an item turns to its flow rotation, 1/s.</summary>
    public float RotationAlignSpeed = 4f;

    /// <summary>The item's local axis laid along the flow.</summary>
    public Vector3 LocalForwardAxis = new(0f, 0f, 1f);

    /// <summary>Largest random roll around the flow direction, drawn once at capture, degrees.</summary>
    public float RandomRollOffsetDegrees = 8f;

    /// <summary>Largest random yaw about world up relative to the flow, drawn once at capture, degrees.</summary>
    public float RandomYawOffsetDegrees = 5f;

    /// <summary>Duration of the move from the water into a storage slot, s.</summary>
    public float MoveToStorageDuration = 0.45f;

    /// <summary>Duration of the short rearrangement of the storage's visible queue, s.</summary>
    public float StorageRebuildDuration = 0.25f;

    /// <summary>Keeps every value within its bounds, as the editor does.</summary>
    protected override void OnValidate()
    {
        MaxFlowSpeed = MathF.Max(0f, MaxFlowSpeed);
        FlowAcceleration = MathF.Max(0f, FlowAcceleration);
        StorageApproachDistance = MathF.Max(0f, StorageApproachDistance);
        BobAmplitude = MathF.Max(0f, BobAmplitude);
        BobFrequency = MathF.Max(0f, BobFrequency);
        BobDamping = MathF.Max(0f, BobDamping);
        RotationAlignSpeed = MathF.Max(0f, RotationAlignSpeed);
        EntrySettleDuration = MathF.Max(0.01f, EntrySettleDuration);
        MoveToStorageDuration = MathF.Max(0.01f, MoveToStorageDuration);
        StorageRebuildDuration = MathF.Max(0.01f, StorageRebuildDuration);
        RandomRollOffsetDegrees = Math.Clamp(RandomRollOffsetDegrees, 0f, 45f);
        RandomYawOffsetDegrees = Math.Clamp(RandomYawOffsetDegrees, 0f, 45f);
    }
}
