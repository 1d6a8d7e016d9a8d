/*
 * Turns the player's progress and the current supply into one special order, or a failure with a
 * fixed reason. TryGenerateOrder takes a snapshot, gathers the templates that fit the success
 * count and draws them by weight until one builds. TryBuildOrderFromTemplate then collects
 * possible wood and furniture lines, sizes some of them and freezes the multipliers into the
 * order. The progress record is read but not changed, so SpecialOrdersRuntimeService can call this
 * for a trial at load and again on acceptance. The config and the availability service must be set
 * first; missing price sources just leave the base reward at 0.
 */
using System.Globalization;
using Calderwynfield.Buffs;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.TimberTruck;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.SpecialOrders;

/// <summary>
/// Builds one special order from the templates and a fresh availability snapshot: a template chosen by weight, lines
/// among the resources the player can supply (or furniture categories the opened workshop can make), their amounts,
/// the time limit and the reward settings. The order is returned, not stored.
/// </summary>
public sealed class SpecialOrderGenerator : Behaviour
{
    /// <summary>
    /// A failed result carries one of these four texts; they stand in the order in which
    /// TryGenerateOrder can give up.
    /// </summary>
    public const string ConfigMissingReason = "SpecialOrdersConfig is missing.";
    public const string AvailabilityServiceMissingReason = "SpecialOrderResourceAvailabilityService is missing.";
    public const string NoCandidateTemplatesReason = "No candidate templates are available.";
    public const string NoValidOrderReason = "No valid special order can be generated right now.";

    [SerializeField] private SpecialOrdersConfig? _config;
    [SerializeField] private SpecialOrdersProgressService? _progressService;
    [SerializeField] private SpecialOrderResourceAvailabilityService? _availabilityService;
    [SerializeField] private CarryableResourceMappingDatabase? _mappingDatabase;
    [SerializeField] private CarryableDatabase? _carryableDatabase;
    [SerializeField] private TimberTruckPricingService? _pricingService;
    /// <summary>
    /// Furniture lines need this station to be alive and opened; otherwise templates are judged by
    /// their wood lines alone.
    /// </summary>
    [SerializeField] private FurnitureWorkshopStation? _furnitureWorkshop;
    [SerializeField] private FurnitureRecipeDatabase? _furnitureRecipeDatabase;
    [SerializeField] private bool _enableDebugLogs;
    /// <summary>
    /// Scratch list reused for each furniture line that is priced; its content means nothing
    /// between calls.
    /// </summary>
    [NonSerialized] private readonly List<FurnitureRecipeConfig> _furnitureRecipesBuffer = new(8);

    public SpecialOrdersConfig? Config { get => _config; set => _config = value; }

    public SpecialOrdersProgressService? ProgressService { get => _progressService; set => _progressService = value; }

    public SpecialOrderResourceAvailabilityService? AvailabilityService { get => _availabilityService; set => _availabilityService = value; }

    public CarryableResourceMappingDatabase? MappingDatabase { get => _mappingDatabase; set => _mappingDatabase = value; }

    public CarryableDatabase? CarryableDatabase { get => _carryableDatabase; set => _carryableDatabase = value; }

    public TimberTruckPricingService? PricingService { get => _pricingService; set => _pricingService = value; }

    public FurnitureWorkshopStation? FurnitureWorkshop { get => _furnitureWorkshop; set => _furnitureWorkshop = value; }

    public FurnitureRecipeDatabase? FurnitureRecipeDatabase { get => _furnitureRecipeDatabase; set => _furnitureRecipeDatabase = value; }

    public bool EnableDebugLogs { get => _enableDebugLogs; set => _enableDebugLogs = value; }

    /// <summary>An order for the player's count of successful orders; the first one, at 0, only from tutorial-like templates.</summary>
    public SpecialOrderGenerationResult TryGenerateOrder()
    {
        // A missing or destroyed progress service counts as 0 successes, which also makes the next
        // line force a tutorial order.
        var count = _progressService is { } progress && Alive(progress) ? progress.SuccessfullyCompletedOrdersCount : 0;
        return TryGenerateOrder(count, count == 0);
    }

    /// <summary>Editor action: generates an order and throws it away.</summary>
    public void DebugGenerateOrder()
    {
        var result = TryGenerateOrder();
        if (result.IsSuccess)
        {
            DebugLog("DebugGenerateOrder success. Template='" + result.SelectedTemplateId + "'.");
        }
    }

