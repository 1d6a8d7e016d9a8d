/*
 * Plays the sale trip of a full truck as one coroutine, started by the container's
 * OnTruckBecameFull event. The routine drives the lid, smoke, engine sound and route blocker,
 * starts the spline mover and then polls each frame, while the mover's events set per-trip flags
 * and tell the container to clear its cargo or note the return. If no mover exists or it refuses
 * to start, the routine completes the sale directly and reopens the lid. OnEnable and OnDisable
 * attach and detach the container and pause events, so references should be assigned before the
 * component is enabled.
 */
using System.Collections;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;

namespace Calderwynfield.TimberTruck;

/// <summary>
/// The sale trip of a full timber truck: the lid closes, smoke and engine start, the truck drives its route (the sold
/// cargo disappears at the loop's cleanup point), comes back, and the lid opens for the next load. Every failure
/// still ends with an emptied bed and a ready truck; nothing is paid here.
/// </summary>
public sealed class TimberTruckPresentation : Behaviour
{
    [SerializeField] private TimberTruckContainer? _truckContainer;
    [SerializeField] private TimberTruckSplineMover? _splineMover;
    [SerializeField] private Transform? _lidTransform;
    [SerializeField] private ParticleSystem?[]? _smokeParticles;
    [SerializeField] private AudioSource? _engineAudioSource;
    [SerializeField] private Renderer?[]? _bodyLookRenderers;
    [SerializeField] private Material? _bodyLookMaterial;
    [SerializeField] private GameObject? _routeBlocker;
    [SerializeField] private bool _disableRouteBlockerOnInitialize = true;
    [SerializeField] private Vector3 _lidOpenEuler;
    [SerializeField] private Vector3 _lidClosedEuler;
    [SerializeField] private float _lidMoveDuration = 0.75f;
    [SerializeField] private Ease _lidEase = Ease.InOutSine;
    /// <summary>
    /// Seconds between the closed lid and the start of smoke and engine; zero or less skips the
    /// wait.
    /// </summary>
    [SerializeField] private float _delayBeforeDeparture = 0.35f;
    [SerializeField] private float _delayBeforeOpening = 0.15f;
    [SerializeField] private bool _enableDebugLogs = true;
    /// <summary>
    /// Set only while a trip is under way, since the routine clears it on each of its own exits;
    /// IsPresenting reads nothing else.
    /// </summary>
    [NonSerialized] private Coroutine? _presentationRoutine;
    [NonSerialized] private Tween? _lidTween;
    [NonSerialized] private bool _isInitialized;
    /// <summary>
    /// The container whose event is really attached. It is kept apart from _truckContainer because
    /// that field can be reassigned while this component is enabled, and the handler must come off
    /// the old object.
    /// </summary>
    [NonSerialized] private TimberTruckContainer? _subscribed;
    [NonSerialized] private bool _paused;

    // Per trip: what the mover reported.
    [NonSerialized] private bool _cleanupDone;
    [NonSerialized] private bool _lapDone;
    /// <summary>
    /// Ends the routine's waiting loop; the other two flags only record which callbacks have
    /// already been handled.
    /// </summary>
    [NonSerialized] private bool _routeCompleted;

    /// <summary>
    /// Assigning stores the reference and nothing more; the event subscription follows in the next
    /// OnEnable.
    /// </summary>
    public TimberTruckContainer? TruckContainer
    {
        get => _truckContainer;
        set => _truckContainer = value;
    }

    public TimberTruckSplineMover? SplineMover
    {
        get => _splineMover;
        set => _splineMover = value;
    }

    public Transform? LidTransform
    {
        get => _lidTransform;
        set => _lidTransform = value;
    }

    public ParticleSystem?[]? SmokeParticles
    {
        get => _smokeParticles;
        set => _smokeParticles = value;
    }

    public AudioSource? EngineAudioSource
    {
        get => _engineAudioSource;
        set => _engineAudioSource = value;
    }

