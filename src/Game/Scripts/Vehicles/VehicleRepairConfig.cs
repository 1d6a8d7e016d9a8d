using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The repair of one kind of vehicle: how many paid stages turn the wreck into a drivable vehicle, the data of each
/// stage and the stage prices, computed when the asset is authored and stored in it.
/// </summary>
public sealed class VehicleRepairConfig : ConfigAsset
{
    /// <summary>The number of repair stages of the vehicle (never negative).</summary>
    public int RepairStageCount = 8;

    /// <summary>Stage data; element index = stage index.</summary>
    public VehicleRepairStageDefinition[] RepairStages = [];

    /// <summary>Price of the first stage.</summary>
    public int FirstRepairPrice = 100;

    /// <summary>Price of the last stage.</summary>
    public int LastRepairPrice = 5000;

    /// <summary>X: normalised stage index; Y: how far between the first and the last price.</summary>
    public AnimationCurve? RepairPriceCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>The stored stage prices; element 0 is the price of the first stage.</summary>
    public int[] RepairPrices = [];

    /// <summary>One is picked at random when a stage is repaired.</summary>
    public AudioClip[] RepairSounds = [];

    /// <summary>Played after the last stage.</summary>
    public AudioClip? FinishRepairClip;

    /// <summary>Seconds before the repair window closes on its own and the drivable vehicle is shown.</summary>
    public float FinishRevealDelay = 1.25f;

    /// <summary>The stored price of a stage; 0 for a stage outside the stored prices.</summary>
    public int GetRepairPrice(int stageIndex) =>
        RepairPrices is { Length: > 0 } prices && stageIndex >= 0 && stageIndex < prices.Length ? prices[stageIndex] : 0;

    /// <summary>The data of a stage; null out of range.</summary>
    public VehicleRepairStageDefinition? GetRepairStage(int stageIndex) =>
        RepairStages is { } stages && stageIndex >= 0 && stageIndex < stages.Length ? stages[stageIndex] : null;

    /// <summary>
    /// Fills <see cref="RepairPrices"/> from the first and last price along the curve (an authoring step; the game
    /// uses the stored prices). Every price ends in 9.
    /// </summary>
    public void RecalculateRepairPrices()
    {
        var n = Math.Max(0, RepairStageCount);
        RepairPrices = new int[n];
        if (n == 0)
        {
            return;
        }

        if (n == 1)
        {
            RepairPrices[0] = NormalizePrice(FirstRepairPrice);
            return;
        }

        for (var i = 0; i < n; i++)
        {
            var t = i / (float)(n - 1);
            var y = Math.Clamp(RepairPriceCurve?.Evaluate(t) ?? t, 0f, 1f);
            var raw = y * (LastRepairPrice - FirstRepairPrice) + FirstRepairPrice;
            RepairPrices[i] = NormalizePrice(raw);
        }
    }

    /// <summary>The price ending in 9 just below the next multiple of 10 at or above the raw value; never negative.</summary>
    public static int NormalizePrice(float raw) => Math.Max(0, (int)MathF.Ceiling(raw / 10f) * 10 - 1);

    protected override void OnValidate()
    {
        RepairStageCount = Math.Max(RepairStageCount, 0);
        FirstRepairPrice = Math.Max(FirstRepairPrice, 0);
        LastRepairPrice = Math.Max(LastRepairPrice, 0);
        RepairPriceCurve ??= AnimationCurve.Linear(0f, 0f, 1f, 1f);
    }
}
