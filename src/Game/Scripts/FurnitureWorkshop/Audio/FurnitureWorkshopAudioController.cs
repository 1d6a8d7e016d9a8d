/*
 * Turns events of the crafting game, the part physics and the pause screen into sounds. Awake
 * fills in missing references, OnEnable subscribes to those that exist, and OnDisable detaches and
 * silences the loop. One-shot sounds go through PlayOneShot to the sound system, with NextClip
 * rotating through the lists that hold variants. The brushing loop has its own audio source: the
 * brush and pause handlers only store their flag and call RefreshPolishingLoop, which picks the
 * fade direction from the current state. Both fades share one tween field, and the old tween is
 * killed before a new one starts.
 */
using Calderwynfield.Engine;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The crafting sounds: a sound when a recipe starts, knocks of loose parts (not too close together, and only
/// between the session start and the end of assembly), a sound per installed part and at the end of assembly, a sound
/// per material the player picks, a click at each confirmed stage, the final sound, and the brushing loop that fades in and out (on unscaled time) while the player polishes, the game
/// is not paused and sound is on.
/// </summary>
public sealed class FurnitureWorkshopAudioController : Behaviour
{
    [SerializeField] private FurnitureCraftingMiniGame? _miniGame;
    [SerializeField] private FurnitureAssemblyController? _assemblyController;
    [SerializeField] private FurnitureMaterialSelectionController? _materialSelectionController;
    [SerializeField] private FurniturePolishingBrushAdapter? _polishingAdapter;
    [SerializeField] private AudioSource? _polishingLoopAudioSource;
    [SerializeField] private AudioClip? _recipeStartedClip;
    [SerializeField] private AudioClip?[] _assemblyCollisionClips = [];
    [SerializeField] private AudioClip?[] _partInstalledClips = [];
    [SerializeField] private AudioClip?[] _assemblyCompletedClips = [];
    [SerializeField] private AudioClip?[] _materialChangedClips = [];
    [SerializeField] private AudioClip? _polishingLoopClip;
    [SerializeField] private AudioClip? _finalCompletedClip;
    [SerializeField] private float _recipeStartedVolume = 1f;
    [SerializeField] private float _assemblyCollisionVolume = 1f;
    [SerializeField] private float _partInstalledVolume = 1f;
    [SerializeField] private float _assemblyCompletedVolume = 1f;
    [SerializeField] private float _materialChangedVolume = 1f;
    [SerializeField] private float _polishingLoopVolume = 1f;
    [SerializeField] private float _finalCompletedVolume = 1f;
    [SerializeField] private float _minCollisionImpulse = 0.35f;
    [SerializeField] private float _globalCollisionCooldown = 0.08f;
    [SerializeField] private float _perPartCollisionCooldown = 0.2f;
    [SerializeField] private float _polishingFadeInDuration = 0.12f;
    [SerializeField] private float _polishingFadeOutDuration = 0.18f;
    [SerializeField] private bool _enableDebugLogs;

    /// <summary>
    /// Time of the last accepted knock per part, keyed by object identity. It is emptied at session
    /// start, at the end of assembly and on disable, so it does not hold on to parts of a finished
    /// build.
    /// </summary>
    private readonly Dictionary<FurnitureAssemblyPart, float> _lastCollisionTimeByPart = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Starts at the lowest float so that the first knock passes the global cooldown whatever the
    /// clock shows.
    /// </summary>
    private float _lastCollisionTime = float.MinValue;
    /// <summary>
    /// The fade now running on the loop's volume, or null. At most one may run, otherwise two
    /// tweens would write the same volume.
    /// </summary>
    private Tween? _loopFade;
    /// <summary>
    /// One rotation index per clip list, handed to NextClip by reference, so that knocks do not
    /// advance the order of the install or material sounds.
    /// </summary>
    private int _nextCollisionClip;
    private int _nextInstalledClip;
    private int _nextCompletedClip;
    private int _nextMaterialClip;
    /// <summary>
    /// Gate for knocks: opened by the session start, closed by the end of assembly or by disabling.
    /// </summary>
    private bool _isAssemblyAudioActive;
    private bool _isPausedByPauseUi;
    /// <summary>
    /// What the brush last asked for, kept apart from the pause flag so that a pause does not lose
    /// the request.
    /// </summary>
    private bool _isPolishingLoopRequested;
    /// <summary>
    /// The objects the handlers were really attached to. The references above can be reassigned
    /// through their properties while enabled, and OnDisable must detach from the old object, not
    /// the new one.
    /// </summary>
    private FurnitureCraftingMiniGame? _subscribedMiniGame;
    private FurnitureAssemblyController? _subscribedAssembly;
    private FurnitureMaterialSelectionController? _subscribedMaterialSelection;
    private FurniturePolishingBrushAdapter? _subscribedPolishing;

    public FurnitureCraftingMiniGame? MiniGame { get => _miniGame; set => _miniGame = value; }

    public FurnitureAssemblyController? AssemblyController { get => _assemblyController; set => _assemblyController = value; }

    public FurnitureMaterialSelectionController? MaterialSelectionController { get => _materialSelectionController; set => _materialSelectionController = value; }

    public FurniturePolishingBrushAdapter? PolishingAdapter { get => _polishingAdapter; set => _polishingAdapter = value; }

    public AudioSource? PolishingLoopAudioSource { get => _polishingLoopAudioSource; set => _polishingLoopAudioSource = value; }

    public AudioClip? RecipeStartedClip { get => _recipeStartedClip; set => _recipeStartedClip = value; }

    /// <summary>
    /// Null is stored as an empty list, which plays nothing.
    /// </summary>
    public AudioClip?[] AssemblyCollisionClips { get => _assemblyCollisionClips; set => _assemblyCollisionClips = value ?? []; }

    public AudioClip?[] PartInstalledClips { get => _partInstalledClips; set => _partInstalledClips = value ?? []; }

    public AudioClip?[] AssemblyCompletedClips { get => _assemblyCompletedClips; set => _assemblyCompletedClips = value ?? []; }

    public AudioClip?[] MaterialChangedClips { get => _materialChangedClips; set => _materialChangedClips = value ?? []; }

    public AudioClip? PolishingLoopClip { get => _polishingLoopClip; set => _polishingLoopClip = value; }

    public AudioClip? FinalCompletedClip { get => _finalCompletedClip; set => _finalCompletedClip = value; }

    /// <summary>
    /// Held to 0..1. The value is read when a fade-in starts, so a change during a steady loop is
    /// heard only after the next refresh that fades in.
    /// </summary>
    public float PolishingLoopVolume { get => _polishingLoopVolume; set => _polishingLoopVolume = Mathf.Clamp01(value); }

    public float MinCollisionImpulse { get => _minCollisionImpulse; set => _minCollisionImpulse = MathF.Max(0f, value); }

    public bool EnableDebugLogs { get => _enableDebugLogs; set => _enableDebugLogs = value; }

    public bool IsAssemblyAudioActive => _isAssemblyAudioActive;

    public bool IsPolishingLoopRequested => _isPolishingLoopRequested;

    public bool IsPausedByPauseUi => _isPausedByPauseUi;

    /// <summary>A knock of a loose part: one sound, unless too soon after the last knock or this part's last.</summary>
    public void HandlePartCollision(FurnitureAssemblyPart? part, Collision? collision)
    {
        if (part is null || collision is null)
        {
            return;
        }

        // Only the strength of the impulse counts, not its direction.
        HandlePartCollision(part, collision.impulse.Length());
    }

    /// <summary>The knock rules on a collision impulse of <paramref name="impulse"/>.</summary>
    public void HandlePartCollision(FurnitureAssemblyPart? part, float impulse)
    {
        // An impulse equal to the minimum still counts: with the default 0.35, 0.35 passes and
        // 0.34 does not.
        if (!_isAssemblyAudioActive || part is null || impulse < _minCollisionImpulse)
        {
            return;
        }

        var now = Time.time;
        // With the default gaps of 0.08 and 0.2, part A knocks at 1.00. B at 1.05 is dropped by
        // the global gap, B at 1.10 plays, A at 1.19 passes the global gap but is dropped by its
        // own (0.19), and A at 1.25 plays.
        if (now - _lastCollisionTime < _globalCollisionCooldown
            || (_lastCollisionTimeByPart.TryGetValue(part, out var last) && now - last < _perPartCollisionCooldown))
        {
            return;
        }

        // Times are stored for accepted knocks only, so a part that rattles without pause still
        // sounds at intervals instead of pushing its own cooldown ahead forever.
        _lastCollisionTime = now;
        _lastCollisionTimeByPart[part] = now;
        PlayOneShot(NextClip(_assemblyCollisionClips, ref _nextCollisionClip), _assemblyCollisionVolume, "assembly collision");
    }

    /// <summary>The polishing brush started or stopped rubbing.</summary>
    public void HandlePolishingActiveChanged(bool isActive)
    {
        // The flag must be stored first, because the refresh decides from it.
        _isPolishingLoopRequested = isActive;
        RefreshPolishingLoop();
    }

    /// <summary>Plays the loop when requested, not paused, with a sound system and sound on; else fades it out.</summary>
    public void RefreshPolishingLoop()
    {
        var sound = SoundSystem.Instance;
        // All conditions are read afresh on each call, so any handler may call this after any
        // change, in any order.
        if (_isPolishingLoopRequested && !_isPausedByPauseUi && sound is not null && Alive(sound) && SoundSystem.SoundOn)
        {
            FadeLoopIn();
        }
        else
        {
            FadeLoopOut();
        }
    }

    private void FadeLoopIn()
    {
        if (_polishingLoopAudioSource is not { } source || !Alive(source))
        {
            Log("Polishing loop skipped: AudioSource is missing.");
            return;
        }

        if (_polishingLoopClip is not { } clip)
        {
            Log("Polishing loop skipped: clip is missing.");
            return;
        }

        // Assigned only when it differs, so a repeated request does not touch the clip already
        // playing.
        if (!ReferenceEquals(source.clip, clip))
        {
            source.clip = clip;
        }

        source.loop = true;
        // A fade-out still under way must go before the new fade starts, or its completion would
        // stop the source in the middle of the fade-in.
        KillLoopFade();
        // A source caught during its fade-out is still playing. It is not restarted, and the new
        // fade carries on from the volume reached so far.
        if (!source.isPlaying)
        {
            source.Play();
        }

        // SetUpdate(true) runs the tween on unscaled time, so it moves on even at time scale 0. A
        // negative duration counts as 0.
        _loopFade = source.DOFade(_polishingLoopVolume, MathF.Max(0f, _polishingFadeInDuration)).SetUpdate(true);
        Log("Polishing loop fade in.");
    }

    private void FadeLoopOut()
    {
        if (_polishingLoopAudioSource is not { } source || !Alive(source))
        {
            return;
        }

        KillLoopFade();
        // Nothing is audible, so no tween is needed. The volume is still set to 0 so that the next
        // fade-in rises from silence.
        if (!source.isPlaying)
        {
            source.volume = 0f;
            return;
        }

        // The source has to play on until the fade is over, so the stop sits in the completion
        // callback. A fade killed by a new request does not get there, and the source keeps
        // playing.
        _loopFade = source.DOFade(0f, MathF.Max(0f, _polishingFadeOutDuration)).SetUpdate(true).OnComplete(() =>
        {
            // The finished tween is forgotten, so a later KillLoopFade does not kill a tween that
            // has already ended.
            _loopFade = null;
            source.Stop();
        });
        Log("Polishing loop fade out.");
    }

    private void KillLoopFade()
    {
        // The field is emptied before the kill, so code that runs as a result of the kill already
        // finds no current fade.
        if (_loopFade is { } fade)
        {
            _loopFade = null;
            fade.Kill();
        }
    }

    /// <summary>The list's next set clip from its next index, wrapping; none for an empty or all-empty list.</summary>
    public static AudioClip? NextClip(AudioClip?[]? clips, ref int nextIndex)
    {
        if (clips is not { Length: > 0 })
        {
            return null;
        }

        // At most one full round, which ends the search when all entries are null. For the list A,
        // null, B and next index 1, the null is passed over, B is returned and the next index
        // becomes 0.
        for (var i = 0; i < clips.Length; i++)
        {
            // The remainder brings an index left over from a longer list back into range: 5 in a
            // list of 3 becomes 2.
            var index = nextIndex % clips.Length;
            nextIndex = (index + 1) % clips.Length;
            if (clips[index] is { } clip)
            {
                return clip;
            }
        }

        return null;
    }

    /// <summary>
    /// A null clip, or a sound system that is missing or destroyed, only drops the sound. Callers
    /// need no check of their own, and an empty clip list ends here as a null clip.
    /// </summary>
    private void PlayOneShot(AudioClip? clip, float volume, string soundName)
    {
        var sound = SoundSystem.Instance;
        if (clip is not null && sound is not null && Alive(sound))
        {
            sound.PlaySound(clip, volume);
            Log("Sound played: " + soundName);
            return;
        }

        Log("Sound skipped: " + soundName + ". Clip: " + (clip is not null) + ", SoundSystem: " + (sound is not null));
    }

    private void HandleSessionStarted(FurnitureCraftingSession session)
    {
        // Opens the gate for knocks. The per-part times are dropped, but the global time stays, so
        // the shortest gap between two knocks also holds across sessions.
        _isAssemblyAudioActive = true;
        _lastCollisionTimeByPart.Clear();
        PlayOneShot(_recipeStartedClip, _recipeStartedVolume, "recipe started");
    }

    private void HandlePartInstalled(FurnitureAssemblyPart part) =>
        PlayOneShot(NextClip(_partInstalledClips, ref _nextInstalledClip), _partInstalledVolume, "part installed");

    private void HandleAssemblyCompleted()
    {
        // From here on knocks are ignored, so parts that still touch make no noise during the
        // later stages.
        _isAssemblyAudioActive = false;
        _lastCollisionTimeByPart.Clear();
        PlayOneShot(NextClip(_assemblyCompletedClips, ref _nextCompletedClip), _assemblyCompletedVolume, "assembly completed");
    }

    /// <summary>A material was put on a slot.</summary>
    public void HandleMaterialApplied() =>
        PlayOneShot(NextClip(_materialChangedClips, ref _nextMaterialClip), _materialChangedVolume, "material changed");

    /// <summary>
    /// Drops the material, since the sound does not depend on which one was chosen, and shares the
    /// clip rotation with the public overload.
    /// </summary>
    private void HandleMaterialApplied(FurnitureMaterialConfig material) => HandleMaterialApplied();

    /// <summary>A stage between assembly and the final preview was confirmed: the interface click.</summary>
    private static void HandleIntermediateStageConfirmed() => SoundSystem.Instance?.TryToClick();

    private void HandleFinalCraftCompleted(FurnitureCarryable furniture) => PlayOneShot(_finalCompletedClip, _finalCompletedVolume, "final completed");

    /// <summary>
    /// The brush's request is left alone here, so the loop comes back by itself after the pause if
    /// the brush is still rubbing.
    /// </summary>
    private void HandleEnterPause()
    {
        _isPausedByPauseUi = true;
        RefreshPolishingLoop();
    }

    private void HandleExitPause()
    {
        _isPausedByPauseUi = false;
        RefreshPolishingLoop();
    }

    protected override void Awake()
    {
        // References that were already set are kept. The game is looked for upwards and the stage
        // controllers downwards, inactive objects included, because a stage may be switched off at
        // this moment.
        _miniGame ??= GetComponentInParent<FurnitureCraftingMiniGame>(true);
        _assemblyController ??= GetComponentInChildren<FurnitureAssemblyController>(true);
        _materialSelectionController ??= GetComponentInChildren<FurnitureMaterialSelectionController>(true);
        _polishingAdapter ??= GetComponentInChildren<FurniturePolishingBrushAdapter>(true);
        _polishingLoopAudioSource ??= GetComponent<AudioSource>();
        if (_polishingLoopAudioSource is { } source)
        {
            // The source is made ready but silent: it does not start by itself, and at volume 0
            // the first fade-in has no jump.
            source.playOnAwake = false;
            source.loop = true;
            source.volume = 0f;
            if (_polishingLoopClip is not null)
            {
                source.clip = _polishingLoopClip;
            }
        }
    }

    /// <summary>
    /// Each reference is optional, and a missing one only leaves its sounds out. One assigned after
    /// this call is not listened to until the component is enabled again.
    /// </summary>
    protected override void OnEnable()
    {
        if (_miniGame is { } miniGame)
        {
            _subscribedMiniGame = miniGame;
            miniGame.OnCraftingSessionStarted += HandleSessionStarted;
            miniGame.OnFinalCraftCompleted += HandleFinalCraftCompleted;
            miniGame.OnIntermediateStageConfirmed += HandleIntermediateStageConfirmed;
        }

        if (_materialSelectionController is { } selection)
        {
            _subscribedMaterialSelection = selection;
            selection.OnMaterialApplied += HandleMaterialApplied;
        }

        if (_polishingAdapter is { } polishing)
        {
            _subscribedPolishing = polishing;
            polishing.OnPolishingActiveChanged += HandlePolishingActiveChanged;
        }

        if (_assemblyController is { } assembly)
        {
            _subscribedAssembly = assembly;
            assembly.OnPartInstalled += HandlePartInstalled;
            assembly.OnAssemblyCompleted += HandleAssemblyCompleted;
        }

        // These events are static and belong to no single workshop, so they need no reference.
        // They would also keep this component reachable, which is why OnDisable has to detach each
        // of them.
        FurnitureAssemblyPart.OnPhysicalPartCollision += HandlePartCollision;
        PauseUI.OnChangeSound += RefreshPolishingLoop;
        PauseUI.OnEnterPauseUI += HandleEnterPause;
        PauseUI.OnExitPauseUI += HandleExitPause;
        Log("Subscribed.");
    }

    /// <summary>
    /// Undoes OnEnable through the remembered objects and clears them, so a second enable starts
    /// from nothing.
    /// </summary>
    protected override void OnDisable()
    {
        if (_subscribedMiniGame is { } miniGame)
        {
            miniGame.OnCraftingSessionStarted -= HandleSessionStarted;
            miniGame.OnFinalCraftCompleted -= HandleFinalCraftCompleted;
            miniGame.OnIntermediateStageConfirmed -= HandleIntermediateStageConfirmed;
            _subscribedMiniGame = null;
        }

        if (_subscribedMaterialSelection is { } selection)
        {
            selection.OnMaterialApplied -= HandleMaterialApplied;
            _subscribedMaterialSelection = null;
        }

        if (_subscribedPolishing is { } polishing)
        {
            polishing.OnPolishingActiveChanged -= HandlePolishingActiveChanged;
            _subscribedPolishing = null;
        }

        if (_subscribedAssembly is { } assembly)
        {
            assembly.OnPartInstalled -= HandlePartInstalled;
            assembly.OnAssemblyCompleted -= HandleAssemblyCompleted;
            _subscribedAssembly = null;
        }

        FurnitureAssemblyPart.OnPhysicalPartCollision -= HandlePartCollision;
        PauseUI.OnChangeSound -= RefreshPolishingLoop;
        PauseUI.OnEnterPauseUI -= HandleEnterPause;
        PauseUI.OnExitPauseUI -= HandleExitPause;
        _isAssemblyAudioActive = false;
        _lastCollisionTimeByPart.Clear();
        // The fade goes before the volume is set below, or the tween could write its own volume
        // over the 0.
        KillLoopFade();
        // The request is dropped as well, so after enabling again the loop waits for the brush to
        // report anew.
        _isPolishingLoopRequested = false;
        // Silence is immediate here, without a fade. The source may already be destroyed when the
        // scene is torn down, so it is checked first.
        if (_polishingLoopAudioSource is { } source && Alive(source))
        {
            source.volume = 0f;
            source.Stop();
        }
    }

    private void Log(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[FurnitureWorkshopAudioController:" + name + "] " + message, this);
        }
    }
}
