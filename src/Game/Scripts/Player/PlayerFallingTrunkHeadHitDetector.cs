/*
 * Turns a trigger contact with a falling trunk into one hit on the player. The trigger callback
 * hands the other collider to TryHit, which tests cooldown, layer, trunk and speed in that order.
 * A contact that fails a test changes no state, so the same trunk can still hurt on a later one. A
 * contact that passes is recorded by trunk id and time before the effects run.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Managers;
using Calderwynfield.Stamina;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Tree;

namespace Calderwynfield.Player;

/// <summary>
/// The trigger at the player's head that notices a felled trunk falling onto the player: a hit sound, a haptic
/// pulse, a camera shake, the stamina cost of <see cref="StaminaAction.FallingHit"/> and the game-wide
/// <see cref="GlobalEventsManager.PlayerHitByFallingTree"/>. Each trunk hurts once; a slow trunk does not hurt.
/// </summary>
[RequireComponent(typeof(Collider))]
public sealed class PlayerFallingTrunkHeadHitDetector : Behaviour
{
    [SerializeField] private LayerMask _trunkLayerMask = ~0;
    [SerializeField] private float _minTrunkSpeed = PlayerFeature.ActionsFile.Asset.FallingTrunkMinHitSpeed;
    [SerializeField] private float _triggerCooldown = PlayerFeature.ActionsFile.Asset.FallingTrunkHitCooldown;
    [SerializeField] private TapticTypes _hapticType = TapticTypes.Medium;
    [SerializeField] private float _shakeForce = 1f;
    [SerializeField] private float _shakeMultiplier = 30f;
    [SerializeField] private float _amplitudeMultiplier = 0.5f;
    [SerializeField] private float _frequencyMultiplier = 2f;
    [SerializeField] private float _decayMultiplier = 0.33f;
    [SerializeField] private List<AudioClip> _hitSounds = new();

    /// <summary>
    /// Keyed by trunk rather than collider, so a trunk with several colliders hurts once; ids are
    /// kept as long as this component.
    /// </summary>
    private readonly HashSet<int> _handledTrunkIds = new();
    private Collider? _triggerCollider;
    /// <summary>
    /// Far in the past, so the first hit is not held back: at time 0 with a cooldown of 2, 0 &lt;
    /// -997 is false.
    /// </summary>
    private float _lastTriggerTime = -999f;

    public LayerMask TrunkLayerMask
    {
        get => _trunkLayerMask;
        set => _trunkLayerMask = value;
    }

    public List<AudioClip> HitSounds => _hitSounds;

    public Collider? TriggerCollider => _triggerCollider;

    protected override void Awake()
    {
        _triggerCollider = GetComponent<Collider>();
        if (_triggerCollider is not null)
        {
            _triggerCollider.isTrigger = true;
        }
    }

    protected override void OnTriggerEnter(Collider other) => TryHit(other);

    /// <summary>Counts a hit of <paramref name="other"/> when it belongs to a falling trunk fast enough; true when it hurt.</summary>
    public bool TryHit(Collider other)
    {
        if (Time.time < _lastTriggerTime + _triggerCooldown)
        {
            return false;
        }

        // The layer number becomes a single bit: layer 8 gives 256, which must be set in the mask.
        // The default ~0 has every bit set.
        if ((_trunkLayerMask.value & (1 << other.gameObject.layer)) == 0)
        {
            return false;
        }

        var trunk = other.GetComponentInParent<TreeFallingTrunk>();
        if (trunk is null || _handledTrunkIds.Contains(trunk.GetInstanceID()))
        {
            return false;
        }

        var body = trunk.GetComponentInParent<Rigidbody>() ?? trunk.GetComponentInChildren<Rigidbody>();
        // Without a rigidbody there is no speed to test and the contact counts as a hit.
        if (body is not null && body.velocity.Length() < _minTrunkSpeed)
        {
            return false;
        }

        _handledTrunkIds.Add(trunk.GetInstanceID());
        _lastTriggerTime = Time.time;

        if (SoundSystem.Instance is { } sound && Alive(sound) && _hitSounds.Count > 0)
        {
            sound.PlaySound(_hitSounds[Rng.Range(0, _hitSounds.Count)], 1f);
        }

        if (VibrateSystem.Instance is { } haptics && Alive(haptics))
        {
            haptics.TryToTaptic(_hapticType);
        }

        CameraShakeBus.RequestShake(new CameraShakeRequest(_shakeForce, _shakeMultiplier, _amplitudeMultiplier, _frequencyMultiplier, _decayMultiplier));
        if (StaminaSystem.Instance is { } stamina && Alive(stamina))
        {
            // The outcome is not read, so the event below is raised whether or not stamina was
            // taken.
            stamina.TryConsume(StaminaAction.FallingHit);
        }

        GlobalEventsManager.PlayerHitByFallingTree();
        return true;
    }
}