    /// <summary>
    /// Draws templates without putting them back: one that cannot give an order is dropped and the
    /// draw repeats among the rest, so an unsuitable template does not spoil the whole attempt.
    /// With forceTutorialOrder just the tutorial-like templates take part, whatever the count is.
    /// </summary>
    public SpecialOrderGenerationResult TryGenerateOrder(int successfulOrdersCount, bool forceTutorialOrder)
    {
        if (_config is null)
        {
            return SpecialOrderGenerationResult.CreateFailure(ConfigMissingReason);
        }

        if (_availabilityService is null || !Alive(_availabilityService))
        {
            return SpecialOrderGenerationResult.CreateFailure(AvailabilityServiceMissingReason);
        }

        // One snapshot serves the whole run, so the early test, the line candidates and the
        // amounts are judged by the same supply for all templates.
        var snapshot = _availabilityService.BuildSnapshot();
        var candidates = CollectCandidateTemplates(successfulOrdersCount, forceTutorialOrder);
        if (candidates.Count == 0)
        {
            return SpecialOrderGenerationResult.CreateFailure(NoCandidateTemplatesReason);
        }

        while (candidates.Count > 0)
        {
            var template = PickWeightedTemplate(candidates);
            // Taken out before it is tried, so the list shrinks on each pass and the loop must
            // end.
            candidates.Remove(template);
            if (template is null)
            {
                continue;
            }

            // A quick test for at least one possible line. Passing it does not promise an order:
            // the template may still have fewer candidates than its minimum line count, which
            // TryBuildOrderFromTemplate checks.
            if (!CanTemplateProduceAnyValidOrder(template, snapshot))
            {
                DebugLog("Template '" + template.Id + "' rejected before build because it has no valid descriptors.");
                continue;
            }

            if (TryBuildOrderFromTemplate(template, snapshot, out var order))
            {
                DebugLog("Generated order from template '" + template.Id + "'.");
                return SpecialOrderGenerationResult.CreateSuccess(order!, template.Id);
            }

            DebugLog("Template '" + template.Id + "' failed to build a concrete order. Trying next candidate.");
        }

        // Reached when there were candidates but all of them were rejected or failed to build,
        // unlike the earlier failure for an empty list.
        return SpecialOrderGenerationResult.CreateFailure(NoValidOrderReason);
    }

    /// <summary>The present templates, in array order, that the tutorial rule and the success-count range allow.</summary>
    public List<SpecialOrderTemplateConfig?> CollectCandidateTemplates(int successfulOrdersCount, bool forceTutorialOrder)
    {
        var result = new List<SpecialOrderTemplateConfig?>();
        // Without a config the loop runs over an empty list, so the result is empty and not null.
        foreach (var template in _config?.Templates ?? [])
        {
            if (template is null)
            {
                continue;
            }

            // Forced: tutorial-like templates alone. Not forced: at 0 successes both kinds pass,
            // and from 1 success on the tutorial-like ones are shut out. With 3 successes and no
            // force, a tutorial-like template fails here whatever its own success range allows.
            var tutorialRule = forceTutorialOrder ? template.IsTutorialLike : successfulOrdersCount < 1 || !template.IsTutorialLike;
            if (tutorialRule && template.IsAvailableForSuccessCount(successfulOrdersCount))
            {
                result.Add(template);
            }
        }

        return result;
    }

    /// <summary>A template drawn by weight (each at least 1); the last one should the walk end without a pick; none for an empty list.</summary>
    public static SpecialOrderTemplateConfig? PickWeightedTemplate(IReadOnlyList<SpecialOrderTemplateConfig?>? candidates)
    {
        if (candidates is null || candidates.Count == 0)
        {
            return null;
        }

        // A weight below 1 counts as 1, here and in the second loop. Both loops must use the same
        // rule, or the chances would no longer match the weights. Weights 3, 0 and 2 give a total
        // of 6.
        var total = 0;
        foreach (var candidate in candidates)
        {
            if (candidate is not null)
            {
                total += Math.Max(candidate.SelectionWeight, 1);
            }
        }

        // The upper bound is excluded, so r runs from 0 to total - 1. With effective weights 3, 1
        // and 2, an r of 0 to 2 picks the first candidate, 3 the second, and 4 or 5 the third.
        var r = Rng.Range(0, total);
        var running = 0;
        foreach (var candidate in candidates)
        {
            if (candidate is null)
            {
                continue;
            }

            running += Math.Max(candidate.SelectionWeight, 1);
            if (running > r)
            {
                return candidate;
            }
        }

        // With at least one entry present the running sum ends at total, which is above r, so the
        // loop has already returned. A list of nothing but null entries ends here and gives null.
        return candidates[^1];
    }

