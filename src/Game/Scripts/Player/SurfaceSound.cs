using Calderwynfield.Engine;

namespace Calderwynfield.Player;

/// <summary>The footstep clips of one kind of ground.</summary>
[Serializable]
public sealed class SurfaceSound
{
    /// <summary>The kind of ground.</summary>
    public SurfaceType Type;

    /// <summary>Its step clips, played in turn.</summary>
    public List<AudioClip> StepSounds = new();
}
