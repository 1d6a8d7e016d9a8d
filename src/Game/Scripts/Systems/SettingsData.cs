namespace Calderwynfield.Systems;

/// <summary>The player's options. The settings service keeps no copy: every value lives here.</summary>
[Serializable]
public class SettingsData
{
    /// <summary>Sound effects on.</summary>
    public bool Sound = true;

    /// <summary>Haptic feedback on.</summary>
    public bool Vibrate = true;

    /// <summary>Move joystick mode: true floating, false dynamic.</summary>
    public bool Joystick = true;

    /// <summary>Graphics quality; stored only.</summary>
    public QualityTypes Quality = QualityTypes.Low;

    /// <summary>Stored only.</summary>
    public bool RateDone;

    /// <summary>Look sensitivity level.</summary>
    public int SensivityLevel = 5;

    /// <summary>Stored only.</summary>
    public bool AutoAim = true;

    /// <summary>Music of the radio broadcast on.</summary>
    public bool Music = true;

    /// <summary>Position in seconds of the background music track.</summary>
    public float MusicPlaytime;
}
