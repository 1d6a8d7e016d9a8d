/*
 * Checks the verdict on whether a recipe can be crafted from given boards, the counting of
 * rewarded views that unlocks a recipe, and the lookup of recipes by id. Recipes and databases are
 * made in memory by helper methods, while the save system and game scene come from the base
 * fixture. Verdicts are asked of the validator with and without a database. The unlock tests start
 * the save system first, then read and change its furniture workshop record, because progress can
 * be counted only once there is a save to hold it.
 */
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>Whether a recipe can be crafted from the workshop's boards, and the rewarded views that unlock one.</summary>
public sealed class FurnitureRecipeAvailabilityTests : SaveSystemFixture
{
    /// <summary>
    /// The asset's name gets a fresh GUID, so two recipes may share an id without sharing a name;
    /// RecipeId holds the id exactly as given. Values set in the setup action pass the asset's
    /// check on creation, while those assigned later don't.
    /// </summary>
    private static FurnitureRecipeConfig Recipe(string id, Action<FurnitureRecipeConfig>? setup = null) =>
        AssetDatabase.Create<FurnitureRecipeConfig>(id + Guid.NewGuid().ToString("N"), r =>
        {
            r.RecipeId = id;
            setup?.Invoke(r);
        });

    /// <summary>
    /// The least that counts as complete assembly data: both templates, a layout, one part, and one
    /// step that names this part by the same id.
    /// </summary>
    private static void Complete(FurnitureRecipeConfig r)
    {
        r.FinishedCarryableTemplate = new GameObject("item");
        r.CustomizationPreviewTemplate = new GameObject("preview");
        r.Assembly = new FurnitureAssemblyConfig
        {
            AssemblyLayoutTemplate = new GameObject("layout"),
            Parts = [new FurnitureAssemblyPartConfig { PartId = "seat_01" }],
            Steps = [new FurnitureAssemblyStepConfig { SourcePartId = "seat_01" }],
        };
    }

    /// <summary>
    /// The defaults describe boards that a recipe without special demands accepts, so a row names
    /// just what differs from them.
    /// </summary>
    private static WoodResourceDescriptor Boards(WoodType wood, CarryableSizeCategory size = CarryableSizeCategory.Middle,
        WoodProcessingStage stage = WoodProcessingStage.PolishedBoards) => new(wood, size, stage);

    /// <summary>
    /// The rows also fix the order of reasons: a locked recipe stays locked with fitting boards or
    /// none, and missing boards are reported before a wrong wood. Missing assembly data matters
    /// only when the caller asks for it.
    /// </summary>
    public static TheoryData<string, FurnitureRecipeAvailabilityState, string> Verdicts => new()
    {
        { "no recipe", FurnitureRecipeAvailabilityState.InvalidConfig, "FurnitureRecipe_InvalidConfig" },
        { "locked, no boards", FurnitureRecipeAvailabilityState.Locked, "FurnitureRecipe_Locked" },
        { "locked, fitting boards", FurnitureRecipeAvailabilityState.Locked, "FurnitureRecipe_Locked" },
        { "rewarded without views", FurnitureRecipeAvailabilityState.Locked, "FurnitureRecipe_Locked" },
        { "no boards", FurnitureRecipeAvailabilityState.MissingInput, "FurnitureRecipe_MissingInput" },
        { "debarked oak", FurnitureRecipeAvailabilityState.WrongWoodType, "FurnitureRecipe_WrongWoodType" },
        { "oak only, small polished oak", FurnitureRecipeAvailabilityState.Available, "FurnitureRecipe_Available" },
        { "oak only, large polished oak", FurnitureRecipeAvailabilityState.Available, "FurnitureRecipe_Available" },
        { "oak only, polished pine", FurnitureRecipeAvailabilityState.WrongWoodType, "FurnitureRecipe_WrongWoodType" },
        { "oak only, unpolished oak", FurnitureRecipeAvailabilityState.WrongWoodType, "FurnitureRecipe_WrongWoodType" },
        { "no requirement record", FurnitureRecipeAvailabilityState.WrongWoodType, "FurnitureRecipe_WrongWoodType" },
        { "no assembly data, not asked", FurnitureRecipeAvailabilityState.Available, "FurnitureRecipe_Available" },
        { "no assembly data, asked", FurnitureRecipeAvailabilityState.InvalidConfig, "FurnitureRecipe_InvalidConfig" },
        { "complete, asked", FurnitureRecipeAvailabilityState.Available, "FurnitureRecipe_Available" },
    };