    /// <summary>The template can make a wood line from the snapshot or a furniture line from the open workshop.</summary>
    public bool CanTemplateProduceAnyValidOrder(SpecialOrderTemplateConfig template, SpecialOrderResourceAvailabilitySnapshot snapshot) =>
        CanTemplateProduceAnyWoodLine(template, snapshot) || CanTemplateProduceAnyFurnitureLine(template);

    /// <summary>
    /// One snapshot entry that covers the template's minimum amount is enough; larger amounts are
    /// settled later by DetermineRequiredAmount.
    /// </summary>
    private bool CanTemplateProduceAnyWoodLine(SpecialOrderTemplateConfig template, SpecialOrderResourceAvailabilitySnapshot snapshot) =>
        snapshot.Entries.Exists(e => IsWoodCandidate(template, snapshot, e.Descriptor));

    /// <summary>
    /// The plain flag and the workshop are tested before the walk through the recipes. Which
    /// category is found does not matter here, just that there is one.
    /// </summary>
    private bool CanTemplateProduceAnyFurnitureLine(SpecialOrderTemplateConfig template) =>
        template.AllowFurnitureLines && IsWorkshopOpened() && TryGetAnyAvailableFurnitureCategory(template, out _);

    /// <summary>The category of the first usable recipe, in database order, that the template allows; <c>Other</c> and false without one.</summary>
    private bool TryGetAnyAvailableFurnitureCategory(SpecialOrderTemplateConfig template, out FurnitureCategory category)
    {
        category = FurnitureCategory.Other;
        foreach (var recipe in _furnitureRecipeDatabase?.Recipes ?? [])
        {
            // The usable test is false for a null recipe, so it must stand before the category is
            // read.
            if (IsFurnitureRecipeUsableForSpecialOrder(recipe) && template.AllowsFurnitureCategory(recipe!.Category))
            {
                category = recipe.Category;
                return true;
            }
        }

        return false;
    }

    /// <summary>The recipe is unlocked for the player and its assembly data is complete.</summary>
    private bool IsFurnitureRecipeUsableForSpecialOrder(FurnitureRecipeConfig? recipe) =>
        recipe is not null && _furnitureRecipeDatabase is not null && _furnitureRecipeDatabase.IsRecipeAvailable(recipe)
        && FurnitureRecipeValidator.HasValidAssemblyData(recipe);

    /// <summary>
    /// A missing or destroyed workshop counts as closed, which takes furniture out of the choice
    /// without failing the generation.
    /// </summary>
    private bool IsWorkshopOpened() => _furnitureWorkshop is { } workshop && Alive(workshop) && workshop.IsOpened;

    /// <summary>
    /// Needs the config and the availability service to be set; TryGenerateOrder has checked both
    /// by the time it gets here, and other callers of the public methods must see to it themselves.
    /// </summary>
    private bool IsWoodCandidate(SpecialOrderTemplateConfig template, SpecialOrderResourceAvailabilitySnapshot snapshot, WoodResourceDescriptor descriptor) =>
        template.AllowsDescriptor(descriptor)
        && _availabilityService!.CanFulfillLine(snapshot, descriptor, template.MinItemsPerLine, _config!.ResourceAvailabilityReserveMultiplier);