    public Renderer?[]? BodyLookRenderers
    {
        get => _bodyLookRenderers;
        set => _bodyLookRenderers = value;
    }

    public Material? BodyLookMaterial
    {
        get => _bodyLookMaterial;
        set => _bodyLookMaterial = value;
    }

    public GameObject? RouteBlocker
    {
        get => _routeBlocker;
        set => _routeBlocker = value;
    }

    public Vector3 LidOpenEuler
    {
        get => _lidOpenEuler;
        set => _lidOpenEuler = value;
    }

    public Vector3 LidClosedEuler
    {
        get => _lidClosedEuler;
        set => _lidClosedEuler = value;
    }

    public float LidMoveDuration
    {
        get => _lidMoveDuration;
        set => _lidMoveDuration = value;
    }

    public float DelayBeforeDeparture
    {
        get => _delayBeforeDeparture;
        set => _delayBeforeDeparture = value;
    }

    public float DelayBeforeOpening
    {
        get => _delayBeforeOpening;
        set => _delayBeforeOpening = value;
    }

    public bool EnableDebugLogs
    {
        get => _enableDebugLogs;
        set => _enableDebugLogs = value;
    }

    /// <summary>A trip sequence is running.</summary>
    public bool IsPresenting => _presentationRoutine is not null;

    protected override void Awake() => InitializeVisualState();

    /// <summary>Once: the lid open, smoke and engine off, the route blocker off when so set.</summary>
    private void InitializeVisualState()
    {
        if (_isInitialized)
        {
            return;
        }

        _isInitialized = true;
        if (_lidTransform is not null && Alive(_lidTransform))
        {
            // Sets the open pose at once, without a tween, so the first closing move starts from a
            // known rotation.
            _lidTransform.localRotation = Quaternion.Euler(_lidOpenEuler);
        }

        StopSmokeAndSound();
        if (_disableRouteBlockerOnInitialize)
        {
            SetRouteBlocker(false);
        }
    }

    protected override void OnEnable()
    {
        if (_bodyLookMaterial is not null && _bodyLookRenderers is not null)
        {
            foreach (var r in _bodyLookRenderers)
            {
                // Skips empty slots, dead renderers and those that already show this very
                // material, so enabling again changes nothing needlessly.
                if (r is not null && Alive(r) && !ReferenceEquals(r.sharedMaterial, _bodyLookMaterial))
                {
                    r.sharedMaterial = _bodyLookMaterial;
                }
            }
        }

        if (_truckContainer is not null && Alive(_truckContainer))
        {
            _truckContainer.OnTruckBecameFull += OnTruckBecameFull;
            _subscribed = _truckContainer;
        }

        // These events belong to the PauseUI type, not to an instance, so they would keep calling
        // this object until OnDisable removes the handlers.
        PauseUI.OnEnterPauseUI += OnEnterPause;
        PauseUI.OnExitPauseUI += OnExitPause;
        PauseUI.OnChangeSound += RefreshEngineMute;
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null)
        {
            _subscribed.OnTruckBecameFull -= OnTruckBecameFull;
            _subscribed = null;
        }