    /// <summary>
    /// Each name in the table has an arm in the switch below, which builds its recipe and input
    /// when the test runs; an unknown name throws.
    /// </summary>
    [Theory]
    [MemberData(nameof(Verdicts))]
    public void The_first_reason_that_applies_is_the_verdict(string situation, FurnitureRecipeAvailabilityState state, string key)
    {
        // With a save in place, the rewarded row is locked for want of views and not for want of a
        // save.
        CreateSaveSystem();
        StartGameScene();
        var locked = FurnitureRecipeAvailabilityType.Locked;
        // Restricts the wood but not the size, so small and large polished oak both pass, while
        // pine and unpolished oak fail.
        var oakOnly = new FurnitureRecipeInputRequirement { AcceptAnyWoodType = false, RequiredWoodType = WoodType.Oak };
        // In the row without boards the descriptor would fit, yet the false flag decides: the
        // input isn't considered when there is none.
        var (recipe, hasInput, input, assembly) = situation switch
        {
            "no recipe" => (null, true, Boards(WoodType.Oak), false),
            "locked, no boards" => (Recipe("throne", r => r.Availability = locked), false, default, false),
            "locked, fitting boards" => (Recipe("throne", r => (r.Availability, r.InputRequirement) = (locked, oakOnly)), true, Boards(WoodType.Oak), false),
            "rewarded without views" => (Recipe("bench", r => r.Availability = FurnitureRecipeAvailabilityType.RewardedUnlock), false, default, false),
            "no boards" => (Recipe("chair"), false, Boards(WoodType.Oak), false),
            "debarked oak" => (Recipe("chair"), true, Boards(WoodType.Oak, stage: WoodProcessingStage.DebarkedLog), false),
            "oak only, small polished oak" => (Recipe("cabinet", r => r.InputRequirement = oakOnly), true, Boards(WoodType.Oak, CarryableSizeCategory.Small), false),
            "oak only, large polished oak" => (Recipe("cabinet", r => r.InputRequirement = oakOnly), true, Boards(WoodType.Oak, CarryableSizeCategory.Large), false),
            "oak only, polished pine" => (Recipe("cabinet", r => r.InputRequirement = oakOnly), true, Boards(WoodType.Pine), false),
            "oak only, unpolished oak" => (Recipe("cabinet", r => r.InputRequirement = oakOnly), true, Boards(WoodType.Oak, stage: WoodProcessingStage.BoardsBundle), false),
            "no requirement record" => (NoRequirement(), true, Boards(WoodType.Pine), false),
            "no assembly data, not asked" => (Recipe("chair"), true, Boards(WoodType.Birch), false),
            "no assembly data, asked" => (Recipe("chair"), true, Boards(WoodType.Birch), true),
            "complete, asked" => (Recipe("chair", Complete), true, Boards(WoodType.Birch), true),
            _ => throw new ArgumentOutOfRangeException(nameof(situation)),
        };

        var database = AssetDatabase.Create<FurnitureRecipeDatabase>("db" + Guid.NewGuid().ToString("N"), d => d.Recipes = [recipe]);
        var verdict = FurnitureRecipeValidator.Evaluate(recipe, database, hasInput, input, assembly);
        Assert.Equal((state, key, state == FurnitureRecipeAvailabilityState.Available), (verdict.State, verdict.ReasonLocalizationKey, verdict.CanCraft));
        Assert.Equal(verdict, FurnitureRecipeValidator.Evaluate(recipe, null, hasInput, input, assembly)); // the database asks the same service

        // A missing requirement accepts no wood at all, unlike the default one, which takes birch
        // in a later row.
        static FurnitureRecipeConfig NoRequirement()
        {
            var r = Recipe("stool");
            r.InputRequirement = null; // a record lost after loading
            return r;
        }
    }

