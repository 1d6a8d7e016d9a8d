using Calderwynfield.Engine;

namespace Calderwynfield.River;

/// <summary>What <see cref="RiverBuilder.Build"/> made on the map: the objects later features and tests look for.</summary>
public sealed class RiverSystem
{
    internal RiverSystem(GameObject root, RiverFlowController flow, RiverStorageContainer storage, IReadOnlyList<RiverReceiverZone> zones,
        RiverAmbientAudioFollower ambient)
    {
        Root = root;
        Flow = flow;
        Storage = storage;
        Zones = zones;
        Ambient = ambient;
    }

    public GameObject Root { get; }

    public RiverFlowController Flow { get; }

    public RiverStorageContainer Storage { get; }

    /// <summary>The receiver zones in order along the river.</summary>
    public IReadOnlyList<RiverReceiverZone> Zones { get; }

    public RiverAmbientAudioFollower Ambient { get; }
}