    /// <summary>The possible lines of an order from this template.</summary>
    public List<SpecialOrderLineCandidate> CollectLineCandidates(SpecialOrderTemplateConfig template, SpecialOrderResourceAvailabilitySnapshot snapshot)
    {
        var wood = new List<SpecialOrderLineCandidate>();
        foreach (var entry in snapshot.Entries)
        {
            if (IsWoodCandidate(template, snapshot, entry.Descriptor))
            {
                wood.Add(SpecialOrderLineCandidate.CreateWood(entry.Descriptor));
            }
        }

        var furniture = new List<SpecialOrderLineCandidate>();
        if (template.AllowFurnitureLines && IsWorkshopOpened() && _furnitureRecipeDatabase is not null)
        {
            foreach (var recipe in _furnitureRecipeDatabase.Recipes ?? [])
            {
                // An order asks for a category and not for a recipe, so three usable recipes of
                // one category give a single candidate. Duplicates would let one order hold two
                // lines of the same category.
                if (IsFurnitureRecipeUsableForSpecialOrder(recipe) && template.AllowsFurnitureCategory(recipe!.Category)
                    && !furniture.Exists(c => c.FurnitureCategory == recipe.Category))
                {
                    furniture.Add(SpecialOrderLineCandidate.CreateFurniture(recipe.Category));
                }
            }
        }

        // A mixed template offers both kinds in one list. Any other keeps the order to one kind:
        // the one that has candidates, or a draw between the two when both have.
        if (template.AllowMixedWoodAndFurnitureLines)
        {
            wood.AddRange(furniture);
            return wood;
        }

        if (wood.Count == 0)
        {
            return furniture;
        }

        if (furniture.Count > 0)
        {
            // The draw gives 0 or 1, so both kinds are equally likely, however many candidates
            // each has.
            return Rng.Range(0, 2) == 1 ? furniture : wood;
        }

        return wood;
    }

    /// <summary>Builds the lines, time limit and reward settings of an order from the template; false when it cannot.</summary>
    public bool TryBuildOrderFromTemplate(SpecialOrderTemplateConfig? template, SpecialOrderResourceAvailabilitySnapshot? snapshot,
        out SpecialOrderRuntimeData? order)
    {
        order = null;
        if (template is null || snapshot is null || _config is null)
        {
            return false;
        }

        var candidates = CollectLineCandidates(template, snapshot);
        if (candidates.Count == 0)
        {
            DebugLog("Template '" + template.Id + "' has zero valid candidates after filtering.");
            return false;
        }

        int lineCount;
        if (template.IsTutorialLike)
        {
            lineCount = 1;
        }
        else
        {
            // The added 1 makes the maximum itself possible. With bounds 2 and 4 and three
            // candidates, a drawn 4 is cut to 3 lines; a draw of 0 or less becomes 1, so an order
            // has at least one line.
            var drawn = Rng.Range(template.MinOrderLinesCount, template.MaxOrderLinesCount + 1);
            lineCount = drawn <= 0 ? 1 : Math.Min(drawn, candidates.Count);
        }

        // The cap above could leave fewer lines than the template's minimum, so too few candidates
        // reject the template instead of giving a shorter order. This applies to tutorial-like
        // templates too, although they use a single line.
        if (candidates.Count < template.MinOrderLinesCount)
        {
            DebugLog(string.Format(CultureInfo.InvariantCulture, "Template '{0}' rejected because available candidate count {1} ", template.Id, candidates.Count)
                + string.Format(CultureInfo.InvariantCulture, "is below MinOrderLinesCount={0}.", template.MinOrderLinesCount));
            return false;
        }

        var lines = new List<SpecialOrderLineData>(lineCount);
        // A copy to draw from: TryBuildLine removes what it picks, so no candidate is used twice.
        // The line count does not exceed the candidate count, so the copy cannot run out early.
        var working = new List<SpecialOrderLineCandidate>(candidates);
        for (var i = 0; i < lineCount; i++)
        {
            // One line without a usable amount fails the whole template, and the lines built so
            // far are dropped with it.
            if (!TryBuildLine(template, snapshot, working, out var line))
            {
                DebugLog(string.Format(CultureInfo.InvariantCulture, "Template '{0}' failed while building line index {1}.", template.Id, i));
                return false;
            }

            lines.Add(line!);
        }

        // Without a living buffs service both multipliers are 1, so the template's time and the
        // config's multiplier apply unchanged.
        var buffs = PlayerBuffsService.Instance is { } service && Alive(service) ? service : null;
        var rewardMultiplier = buffs?.GetSpecialOrderRewardMultiplier() ?? 1f;
        var durationMultiplier = buffs?.GetSpecialOrderDurationMultiplier() ?? 1f;
        // Multipliers are frozen here as whole percents, so later changes to buffs or config do
        // not alter a running order. A buff of 1.25 on a config multiplier of 1.5 gives 187.5,
        // stored as 188 because halves go to the even number. A time of 600 seconds with a
        // duration multiplier of 1.25 becomes 750.
        order = new SpecialOrderRuntimeData
        {
            TemplateId = template.Id,
            IsTutorialOrder = template.IsTutorialLike,
            Lines = lines,
            RemainingTimeSeconds = Math.Max(0, SpecialOrdersRuntimeService.RoundToEven(template.CompletionTimeSeconds * durationMultiplier)),
            RewardedExtensionsUsedCount = 0,
            State = SpecialOrderState.Active,
            SuccessfulRewardMultiplierSnapshotPercent =
                SpecialOrdersRuntimeService.RoundToEven(rewardMultiplier * _config.SuccessfulOrderRewardMultiplier * 100f),
            RewardedRewardMultiplierSnapshotPercent = SpecialOrdersRuntimeService.RoundToEven(_config.SuccessfulOrderRewardedMultiplier * 100f),
            RemainingTimeBonusPerSecondSnapshot = _config.RemainingTimeBonusPerSecond,
            BaseRewardSnapshot = CalculateBaseReward(lines),
        };
        return true;
    }

