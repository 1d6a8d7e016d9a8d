using Calderwynfield.Engine;
using Calderwynfield.UI;

namespace Calderwynfield.Systems.Sound;

/// <summary>
/// The background music of the game scene: one track that starts when the save document has been loaded, at the
/// position the last save stored, and whose position is stored at every save. It is muted while the pause menu is
/// open and follows the Sound option whenever the menu closes. The Music option does not concern it.
/// </summary>
public sealed class MusicSystem : Behaviour
{
    /// <summary>Volume of the music once it plays.</summary>
    public const float Volume = 0.2f;

    /// <summary>A resumed track starts at least this long before its end (s).</summary>
    public const float EndMargin = 0.01f;

    [SerializeField] private AudioSource? _musicSource;

    private bool _started;

    /// <summary>The source that carries the track.</summary>
    public AudioSource? MusicSource
    {
        get => _musicSource;
        set => _musicSource = value;
    }

    /// <summary>
    /// Creates the music object in the scene being built: a looping source of the game's background track and
    /// this component.
    /// </summary>
    public static MusicSystem Create()
    {
        var go = new GameObject(nameof(MusicSystem));
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = true;
        source.clip = SoundLibrary.Get(SoundLibrary.Music);
        var music = go.AddComponent<MusicSystem>();
        music._musicSource = source;
        go.SetActive(true);
        return music;
    }

    /// <summary>Where the saved position <paramref name="saved"/> resumes on a track of <paramref name="length"/> seconds.</summary>
    public static float ResumePosition(float saved, float length)
    {
        var end = MathF.Max(length - EndMargin, 0f);
        return float.IsFinite(saved) ? Math.Clamp(saved, 0f, end) : 0f;
    }

    protected override void OnEnable()
    {
        if (Alive(_musicSource))
        {
            _musicSource!.volume = 0f;
        }

        SaveSystem.OnPrepareSave += OnPrepareSave;
        SaveSystem.OnLoadSave += OnLoadSave;
        PauseUI.OnEnterPauseUI += OnEnterPause;
        PauseUI.OnExitPauseUI += OnExitPause;
    }

    protected override void OnDisable()
    {
        SaveSystem.OnPrepareSave -= OnPrepareSave;
        SaveSystem.OnLoadSave -= OnLoadSave;
        PauseUI.OnEnterPauseUI -= OnEnterPause;
        PauseUI.OnExitPauseUI -= OnExitPause;
    }

    /// <summary>Starts the track at the saved position (clamped into the track), at volume 0.2, muted when sound is off.</summary>
    private void OnLoadSave(SaveData data)
    {
        if (!Alive(_musicSource) || !_musicSource!.isActiveAndEnabled || _musicSource.clip is null)
        {
            return;
        }

        var saved = data?.Settings?.MusicPlaytime ?? 0f;
        _musicSource.Play();
        _musicSource.time = ResumePosition(saved, _musicSource.clip.length);
        _musicSource.volume = Volume;
        _musicSource.mute = !SoundSystem.SoundOn;
        _started = true;
    }

    /// <summary>
    /// Stores the playback position. Before the track has started there is no position of this run, and the
    /// stored one is kept.
    /// </summary>
    private void OnPrepareSave()
    {
        if (!_started || !Alive(_musicSource) || SaveSystem.Instance is not { } saveSystem || !Alive(saveSystem))
        {
            return;
        }

        (saveSystem.Data.Settings ??= new SettingsData()).MusicPlaytime = _musicSource!.time;
    }

    private void OnEnterPause()
    {
        if (Alive(_musicSource))
        {
            _musicSource!.mute = true;
        }
    }

    private void OnExitPause()
    {
        if (Alive(_musicSource))
        {
            _musicSource!.mute = !SoundSystem.SoundOn;
        }
    }
}