        PauseUI.OnEnterPauseUI -= OnEnterPause;
        PauseUI.OnExitPauseUI -= OnExitPause;
        PauseUI.OnChangeSound -= RefreshEngineMute;
        KillLidTween();
        _presentationRoutine = null;
    }

    private void OnEnterPause()
    {
        _paused = true;
        RefreshEngineMute();
    }

    private void OnExitPause()
    {
        _paused = false;
        RefreshEngineMute();
    }

    /// <summary>The engine is heard only while the Sound setting is on and the game is not paused.</summary>
    private void RefreshEngineMute()
    {
        if (_engineAudioSource is not null && Alive(_engineAudioSource))
        {
            // Mutes instead of stopping, so the engine sound can be heard again mid-trip without a
            // new Play. Paused with sound on gives true || false, so muted; unpaused with sound on
            // gives false || false, so audible.
            _engineAudioSource.mute = _paused || !SoundSystem.SoundOn;
        }
    }

    private void OnTruckBecameFull()
    {
        Info("Received OnTruckBecameFull.");
        // A truck that fills during a trip restarts the sequence. StopCoroutine abandons the old
        // routine at its current wait, so its own DetachMover call is not reached; without the one
        // here the new trip would attach each handler twice.
        if (_presentationRoutine is not null)
        {
            StopCoroutine(_presentationRoutine);
            DetachMover();
        }

        _presentationRoutine = null;
        var routine = StartCoroutine(PresentationRoutine());
        // A routine runs up to its first wait inside StartCoroutine and may already be over, as
        // when the container is missing. Storing it then would leave IsPresenting true for good.
        if (routine is not null && routine.IsRunning)
        {
            _presentationRoutine = routine;
        }
    }

    private IEnumerator PresentationRoutine()
    {
        Info("Presentation routine started.");
        var truck = _truckContainer;
        if (truck is null || !Alive(truck))
        {
            Info("Presentation routine aborted because TruckContainer is missing.");
            _presentationRoutine = null;
            yield break;
        }

        var mover = _splineMover;
        if (mover is null || !Alive(mover))
        {
            Info("SplineMover is missing. Completing paid cargo without route animation.");
            truck.CompletePaidSaleWithoutRoute();
            yield return MoveLid(false);
            truck.NotifyReadyForReceiving();
            _presentationRoutine = null;
            yield break;
        }

        yield return MoveLid(true);
        if (_delayBeforeDeparture > 0f)
        {
            yield return new WaitForSeconds(_delayBeforeDeparture);
        }

        StartSmokeAndSound();
        SetRouteBlocker(true);
        // The flags are cleared before the handlers are attached and the route starts, so a
        // callback raised from within StartRoute is kept and not wiped out afterwards.
        _cleanupDone = false;
        _lapDone = false;
        _routeCompleted = false;
        mover.OnCleanupPointReached += OnCleanupPoint;
        mover.OnLapCompleted += OnLapCompleted;
        mover.OnRouteCompleted += OnRouteCompleted;

        // A refused start undoes what was just switched on, then finishes the sale without a
        // route. The container hears that it is ready only after the lid has opened.
        if (!mover.StartRoute())
        {
            DetachMover();
            StopSmokeAndSound();
            SetRouteBlocker(false);
            truck.CompletePaidSaleWithoutRoute();
            if (_delayBeforeOpening > 0f)
            {
                yield return new WaitForSeconds(_delayBeforeOpening);
            }

            yield return MoveLid(false);
            truck.NotifyReadyForReceiving();
            _presentationRoutine = null;
            yield break;
        }

        truck.NotifyDepartureStarted();

        // Waits for the completion callback, but also gives up once the mover no longer moves;
        // otherwise a route that stops without raising its event would hold the truck here
        // forever.
        while (!_routeCompleted && mover.IsMoving)
        {
            yield return null;
        }

        DetachMover();
        // Only logs. Whether cargo still has to be cleared depends on _cleanupDone below.
        if (!_routeCompleted)
        {
            Info("Route finished without completion event. Completing paid sale before restoring ready state.");
        }

        // Makes up for a missed cleanup point. If the mover stops before reaching it, the flag is
        // still false and the sale is completed here; if the point was passed, ClearSoldContents
        // has already run and this is skipped.
        if (!_cleanupDone)
        {
            Info("Route completed without cleanup callback. Clearing accepted cargo defensively.");
            truck.CompletePaidSaleWithoutRoute();
        }

        StopSmokeAndSound();
        if (_delayBeforeOpening > 0f)
        {
            yield return new WaitForSeconds(_delayBeforeOpening);
        }

        yield return MoveLid(false);
        // The blocker stays up until the lid is open, and readiness is announced last, so no new
        // load is invited while the truck is still closed.
        SetRouteBlocker(false);
        truck.NotifyReadyForReceiving();
        _presentationRoutine = null;
    }

    /// <summary>
    /// Called by the mover. The flag is set before the cargo is cleared, so a repeated callback in
    /// the same trip does nothing and the routine knows its fallback isn't needed.
    /// </summary>
    private void OnCleanupPoint()
    {
        if (_cleanupDone)
        {
            return;
        }

        _cleanupDone = true;
        Info("Cleanup point callback received.");
        _truckContainer?.ClearSoldContents();
    }

    /// <summary>
    /// Reports the return to the container once per trip, however often the mover raises the event.
    /// </summary>
    private void OnLapCompleted()
    {
        if (_lapDone)
        {
            return;
        }

        _lapDone = true;
        Info("Lap completed callback received.");
        _truckContainer?.NotifyReturnStarted();
    }

    private void OnRouteCompleted()
    {
        Info("Route completed callback received.");
        _routeCompleted = true;
    }

    /// <summary>
    /// Removing a handler that isn't attached does nothing in C#, so this may be called on any path
    /// and more than once.
    /// </summary>
    private void DetachMover()
    {
        if (_splineMover is not null)
        {
            _splineMover.OnCleanupPointReached -= OnCleanupPoint;
            _splineMover.OnLapCompleted -= OnLapCompleted;
            _splineMover.OnRouteCompleted -= OnRouteCompleted;
        }
    }

    private IEnumerator MoveLid(bool close)
    {
        if (_lidTransform is null || !Alive(_lidTransform))
        {
            yield break;
        }

        Info(close ? "Closing lid." : "Opening lid.");
        // Stops an earlier lid move first, so two tweens never pull at the same rotation.
        KillLidTween();
        var tween = _lidTransform.DOLocalRotate(close ? _lidClosedEuler : _lidOpenEuler, _lidMoveDuration).SetEase(_lidEase);
        _lidTween = tween;
        yield return tween.WaitForCompletion();
        // Forgets the tween only if it is still the current one; a later move may have put its own
        // tween in the field, and that must stay killable.
        if (ReferenceEquals(_lidTween, tween))
        {
            _lidTween = null;
        }

        Info(close ? "Lid closed." : "Lid opened.");
    }

    private void KillLidTween()
    {
        if (_lidTween is not null && _lidTween.IsActive())
        {
            _lidTween.Kill();
        }

        _lidTween = null;
    }

    private void StartSmokeAndSound()
    {
        if (_smokeParticles is not null)
        {
            foreach (var p in _smokeParticles)
            {
                if (p is not null && Alive(p))
                {
                    p.Play();
                }
            }

            Info("Smoke started.");
        }

        if (_engineAudioSource is not null && Alive(_engineAudioSource) && !_engineAudioSource.isPlaying)
        {
            // Mute is brought up to date before Play, so an engine started during a pause or with
            // sound off is silent from its first moment.
            RefreshEngineMute();
            _engineAudioSource.Play();
            Info("Engine audio started.");
        }
    }

    private void StopSmokeAndSound()
    {
        if (_smokeParticles is not null)
        {
            foreach (var p in _smokeParticles)
            {
                if (p is not null && Alive(p))
                {
                    // Includes child particle systems and removes particles already in the air, so
                    // no smoke lingers at the parked truck.
                    p.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
                }
            }

            Info("Smoke stopped.");
        }

        if (_engineAudioSource is not null && Alive(_engineAudioSource) && _engineAudioSource.isPlaying)
        {
            _engineAudioSource.Stop();
            Info("Engine audio stopped.");
        }
    }

    private void SetRouteBlocker(bool active)
    {
        // Leaves early when the blocker already has the wanted state, so the log shows real
        // changes only.
        if (_routeBlocker is null || !Alive(_routeBlocker) || _routeBlocker.activeSelf == active)
        {
            return;
        }

        _routeBlocker.SetActive(active);
        Info("Route blocker active: " + active);
    }

    private void Info(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[TimberTruckPresentation:" + name + "] " + message, this);
        }
    }
}
