using Calderwynfield.Common;
using Calderwynfield.Engine;

namespace Calderwynfield.Systems;

/// <summary>
/// The player's options (a surviving service). It keeps no copy of its own: every value is read from and written
/// to the <c>Settings</c> record of the save system's document, so the options are saved and restored with the
/// game. A write only stores the value; it reaches the disk with the next save. The pause menu announces a change
/// after storing it (see <see cref="UI.PauseUI"/>).
/// </summary>
public sealed class Settings : SingletonBehaviourDontDestroy<Settings>
{
    private bool _warnedNoDocument;

    /// <summary>
    /// Sound effects on. False while there is no save system or its document has no settings record, so every
    /// sound stays silent until the document exists.
    /// </summary>
    public bool Sound => Record is { } record && record.Sound;

    /// <summary>Music of the radio broadcast on.</summary>
    public bool Music => (Record ?? Defaults).Music;

    /// <summary>
    /// Haptic feedback on. Like <see cref="Sound"/>, false until the document exists, so nothing pulses before the
    /// player's choice is known.
    /// </summary>
    public bool Vibrate => Record is { } record && record.Vibrate;

    /// <summary>Move joystick mode: true selects the floating mode, false the dynamic mode.</summary>
    public bool Joystick => (Record ?? Defaults).Joystick;

    /// <summary>Look sensitivity level (5 by default; the pause menu's slider spans 1 to 9).</summary>
    public int SensivityLevel => (Record ?? Defaults).SensivityLevel;

    /// <summary>Graphics quality level; stored only.</summary>
    public QualityTypes Quality => (Record ?? Defaults).Quality;

    /// <summary>Stores the sound option.</summary>
    public void UpdateSound(bool value) => Write(r => r.Sound = value, nameof(UpdateSound));

    /// <summary>Stores the music option.</summary>
    public void UpdateMusic(bool value) => Write(r => r.Music = value, nameof(UpdateMusic));

    /// <summary>Stores the vibration option.</summary>
    public void UpdateVibrate(bool value) => Write(r => r.Vibrate = value, nameof(UpdateVibrate));

    /// <summary>Stores the joystick mode.</summary>
    public void UpdateJoystick(bool value) => Write(r => r.Joystick = value, nameof(UpdateJoystick));

    /// <summary>Stores the look sensitivity level.</summary>
    public void UpdateSensitivty(int level) => Write(r => r.SensivityLevel = level, nameof(UpdateSensitivty));

    /// <summary>Stores the quality level; nothing the player sees changes.</summary>
    public void UpdateQuality(QualityTypes quality) => Write(r => r.Quality = quality, nameof(UpdateQuality));

    /// <summary>Creates the service on a new object of the scene being built; it registers when the scene wakes.</summary>
    public static Settings Create() => new GameObject(nameof(Settings)).AddComponent<Settings>();

    /// <summary>The record the options live in, or null while there is no document.</summary>
    private static SettingsData? Record =>
        SaveSystem.Instance is { } saveSystem && Alive(saveSystem) ? saveSystem.Data.Settings : null;

    /// <summary>What a fresh document holds; answered while there is none.</summary>
    private static SettingsData Defaults { get; } = new();

    /// <summary>
    /// Stores a value into the record. A document that lost its record gets a fresh one first. Without a save
    /// system the value has nowhere to live: the write is dropped and a warning logged once.
    /// </summary>
    private void Write(Action<SettingsData> store, string operation)
    {
        var saveSystem = SaveSystem.Instance;
        if (saveSystem is null || !Alive(saveSystem))
        {
            if (!_warnedNoDocument)
            {
                _warnedNoDocument = true;
                Debug.LogWarning($"[Settings] {operation} ignored: there is no save document to store it in.", this);
            }

            return;
        }

        store(saveSystem.Data.Settings ??= new SettingsData());
    }
}
