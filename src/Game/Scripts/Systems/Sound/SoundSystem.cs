using Calderwynfield.Collectables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Systems.Sound;

/// <summary>
/// The sound service (a surviving service): plays one-shots on the player's audio source, such as clicks,
/// purchases, earnings, footsteps, collection and the end of the tutorial, and any clip another feature hands it.
/// Nothing plays while the Sound option is off. Until the player hands over its source, and while that source is
/// inactive, the one-shots play on a source of the service's own.
/// </summary>
public sealed partial class SoundSystem : SingletonBehaviourDontDestroy<SoundSystem>
{
    /// <summary>Volume of a click.</summary>
    public const float ClickVolume = 1f;

    /// <summary>Volume of a purchase.</summary>
    public const float BuyVolume = 0.6f;

    /// <summary>Volume of the chime that marks an earning.</summary>
    public const float EarnVolume = 0.2f;

    [SerializeField] private AudioSource? _playerAudioSource;
    [SerializeField] private AudioClip? _click;
    [SerializeField] private AudioClip? _buySound;
    [SerializeField] private AudioClip? _finishTutorial;

    private AudioSource? _ownSource;

    /// <summary>True when the settings service exists and its Sound option is on.</summary>
    public static bool SoundOn => Settings.Instance is { } settings && Alive(settings) && settings.Sound;

    /// <summary>True when sounds may play: the settings service exists and its Sound option is on.</summary>
    public bool IsActive => SoundOn;

    /// <summary>The audio source on the player that plays every one-shot; set by the player when it is built.</summary>
    public AudioSource? PlayerAudioSource
    {
        get => _playerAudioSource;
        set => _playerAudioSource = value;
    }

    /// <summary>The click clip (the game's generated click unless another was set).</summary>
    public AudioClip? ClickClip
    {
        get => _click;
        set => _click = value;
    }

    /// <summary>The purchase and earning clip.</summary>
    public AudioClip? BuyClip
    {
        get => _buySound;
        set => _buySound = value;
    }

    /// <summary>The clip of the end of the tutorial.</summary>
    public AudioClip? FinishTutorialClip
    {
        get => _finishTutorial;
        set => _finishTutorial = value;
    }

    /// <summary>The source one-shots go to now: the player's when it is active, otherwise the service's own.</summary>
    public AudioSource? CurrentSource =>
        Alive(_playerAudioSource) && _playerAudioSource!.isActiveAndEnabled ? _playerAudioSource
        : Alive(_ownSource) && _ownSource!.isActiveAndEnabled ? _ownSource
        : null;

    /// <summary>Creates the service on a new object of the scene being built; it registers when the scene wakes.</summary>
    public static SoundSystem Create() => new GameObject(nameof(SoundSystem)).AddComponent<SoundSystem>();

    /// <summary>Plays the click once at full volume, when sound is on.</summary>
    public void TryToClick() => PlaySound(_click, ClickVolume);

    /// <summary>Plays the purchase sound once at volume 0.6, when sound is on.</summary>
    public void TryToBuy() => PlaySound(_buySound, BuyVolume);

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volume"/>, when sound is on and the clip is set.</summary>
    public void PlaySound(AudioClip? clip, float volume)
    {
        if (!IsActive || clip is null || !Alive(clip))
        {
            return;
        }

        CurrentSource?.PlayOneShot(clip, volume);
    }

    /// <summary>Detaches and survives scene loads, gives itself a fallback source and fills in the clips not set.</summary>
    protected override void AfterInit()
    {
        base.AfterInit();
        _ownSource = gameObject.AddComponent<AudioSource>();
        _ownSource.playOnAwake = false;
        _click ??= SoundLibrary.Get(SoundLibrary.Click);
        _buySound ??= SoundLibrary.Get(SoundLibrary.Buy);
        _finishTutorial ??= SoundLibrary.Get(SoundLibrary.FinishTutorial);
    }

    protected override void OnEnable()
    {
        FirstPersonCharacter.OnFootStep += OnFootStep;
        SurfaceHandler.OnChangeSurface += OnChangeSurface;
        FirstPersonCharacterInput.OnJump += OnJump;
        TutorialController.OnFinishTutorial += OnFinishTutorial;
        Collectable.OnCollect += OnCollect;
        GlobalEventsManager.OnEarn += OnEarn;
    }

    protected override void OnDisable()
    {
        FirstPersonCharacter.OnFootStep -= OnFootStep;
        SurfaceHandler.OnChangeSurface -= OnChangeSurface;
        FirstPersonCharacterInput.OnJump -= OnJump;
        TutorialController.OnFinishTutorial -= OnFinishTutorial;
        Collectable.OnCollect -= OnCollect;
        GlobalEventsManager.OnEarn -= OnEarn;
    }

    private void OnFinishTutorial() => PlaySound(_finishTutorial, 1f);

    private void OnCollect(Collectable item)
    {
        if (Alive(item))
        {
            PlaySound(item.CollectSound, 1f);
        }
    }

    private void OnEarn(ProfitTypes profit, CurrencyData money) => PlaySound(_buySound, EarnVolume);
}