    /// <summary>Picks a candidate, sizes its line and takes it out of the working list.</summary>
    private bool TryBuildLine(SpecialOrderTemplateConfig template, SpecialOrderResourceAvailabilitySnapshot snapshot,
        List<SpecialOrderLineCandidate> working, out SpecialOrderLineData? line)
    {
        line = null;
        if (working.Count == 0)
        {
            return false;
        }

        var index = Rng.Range(0, working.Count);
        var candidate = working[index];
        working.RemoveAt(index);
        if (candidate.RequirementType == SpecialOrderLineRequirementType.Furniture)
        {
            // The furniture amount comes from the template's bounds alone; the snapshot is not
            // consulted.
            var furnitureAmount = DetermineFurnitureRequiredAmount(template);
            if (furnitureAmount <= 0)
            {
                return false;
            }

            line = new SpecialOrderLineData
            {
                RequirementType = SpecialOrderLineRequirementType.Furniture,
                FurnitureCategory = candidate.FurnitureCategory,
                RequiredAmount = furnitureAmount,
            };
            return true;
        }

        var amount = DetermineRequiredAmount(template, snapshot, candidate.Descriptor);
        // Zero means the snapshot does not cover even the minimum. Letting it through would put a
        // line into the order that asks for nothing.
        if (amount <= 0)
        {
            return false;
        }

        line = new SpecialOrderLineData
        {
            RequirementType = SpecialOrderLineRequirementType.WoodResource,
            Descriptor = candidate.Descriptor,
            RequiredAmount = amount,
        };
        return true;
    }

    /// <summary>
    /// The added 1 includes the maximum: bounds 1 and 3 give 1, 2 or 3. A tutorial-like template
    /// takes its minimum without a draw.
    /// </summary>
    private static int DetermineFurnitureRequiredAmount(SpecialOrderTemplateConfig template) =>
        template.IsTutorialLike
            ? template.MinFurnitureItemsPerLine
            : Rng.Range(template.MinFurnitureItemsPerLine, template.MaxFurnitureItemsPerLine + 1);

    /// <summary>
    /// The amount of a wood line: the minimum for a tutorial-like template, else drawn from the minimum up to the
    /// largest amount the snapshot covers with the margin; 0 when not even the minimum is covered.
    /// </summary>
    public int DetermineRequiredAmount(SpecialOrderTemplateConfig template, SpecialOrderResourceAvailabilitySnapshot snapshot,
        WoodResourceDescriptor descriptor)
    {
        var reserve = _config?.ResourceAvailabilityReserveMultiplier ?? 1f;
        var largest = 0;
        // Walks down from the maximum and stops at the first covered amount, which is therefore
        // the largest. With bounds 2 and 10 and cover for 6, the amounts 10 to 7 fail, 6 is kept,
        // and the draw below gives 2 to 6.
        for (var amount = template.MaxItemsPerLine; amount >= template.MinItemsPerLine; amount--)
        {
            if (_availabilityService is not null && _availabilityService.CanFulfillLine(snapshot, descriptor, amount, reserve))
            {
                largest = amount;
                break;
            }
        }

        // Zero stands for no covered amount. It also comes out when the availability service is
        // missing or the maximum lies below the minimum.
        if (largest == 0)
        {
            return 0;
        }

        return template.IsTutorialLike ? template.MinItemsPerLine : Rng.Range(template.MinItemsPerLine, largest + 1);
    }

