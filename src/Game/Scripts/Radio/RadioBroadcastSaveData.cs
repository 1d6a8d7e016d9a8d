namespace Calderwynfield.Radio;

/// <summary>The radio broadcast's clock: its position in the track.</summary>
[Serializable]
public class RadioBroadcastSaveData
{
    /// <summary>Seconds into the track.</summary>
    public double PlaybackTimeSeconds;
}
