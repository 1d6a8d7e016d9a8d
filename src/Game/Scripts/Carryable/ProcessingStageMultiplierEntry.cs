using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Carryables;

/// <summary>The sale price factor of one processing stage.</summary>
[Serializable]
public class ProcessingStageMultiplierEntry
{
    public WoodProcessingStage ProcessingStage;

    public float Multiplier = 1f;
}
