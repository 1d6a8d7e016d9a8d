/*
 * Watches one tree's fall and plays the sound of each stage as the trunk's tilt passes the
 * configured angles. Update runs the stages in order: the loop, then the impact, which fades the
 * loop out, then the feedback signal a set delay later. The crack, branch and joint sounds come
 * from static events raised by any tree, so their handlers first check that the sender belongs to
 * this one. Latches keep a stage from repeating until ResetAudioState clears them. Missing
 * references are searched below this object, so RefreshReferences is needed once trunk, joints or
 * branches are built later.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;

namespace Calderwynfield.Tree;

/// <summary>
/// The sounds of one tree from the moment it starts to fall: the crack at the start, the creaking loop while the
/// trunk tilts, the landing heard shortly before the trunk hits the ground (and the strength of the landing's shake
/// signal by the player's distance), a snap for every branch that breaks off (quieter with distance, with a short
/// cooldown) and one for every joint of the lying trunk that is chopped through. It pauses with the pause menu and
/// resumes only with sound on. Its tuning is the tree's wood's <see cref="TreeAudioConfig"/>.
/// </summary>
public class TreeAudioController : Behaviour
{
    private const string Prefix = "[TreeAudioController] ";
    private const string BranchPrefix = "[TreeAudioController][Branch] ";

    /// <summary>
    /// Leads to all tuning through its wood; while no audio settings can be reached from it, the
    /// tree makes no new sounds.
    /// </summary>
    [SerializeField] private TreeConfig? _treeConfig;
    [SerializeField] private TreeFallingTrunk? _fallingTrunk;
    [SerializeField] private List<FallenTrunkJoint> _joints = new();
    [SerializeField] private List<TreeBranch> _branches = new();
    [SerializeField] private AudioSource? _oneShotSource;
    [SerializeField] private AudioSource? _loopSource;
    [SerializeField] private bool _debugLogsEnabled = true;
    [SerializeField] private bool _debugBranchLogsEnabled = true;
    [SerializeField] private bool _debugAngleLogsEnabled = true;

    /// <summary>
    /// Latches of one fall. Crack, impact and feedback stay set until ResetAudioState, while the
    /// loop's flag also clears when the loop is stopped or has faded out.
    /// </summary>
    private bool _startFallCrackPlayed;
    private bool _fallingLoopStarted;
    private bool _fallImpactPlayed;
    private bool _impactFeedbackSent;
    private bool _isPausedByPauseUi;
    /// <summary>
    /// Record which sources were sounding when the pause began, so that only those are resumed.
    /// </summary>
    private bool _wasLoopSourcePlayingBeforePause;
    private bool _wasOneShotSourcePlayingBeforePause;
    private float _branchBreakCooldownTimer;
    /// <summary>
    /// Game time at which the impact sound started; it means something only while _fallImpactPlayed
    /// is set.
    /// </summary>
    private float _fallImpactTime = float.MinValue;
    /// <summary>
    /// The running fade, or null. It has to be cancelled before anything else takes over the loop
    /// source.
    /// </summary>
    private Coroutine? _loopFade;
    /// <summary>
    /// Keeps the handlers from being added twice, which would play every event sound double.
    /// </summary>
    private bool _subscribed;

    public TreeFallingTrunk? FallingTrunk => _fallingTrunk;
    public IReadOnlyList<FallenTrunkJoint> Joints => _joints;
    public IReadOnlyList<TreeBranch> Branches => _branches;
    public AudioSource? OneShotSource => _oneShotSource;
    public AudioSource? LoopSource => _loopSource;
    public bool StartFallCrackPlayed => _startFallCrackPlayed;
    public bool FallingLoopStarted => _fallingLoopStarted;
    public bool FallImpactPlayed => _fallImpactPlayed;
    public bool ImpactFeedbackSent => _impactFeedbackSent;
    public bool IsPausedByPauseUi => _isPausedByPauseUi;
    public float BranchBreakCooldownTimer => _branchBreakCooldownTimer;

    /// <summary>The strength of the last impact feedback signal (0 to 1), once sent.</summary>
    public float LastFeedbackStrength { get; private set; }

    public bool DebugLogsEnabled
    {
        get => _debugLogsEnabled;
        set => _debugLogsEnabled = value;
    }

    public bool DebugBranchLogsEnabled
    {
        get => _debugBranchLogsEnabled;
        set => _debugBranchLogsEnabled = value;
    }

    public bool DebugAngleLogsEnabled
    {
        get => _debugAngleLogsEnabled;
        set => _debugAngleLogsEnabled = value;
    }

    /// <summary>The audio configuration when the tree, its wood and the wood's audio settings are all there.</summary>
    public TreeAudioConfig? AudioConfig => _treeConfig?.Wood?.AudioConfig;

    /// <summary>Sets the sources (the other references are found below this object when missing) and prepares the loop source.</summary>
    public void Setup(AudioSource? oneShotSource, AudioSource? loopSource, TreeConfig? treeConfig = null)
    {
        _oneShotSource = oneShotSource;
        _loopSource = loopSource;
        // Set before FillReferences, which looks for a configuration only while there is none.
        // Passing null keeps the present one.
        _treeConfig = treeConfig ?? _treeConfig;
        FillReferences();
        PrepareLoopSource();
    }

    protected override void Awake()
    {
        // Covers trees whose references are set without Setup; running both is harmless, as found
        // references are kept.
        FillReferences();
        PrepareLoopSource();
    }

    /// <summary>Finds the falling trunk, joints and branches below the tree that are still missing (after a felled side was built on demand).</summary>
    public void RefreshReferences() => FillReferences();

    protected override void Reset() => FillReferences();

    protected override void OnValidate() => FillReferences();

    protected override void OnEnable()
    {
        if (_subscribed)
        {
            return;
        }

        TreeFallingTrunk.OnAnyFallStarted += HandleFallStarted;
        TreeFallingTrunk.OnAnyFallCompleted += HandleFallCompleted;
        TreeBranch.OnBreakBranch += HandleBranchBroken;
        FallenTrunkJoint.OnAnyBroken += HandleJointBroken;
        PauseUI.OnEnterPauseUI += HandleEnterPause;
        PauseUI.OnExitPauseUI += HandleExitPause;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (_subscribed)
        {
            TreeFallingTrunk.OnAnyFallStarted -= HandleFallStarted;
            TreeFallingTrunk.OnAnyFallCompleted -= HandleFallCompleted;
            TreeBranch.OnBreakBranch -= HandleBranchBroken;
            FallenTrunkJoint.OnAnyBroken -= HandleJointBroken;
            PauseUI.OnEnterPauseUI -= HandleEnterPause;
            PauseUI.OnExitPauseUI -= HandleExitPause;
            _subscribed = false;
        }

        // Once unsubscribed, the end of a pause is not heard here. A pause flag left set would
        // keep the tree silent after it is enabled again.
        _isPausedByPauseUi = false;
        _wasLoopSourcePlayingBeforePause = false;
        _wasOneShotSourcePlayingBeforePause = false;
    }

    protected override void Update()
    {
        if (AudioConfig is not { } config)
        {
            return;
        }

        // Runs ahead of the falling check because branch sounds do not depend on the trunk being
        // in motion.
        if (_branchBreakCooldownTimer > 0f)
        {
            _branchBreakCooldownTimer -= Time.deltaTime;
        }

        // Every tilt stage needs a falling trunk. The feedback therefore goes out only if its
        // delay runs out before the fall ends.
        if (_fallingTrunk is null || !Alive(_fallingTrunk) || !_fallingTrunk.IsFalling)
        {
            return;
        }

        var tilt = TiltAngle(_fallingTrunk.transform.up);
        // The angle line appears only with both this switch and the general log switch on, since
        // Log tests the latter.
        if (_debugAngleLogsEnabled)
        {
            Log("Tilt angle = " + F(tilt));
        }

        // The impact comes before the feedback because it sets the start time the delay is counted
        // from; with a delay of 0 both happen in the same frame.
        TryStartLoop(config, tilt);
        TryPlayImpact(config, tilt);
        TrySendFeedback(config);
    }

    /// <summary>Cooldown 0, every once-only flag cleared and the loop stopped at once.</summary>
    public void ResetAudioState()
    {
        // _fallImpactTime can keep its old value, because it is not read until the next impact
        // sets it anew.
        _branchBreakCooldownTimer = 0f;
        _startFallCrackPlayed = false;
        _fallImpactPlayed = false;
        _impactFeedbackSent = false;
        StopLoopImmediately();
    }

    /// <summary>The angle in degrees between an up axis and the world's up (0 for an axis without length).</summary>
    public static float TiltAngle(Vector3 up)
    {
        var length = up.Length();
        // Written as a negated comparison so that a NaN length also returns 0.
        if (!(length > 0f))
        {
            return 0f;
        }

        // Rounding can push the ratio slightly past 1, where Acos gives NaN, hence the clamp. An
        // up axis of (1, 1, 0) has length 1.414 and ratio 0.707, which gives 45 degrees; a level
        // axis gives 90.
        return MathF.Acos(Math.Clamp(up.Y / length, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>
    /// The distance <paramref name="d"/> between <paramref name="min"/> (0) and <paramref name="max"/> (1), clamped;
    /// when min is not below max, 0 up to min and 1 beyond.
    /// </summary>
    public static float NormalizedDistance(float d, float min, float max)
    {
        // Handled apart because equal limits would divide by zero below.
        if (min >= max)
        {
            return d <= min ? 0f : 1f;
        }

        if (d <= min)
        {
            return 0f;
        }

        // With limits 2 and 20, a distance of 11 gives 9 / 18 = 0.5.
        return d >= max ? 1f : Math.Clamp((d - min) / (max - min), 0f, 1f);
    }

    /// <summary>
    /// Asked again at every sound, so a change of the sound setting or a pause takes effect on the
    /// next one.
    /// </summary>
    private bool CanPlaySound => !_isPausedByPauseUi && SoundSystem.Instance is { } sound && Alive(sound) && sound.IsActive;

    private void HandleFallStarted(TreeFallingTrunk trunk)
    {
        if (!ReferenceEquals(trunk, _fallingTrunk) || AudioConfig is not { } config)
        {
            return;
        }

        // Both conditions are needed: a trunk that is neither falling nor fallen yet still gets
        // its crack.
        if (!trunk.IsFalling && trunk.IsFallen)
        {
            Log("Skip start-fall audio because tree appears to be already loaded in fallen state.");
            return;
        }

        if (_startFallCrackPlayed)
        {
            return;
        }

        if (config.StartFallCrackClip is null)
        {
            Log("StartFallCrackClip is not assigned.");
            return;
        }

        if (!CanPlaySound)
        {
            Log("Skip StartFallCrackClip because sound system is disabled.");
            return;
        }

        _oneShotSource?.PlayOneShot(config.StartFallCrackClip, config.StartFallCrackVolume);
        _startFallCrackPlayed = true;
        Log("Play StartFallCrackClip | volume=" + F(config.StartFallCrackVolume));
    }

    private void HandleFallCompleted(TreeFallingTrunk trunk)
    {
        // The fall may end while the fade is still running; the loop is then cut off at once.
        if (ReferenceEquals(trunk, _fallingTrunk))
        {
            StopLoopImmediately();
        }
    }

    private void TryStartLoop(TreeAudioConfig config, float tilt)
    {
        if (_fallingLoopStarted)
        {
            return;
        }

        if (config.FallingCrackLoopClip is null)
        {
            Log("FallingCrackLoopClip is not assigned.");
            return;
        }

        // Both limits are inclusive: with the defaults 12 and 45 the loop may start from 12 up to
        // 45 degrees, waits at 11 and is skipped at 46.
        if (tilt < config.FallingLoopStartAngle)
        {
            return;
        }

        // This also keeps the loop from returning after the impact has faded it out and cleared
        // its flag: at the default 72 degrees the tilt is well past 45. FallingLoopMaxStartAngle
        // must stay below FallImpactAngle for that to hold.
        if (tilt > config.FallingLoopMaxStartAngle)
        {
            Log("Skip FallingCrackLoopClip because tilt angle is already too large | angle=" + F(tilt) + " | maxStart=" + F(config.FallingLoopMaxStartAngle));
            return;
        }

        if (!CanPlaySound)
        {
            Log("Skip FallingCrackLoopClip because sound system is disabled.");
            return;
        }

        if (_loopSource is null || !Alive(_loopSource))
        {
            return;
        }

        _loopSource.clip = config.FallingCrackLoopClip;
        // Set at every start, because a fade cut short by StopLoopImmediately leaves the source at
        // a lowered volume.
        _loopSource.volume = config.FallingCrackLoopVolume;
        _loopSource.loop = true;
        _loopSource.Play();
        _fallingLoopStarted = true;
        Log("Start FallingCrackLoopClip | angle=" + F(tilt) + " | startAngle=" + F(config.FallingLoopStartAngle) + " | volume=" +
            F(config.FallingCrackLoopVolume));
    }

    private void TryPlayImpact(TreeAudioConfig config, float tilt)
    {
        if (_fallImpactPlayed)
        {
            return;
        }

        if (config.FallImpactClip is null)
        {
            Log("FallImpactClip is not assigned.");
            return;
        }

        if (tilt < config.FallImpactAngle)
        {
            return;
        }

        // With sound off the latch stays clear, so the feedback that waits for it is not sent
        // either. If sound returns during the fall, the next frame can still play the impact.
        if (!CanPlaySound)
        {
            Log("Skip FallImpactClip because sound system is disabled.");
            return;
        }

        // A missing source skips only the sound; the latch and the time are still set, as the
        // feedback depends on them.
        _oneShotSource?.PlayOneShot(config.FallImpactClip, config.FallImpactVolume);
        _fallImpactPlayed = true;
        _fallImpactTime = Time.time;
        StopLoop(config.FallingLoopFadeOutTime);
        Log("Play FallImpactClip | angle=" + F(tilt) + " | triggerAngle=" + F(config.FallImpactAngle) + " | volume=" + F(config.FallImpactVolume));
    }

    private void TrySendFeedback(TreeAudioConfig config)
    {
        if (!_fallImpactPlayed || _impactFeedbackSent)
        {
            return;
        }

        // The impact sound plays as a one-shot, whose progress the source's clock does not show: the game time since
        // it started stands in for it (it stands still in the pause, as the paused sound does).
        var played = Time.time - _fallImpactTime;
        // An impact at 10.0 s with a delay of 0.6 sends the signal in the first frame at or after
        // 10.6 s.
        if (played < config.ImpactFeedbackDelay)
        {
            return;
        }

        // Measured from this object's position, not from where the trunk lands.
        var d = PlayerDistance(transform.position);
        var n = NormalizedDistance(d, config.FeedbackMinDistance, config.FeedbackMaxDistance);
        // Turned round because the curve runs from far (0) to near (1). At 6.5 between 2 and 20, n
        // is 0.25 and proximity 0.75, which the default linear curve returns unchanged.
        var proximity = 1f - n;
        float strength;
        if (config.FeedbackStrengthByDistance is { } curve)
        {
            strength = curve.Evaluate(proximity);
            Log("Feedback distance check | distance=" + F(d) + " | min=" + F(config.FeedbackMinDistance) + " | max=" + F(config.FeedbackMaxDistance) +
                " | normalizedDistance=" + F(n) + " | result=" + F(strength));
        }
        else
        {
            strength = proximity;
        }

        // The shake and the vibration are only asked for: the requests write their lines and nothing shakes.
        Log("Camera shake signal requested | normalizedDistance=" + F(strength));
        Log("Haptic signal requested | normalizedDistance=" + F(strength));
        LastFeedbackStrength = strength;
        // Set whatever the strength, so a player out of range uses up the signal for this fall.
        _impactFeedbackSent = true;
        Log("Send impact feedback | delay=" + F(config.ImpactFeedbackDelay) + " | normalizedDistance=" + F(strength));
    }

    private void HandleBranchBroken(TreeBranch branch)
    {
        // With branch logs on, the handler goes on even when sound is off, so that the reason for
        // the silence can be logged. The later CanPlaySound test then stops the playback.
        if (branch is null || !_branches.Contains(branch) || AudioConfig is not { } config || !(_debugBranchLogsEnabled || CanPlaySound))
        {
            return;
        }

        if (config.BranchBreakClips is not { Length: > 0 } clips)
        {
            BranchLog("Skip branch sound because BranchBreakClips are not assigned.");
            return;
        }

        // Breaks within the cooldown are dropped, not queued, so branches snapping together are
        // heard as one.
        if (_branchBreakCooldownTimer > 0f)
        {
            BranchLog("Skip branch sound بسبب cooldown | remaining=" + F(_branchBreakCooldownTimer));
            return;
        }

        var d = PlayerDistance(branch.transform.position);
        // Without a player the distance is float.MaxValue, so the branch counts as too far.
        if (d > config.BranchMaxAudibleDistance)
        {
            BranchLog("Skip branch sound because player is too far | distance=" + F(d) + " | max=" + F(config.BranchMaxAudibleDistance));
            return;
        }

        if (!CanPlaySound)
        {
            BranchLog("Skip branch sound because sound system is disabled.");
            return;
        }

        var n = NormalizedDistance(d, 0f, config.BranchMaxAudibleDistance);
        var proximity = 1f - n;
        // At 4.5 with a range of 18, proximity is 0.75; the default curve keeps it, and the break
        // volume of 0.9 makes 0.675.
        var volume = (config.BranchVolumeByDistance is { } curve ? curve.Evaluate(proximity) : proximity) * config.BranchBreakVolume;
        var clip = clips[Rng.Range(0, clips.Length)];
        // An empty slot in the array leaves the cooldown untouched, so the next break can try
        // again straight away.
        if (clip is null)
        {
            BranchLog("Skip branch sound because random clip is null.");
            return;
        }

        _oneShotSource?.PlayOneShot(clip, volume);
        _branchBreakCooldownTimer = config.BranchBreakSoundCooldown;
        BranchLog("Play branch sound | distance=" + F(d) + " | normalizedDistance=" + F(n) + " | proximity=" + F(proximity) + " | volume=" + F(volume) +
                  " | cooldown=" + F(config.BranchBreakSoundCooldown));
    }

    private void HandleJointBroken(FallenTrunkJoint joint)
    {
        if (joint is null || !_joints.Contains(joint) || AudioConfig is not { } config || !CanPlaySound)
        {
            return;
        }

        if (config.BranchBreakClips is not { Length: > 0 } clips)
        {
            return;
        }

        // Joints share the branch clips but play at full volume, with no distance check and
        // without reading or starting the cooldown.
        if (clips[Rng.Range(0, clips.Length)] is { } clip)
        {
            _oneShotSource?.PlayOneShot(clip, 1f);
        }
    }

    private void HandleEnterPause()
    {
        _isPausedByPauseUi = true;
        // Noted before pausing, since the resume must not wake a source that was silent.
        _wasLoopSourcePlayingBeforePause = _loopSource is not null && Alive(_loopSource) && _loopSource.isPlaying;
        _wasOneShotSourcePlayingBeforePause = _oneShotSource is not null && Alive(_oneShotSource) && _oneShotSource.isPlaying;
        if (_wasLoopSourcePlayingBeforePause)
        {
            _loopSource!.Pause();
        }

        if (_wasOneShotSourcePlayingBeforePause)
        {
            _oneShotSource!.Pause();
        }
    }

    private void HandleExitPause()
    {
        _isPausedByPauseUi = false;
        var allowed = SoundSystem.Instance is { } sound && Alive(sound) && sound.IsActive;
        // If sound was switched off during the pause, the sources stay paused.
        if (allowed && _wasLoopSourcePlayingBeforePause && _loopSource is not null && Alive(_loopSource))
        {
            _loopSource.UnPause();
        }

        if (allowed && _wasOneShotSourcePlayingBeforePause && _oneShotSource is not null && Alive(_oneShotSource))
        {
            _oneShotSource.UnPause();
        }

        // Dropped even when nothing was resumed, so an old record cannot affect a later pause.
        _wasLoopSourcePlayingBeforePause = false;
        _wasOneShotSourcePlayingBeforePause = false;
    }

    private void StopLoop(float fadeTime)
    {
        // A loop that is not playing needs no fade, and the coroutine can rely on a source being
        // there.
        if (_loopSource is null || !Alive(_loopSource) || !_loopSource.isPlaying)
        {
            return;
        }

        // A fade time of zero or less means a hard stop, which also keeps the fade from dividing
        // by zero.
        if (fadeTime <= 0f)
        {
            StopLoopImmediately();
            return;
        }

        // Two fades at once would both write the volume.
        if (_loopFade is not null)
        {
            StopCoroutine(_loopFade);
        }

        _loopFade = StartCoroutine(FadeOutLoop(fadeTime));
    }

    private IEnumerator FadeOutLoop(float fadeTime)
    {
        var source = _loopSource!;
        // Fades from the volume the source has now, which need not be the configured one.
        var start = source.volume;
        var elapsed = 0f;
        yield return null;
        while (elapsed < fadeTime)
        {
            elapsed += Time.deltaTime;
            // Tested in every frame, because the source can be destroyed between two steps.
            if (Alive(source))
            {
                // From 0.9 with a fade of 0.15 s, 0.05 s in gives 0.9 * (1 - 1/3) = 0.6. The Min
                // ends the last step at 0 when a frame overshoots the fade time.
                source.volume = start * (1f - MathF.Min(1f, elapsed / fadeTime));
            }

            yield return null;
        }

        if (Alive(source))
        {
            // Stopped before the volume is restored, otherwise the loop would jump back to full
            // loudness at its end.
            source.Stop();
            if (AudioConfig is { } config)
            {
                source.volume = config.FallingCrackLoopVolume;
            }

            source.clip = null;
        }

        // Cleared even when the source is gone, so the state matches a loop that no longer plays.
        _fallingLoopStarted = false;
        _loopFade = null;
    }

    private void StopLoopImmediately()
    {
        // The fade is cancelled first, or it would go on changing the source after the stop.
        if (_loopFade is not null)
        {
            StopCoroutine(_loopFade);
            _loopFade = null;
        }

        if (_loopSource is not null && Alive(_loopSource))
        {
            _loopSource.Stop();
            _loopSource.clip = null;
        }

        _fallingLoopStarted = false;
    }

    /// <summary>
    /// No player counts as infinitely far, which makes callers treat the sound as out of range
    /// without a check of their own.
    /// </summary>
    private static float PlayerDistance(Vector3 from) =>
        PlayerManager.Instance is { } player && Alive(player) ? Vector3.Distance(player.transform.position, from) : float.MaxValue;

    private void FillReferences()
    {
        // The search includes inactive children, so parts that are hidden until the tree falls are
        // found too.
        if (_treeConfig is null && GetComponentInChildren<TreeChopController>(true) is { } chop)
        {
            _treeConfig = chop.TreeConfig;
        }

        // A destroyed trunk is looked up again, unlike the lists below, which are left alone once
        // they have entries.
        if (_fallingTrunk is null || !Alive(_fallingTrunk))
        {
            _fallingTrunk = GetComponentInChildren<TreeFallingTrunk>(true);
        }

        // A list with any entry counts as complete, so the joints should all exist by the first
        // search that finds one. The branches follow the same rule.
        if (_joints.Count == 0)
        {
            foreach (var joint in GetComponentsInChildren<FallenTrunkJoint>(true))
            {
                if (!_joints.Contains(joint))
                {
                    _joints.Add(joint);
                }
            }
        }

        if (_branches.Count == 0)
        {
            foreach (var branch in GetComponentsInChildren<TreeBranch>(true))
            {
                if (!_branches.Contains(branch))
                {
                    _branches.Add(branch);
                }
            }
        }
    }

    private void PrepareLoopSource()
    {
        if (_loopSource is not null && Alive(_loopSource))
        {
            // Keeps the creak from starting with the object; only TryStartLoop may begin it.
            _loopSource.playOnAwake = false;
            _loopSource.loop = true;
        }
    }

    private void Log(string message)
    {
        // Callers build the message before this test, so switching logs off saves the output but
        // not the formatting.
        if (_debugLogsEnabled)
        {
            Debug.Log(Prefix + message);
        }
    }

    private void BranchLog(string message)
    {
        if (_debugBranchLogsEnabled)
        {
            Debug.Log(BranchPrefix + message);
        }
    }

    /// <summary>
    /// Two decimals with a point in every locale: 12.5 is written as 12.50.
    /// </summary>
    private static string F(float value) => value.ToString("F2", CultureInfo.InvariantCulture);
}