    /// <summary>
    /// Follows one recipe from its limits through each counted view to the unlock, with one view
    /// more than it needs.
    /// </summary>
    [Fact]
    public void Required_views_are_kept_in_one_to_three_and_three_views_unlock_a_recipe_one_saved_view_at_a_time()
    {
        // The setup values are clamped on creation: 0 becomes 1 and 7 becomes 3.
        var zero = Recipe("a", r => r.RewardedUnlockRequiredViews = 0);
        var seven = Recipe("b", r => r.RewardedUnlockRequiredViews = 7);
        Assert.Equal((1, 3), (zero.RewardedUnlockRequiredViews, seven.RewardedUnlockRequiredViews));
        zero.RewardedUnlockRequiredViews = 0; // changed at run time, after the editor's check
        seven.RewardedUnlockRequiredViews = 7;
        // The service clamps again when it reads, so raw values assigned later do no harm to the
        // count; a null recipe reads as 1.
        Assert.Equal((1, 3, 1), (FurnitureRecipeUnlockService.GetRequiredRewardedViews(zero), FurnitureRecipeUnlockService.GetRequiredRewardedViews(seven),
            FurnitureRecipeUnlockService.GetRequiredRewardedViews(null)));

        // The spaces round the id are deliberate: the save record must hold it trimmed, while the
        // database must not trim it.
        var table = Recipe(" table ", r => (r.Availability, r.RewardedUnlockRequiredViews) = (FurnitureRecipeAvailabilityType.RewardedUnlock, 3));
        // Without a save system the call returns false but still fills its results: nothing
        // watched, three required, not unlocked now.
        Assert.False(FurnitureRecipeUnlockService.TryAddRewardedProgress(table, out var watched, out var required, out var now)); // nowhere to count
        Assert.Equal((0, 3, false), (watched, required, now));

        var save = CreateSaveSystem();
        StartGameScene();
        Host.RunFor(0.2);
        var record = save.Data.FurnitureWorkshop;
        Assert.True(FurnitureRecipeUnlockService.CanUnlockByRewarded(table));
        // Each entry holds whether the view counted, the views watched, the views required,
        // whether this view unlocked the recipe, and the saves it caused.
        var seen = new List<(bool, int, int, bool, int)>();
        for (var view = 0; view < 4; view++)
        {
            // Cleared before each view and read after a short run, so the count covers the saves
            // of this view alone.
            Saves.Clear();
            var counted = FurnitureRecipeUnlockService.TryAddRewardedProgress(table, out watched, out required, out now);
            Host.RunFor(0.05);
            seen.Add((counted, watched, required, now, Saves.Count));
            if (view == 0)
            {
                Assert.Equal([("table", 1)], record.RewardedUnlockProgress.Select(r => (r.RecipeId, r.WatchedRewardedCount)));
            }
        }

        // Views one to three each count and save once, and the third reports the unlock. The
        // fourth is turned down: it still reads 3 of 3, but neither unlocks again nor saves.
        Assert.Equal([(true, 1, 3, false, 1), (true, 2, 3, false, 1), (true, 3, 3, true, 1), (false, 3, 3, false, 0)], seen);
        Assert.Equal(["table"], record.UnlockedRecipeIds); // trimmed by the unlock service
        // The unlock replaces the progress entry, so a recipe isn't left in both lists.
        Assert.Empty(record.RewardedUnlockProgress);
        Assert.True(FurnitureRecipeUnlockService.IsRecipeUnlocked(table));
        Assert.False(FurnitureRecipeUnlockService.CanUnlockByRewarded(table));

        // The database looks ids up exactly as they are written.
        var database = AssetDatabase.Create<FurnitureRecipeDatabase>("db" + Guid.NewGuid().ToString("N"), d => d.Recipes = [table]);
        Assert.True(database.TryGetRecipe(" table ", out var found));
        Assert.Same(table, found);
        Assert.False(database.TryGetRecipe("table", out _));
    }

    /// <summary>
    /// The first half reads progress that is already in the save, the second unlocks without
    /// counting any views.
    /// </summary>
    [Fact]
    public void Saved_views_count_up_to_the_required_ones_and_only_a_rewarded_recipe_is_unlocked_at_once()
    {
        var save = CreateSaveSystem();
        StartGameScene();
        Host.RunFor(0.2);
        var record = save.Data.FurnitureWorkshop;
        var shelf = Recipe("shelf", r => (r.Availability, r.RewardedUnlockRequiredViews) = (FurnitureRecipeAvailabilityType.RewardedUnlock, 2));
        // The saved id has a leading space and more views than needed: it must still match the
        // recipe, and 5 must read as 2.
        record.RewardedUnlockProgress.Add(new FurnitureRecipeRewardedUnlockProgressSaveData { RecipeId = " shelf", WatchedRewardedCount = 5 });
        Assert.Equal(2, FurnitureRecipeUnlockService.GetWatchedRewardedViews(shelf)); // capped at the required views
        // A blank id matches no progress and gives zero.
        Assert.Equal(0, FurnitureRecipeUnlockService.GetWatchedRewardedViews(Recipe("  ")));

        // A recipe open by default and a locked one are both refused, and neither leaves an id in
        // the save, as the last check shows.
        Assert.False(FurnitureRecipeUnlockService.UnlockRewardedRecipe(Recipe("stool")));
        Assert.False(FurnitureRecipeUnlockService.UnlockRewardedRecipe(Recipe("throne", r => r.Availability = FurnitureRecipeAvailabilityType.Locked)));
        var bench = Recipe("bench", r => r.Availability = FurnitureRecipeAvailabilityType.RewardedUnlock);
        Assert.True(FurnitureRecipeUnlockService.UnlockRewardedRecipe(bench));
        Assert.False(FurnitureRecipeUnlockService.UnlockRewardedRecipe(bench)); // already unlocked
        Assert.Equal(["bench"], record.UnlockedRecipeIds);
    }

    /// <summary>
    /// Null entries and empty ids in the list must not break the lookup, and asking for a null or
    /// empty id finds nothing.
    /// </summary>
    [Fact]
    public void A_later_recipe_of_the_same_id_wins_the_lookup()
    {
        var (first, second) = (Recipe("chair"), Recipe("chair"));
        var database = AssetDatabase.Create<FurnitureRecipeDatabase>("db" + Guid.NewGuid().ToString("N"), d => d.Recipes = [first, null, Recipe(""), second]);
        Assert.True(database.TryGetRecipe("chair", out var found));
        Assert.Same(second, found);
        Assert.False(database.TryGetRecipe("", out _));
        Assert.False(database.TryGetRecipe(null, out _));
    }
}
