using Calderwynfield.Engine;
using Calderwynfield.Stamina;

namespace Calderwynfield.Buffs;

/// <summary>
/// Lets the stamina-cost buffs act on the stamina system: every stamina cost is multiplied by the buff service's
/// stamina cost multiplier (unchanged while there is no service). Fatigue, regeneration and the infinite stamina
/// are left alone. It registers with the stamina system once while enabled.
/// </summary>
public sealed class PlayerBuffsStaminaModifier : Behaviour, IStaminaModifier
{
    private bool _isRegistered;

    /// <summary>True while the stamina system holds this modifier.</summary>
    public bool IsRegistered => _isRegistered;

    public bool HasInfiniteStamina => false;

    public bool IsExpired => false;

    public float ModifyStaminaCost(StaminaAction action, float cost) =>
        PlayerBuffsService.Instance is { } buffs && Alive(buffs) ? cost * buffs.GetStaminaCostMultiplier() : cost;

    public float ModifyFatigueCost(StaminaAction action, float cost) => cost;

    public float ModifyRegenRate(float rate) => rate;

    /// <summary>Adds this modifier to the stamina system once; skipped while the stamina system does not exist.</summary>
    public void RegisterModifier()
    {
        if (_isRegistered || StaminaSystem.Instance is not { } stamina || !Alive(stamina))
        {
            return;
        }

        stamina.AddModifier(this);
        _isRegistered = true;
    }

    /// <summary>Takes this modifier off the stamina system.</summary>
    public void UnregisterModifier()
    {
        if (!_isRegistered)
        {
            return;
        }

        if (StaminaSystem.Instance is { } stamina && Alive(stamina))
        {
            stamina.RemoveModifier(this);
        }

        _isRegistered = false;
    }

    protected override void OnEnable() => RegisterModifier();

    protected override void Start() => RegisterModifier();

    protected override void OnDisable() => UnregisterModifier();
}
