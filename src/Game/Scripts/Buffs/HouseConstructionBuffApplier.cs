using Calderwynfield.Engine;
using Calderwynfield.HouseConstruction;

namespace Calderwynfield.Buffs;

/// <summary>
/// Turns claimed house stages into player buffs: a stage grants its buff at most once per buff type, under the id
/// "HouseConstruction_{stage id}_{type}". At start-up the stage completion flow rebuilds the buffs of every
/// claimed stage, so a claimed stage whose buff the list lacks gets it back.
/// </summary>
public sealed class HouseConstructionBuffApplier : Behaviour
{
    /// <summary>The source type of the house's buffs.</summary>
    public const string HouseConstructionSourceType = "HouseConstruction";

    /// <summary>The error line of a claim without a buff service; the stage id follows.</summary>
    public const string MissingServiceError = "[HouseConstruction] Cannot apply buff because PlayerBuffsService is missing. StageId=";

    [SerializeField] private HouseConstructionService? _service;
    [SerializeField] private PlayerBuffsService? _playerBuffsService;

    /// <summary>The house; its <see cref="HouseConstructionService.Instance"/> while unset.</summary>
    public HouseConstructionService? Service
    {
        get => Resolve(_service, HouseConstructionService.Instance);
        set => _service = value;
    }

    /// <summary>The buff service; its <see cref="PlayerBuffsService.Instance"/> while unset.</summary>
    public PlayerBuffsService? BuffsService
    {
        get => Resolve(_playerBuffsService, PlayerBuffsService.Instance);
        set => _playerBuffsService = value;
    }

    /// <summary>
    /// Grants the stage's buff. False for a missing stage or one without id, and (with an error line) while the buff
    /// service is missing; true with nothing added for a stage without an enabled buff and for a buff already owned.
    /// </summary>
    public bool ApplyBuff(HouseConstructionStageConfig? stageConfig)
    {
        if (stageConfig is null || string.IsNullOrWhiteSpace(stageConfig.StageId))
        {
            return false;
        }

        if (stageConfig.CompletionBuff is not { GrantsBuff: true } buff)
        {
            return true;
        }

        if (BuffsService is not { } buffs)
        {
            Debug.LogError(MissingServiceError + stageConfig.StageId, this);
            return false;
        }

        return buffs.HasBuff(PlayerBuffsService.BuildBuffId(HouseConstructionSourceType, stageConfig.StageId, buff.BuffType))
            || buffs.TryAddBuff(buff, HouseConstructionSourceType, stageConfig.StageId);
    }

    /// <summary>Applies the buff of every configured stage (with an id) whose reward the house records as claimed.</summary>
    public void RebuildAppliedBuffs()
    {
        if (Service is not { Config.Stages: { } stages } house)
        {
            return;
        }

        foreach (var stage in stages)
        {
            if (stage is not null && !string.IsNullOrWhiteSpace(stage.StageId) && house.IsStageRewardClaimed(stage.StageId))
            {
                ApplyBuff(stage);
            }
        }
    }

    private static T? Resolve<T>(T? assigned, T? instance) where T : EngineObject =>
        assigned is not null && Alive(assigned) ? assigned : instance is not null && Alive(instance) ? instance : null;
}