    /// <summary>The summed price of every line's full amount; 0 without the price sources.</summary>
    public int CalculateBaseReward(IReadOnlyList<SpecialOrderLineData?>? lines)
    {
        // The wood price sources are required up front, so without them an order made up of
        // furniture lines gets 0 as well.
        if (lines is null || _mappingDatabase is null || _carryableDatabase is null || _pricingService is null || !Alive(_pricingService))
        {
            return 0;
        }

        // A line that cannot be priced adds nothing and the sum goes on. Five items at 12 and two
        // pieces of furniture at 80 give 60 + 160 = 220.
        var total = 0;
        foreach (var line in lines)
        {
            if (line is null || line.RequiredAmount <= 0)
            {
                continue;
            }

            if (line.IsFurnitureRequirement)
            {
                total += CalculateFurnitureBaseReward(line);
                continue;
            }

            // The price is reached in steps: descriptor to carryable id, id to template object,
            // and its Carryable to a price. A break in this chain skips the line with a log entry.
            if (!_mappingDatabase.TryGetCarryableId(line.Descriptor, out var id))
            {
                DebugLog("Base reward skipped for descriptor '" + line.Descriptor + "' because mapping was not found.");
                continue;
            }

            if (_carryableDatabase.GetTemplate(id)?.GetComponent<Carryable>() is not { } template)
            {
                DebugLog("Base reward skipped for carryable id '" + id + "' because its template was not found.");
                continue;
            }

            total += _pricingService.CalculatePrice(template) * line.RequiredAmount;
        }

        return total;
    }

    /// <summary>
    /// The line names a category and not a recipe, so the first usable recipe, in the order the
    /// database returns them, sets the price for all its pieces. A negative sell price counts as 0.
    /// </summary>
    private int CalculateFurnitureBaseReward(SpecialOrderLineData line)
    {
        if (_furnitureRecipeDatabase is null)
        {
            return 0;
        }

        // The list may still hold the recipes of the previous line, which could otherwise set the
        // price of this one.
        _furnitureRecipesBuffer.Clear();
        _furnitureRecipeDatabase.GetRecipesByCategory(line.FurnitureCategory, _furnitureRecipesBuffer);
        foreach (var recipe in _furnitureRecipesBuffer)
        {
            if (IsFurnitureRecipeUsableForSpecialOrder(recipe))
            {
                return Math.Max(recipe.SellPrice, 0) * line.RequiredAmount;
            }
        }

        return 0;
    }

    /// <summary>
    /// Output needs this component's switch; SpecialOrdersDebug then applies its own
    /// development-build test.
    /// </summary>
    private void DebugLog(string message)
    {
        if (_enableDebugLogs)
        {
            SpecialOrdersDebug.Log(message, this);
        }
    }

    /// <summary>One possible line before its amount is chosen.</summary>
    public sealed class SpecialOrderLineCandidate
    {
        /// <summary>
        /// Private, so candidates come from the two factory methods and the kind agrees with the
        /// value that was filled in.
        /// </summary>
        private SpecialOrderLineCandidate(SpecialOrderLineRequirementType type, WoodResourceDescriptor descriptor, FurnitureCategory category)
        {
            RequirementType = type;
            Descriptor = descriptor;
            FurnitureCategory = category;
        }

        public SpecialOrderLineRequirementType RequirementType { get; }

        /// <summary>
        /// Meaningful for a wood candidate; a furniture candidate holds the default descriptor, so
        /// check RequirementType before reading it.
        /// </summary>
        public WoodResourceDescriptor Descriptor { get; }

        /// <summary>
        /// A wood candidate holds the default category here, which its value alone does not tell
        /// apart from a chosen one.
        /// </summary>
        public FurnitureCategory FurnitureCategory { get; }

        public static SpecialOrderLineCandidate CreateWood(WoodResourceDescriptor descriptor) => new(SpecialOrderLineRequirementType.WoodResource, descriptor, default);

        public static SpecialOrderLineCandidate CreateFurniture(FurnitureCategory category) => new(SpecialOrderLineRequirementType.Furniture, default, category);
    }
}
