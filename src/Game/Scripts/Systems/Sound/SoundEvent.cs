using System.Diagnostics.CodeAnalysis;
using Calderwynfield.Engine;

namespace Calderwynfield.Systems.Sound;

/// <summary>One occasional sound of the priority player: its clip, whether it loops, and its priority.</summary>
public class SoundEvent : ConfigAsset
{
    /// <summary>The clips of the event; only the first is played.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Authored configuration field: its name is part of the data")]
    [SerializeField] internal List<AudioClip?> _audioClips = new();

    /// <summary>The clip loops until the player stops it after <see cref="LoopedStopTime"/>.</summary>
    public bool IsLooped;

    /// <summary>How long (s of game time) a looped event may stay current before the player stops it.</summary>
    public float LoopedStopTime = 5f;

    /// <summary>A larger number wins over a playing event.</summary>
    public int Priority;

    /// <summary>The clips of the event.</summary>
    public List<AudioClip?> AudioClips => _audioClips;

    /// <summary>The clip that plays: the first of the list, or null.</summary>
    public AudioClip? Clip => _audioClips.Count > 0 ? _audioClips[0] : null;

    /// <summary>An event built in code around one clip.</summary>
    public static SoundEvent Create(string id, AudioClip clip, int priority = 0, bool looped = false, float loopedStopTime = 5f) =>
        AssetDatabase.Create<SoundEvent>(id, e =>
        {
            e._audioClips.Add(clip);
            e.Priority = priority;
            e.IsLooped = looped;
            e.LoopedStopTime = loopedStopTime;
        });
}
