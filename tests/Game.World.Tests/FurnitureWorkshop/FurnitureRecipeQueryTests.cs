/*
 * Checks the recipe queries that special orders rely on: listing by category, availability for the
 * player, and completeness of the assembly data. The database answers the first two and the
 * validator the third. Availability depends on the save system of the base fixture, and asking for
 * it can itself unlock a rewarded recipe and cause a save, so that test runs its steps in a fixed
 * order.
 */
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Saving;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>What special orders ask of the furniture recipes: by category, unlocked for the player, complete assembly data.</summary>
public sealed class FurnitureRecipeQueryTests : SaveSystemFixture
{
    private static FurnitureRecipeConfig Recipe(string id, FurnitureCategory category = FurnitureCategory.Chair,
        Action<FurnitureRecipeConfig>? setup = null) =>
        AssetDatabase.Create<FurnitureRecipeConfig>(id + Guid.NewGuid().ToString("N"), r =>
        {
            (r.RecipeId, r.Category) = (id, category);
            // Runs last, so a change can also overwrite the id or category set just before.
            setup?.Invoke(r);
        });

    /// <summary>
    /// The list starts with a table recipe to show that old content is dropped; the null entry in
    /// the database is skipped, and a category without recipes leaves the list empty.
    /// </summary>
    [Fact]
    public void Recipes_of_a_category_replace_what_the_list_held_in_database_order()
    {
        var (a, b, c) = (Recipe("a"), Recipe("b", FurnitureCategory.Table), Recipe("c"));
        var database = AssetDatabase.Create<FurnitureRecipeDatabase>("db" + Guid.NewGuid().ToString("N"), d => d.Recipes = [a, null, b, c]);
        var results = new List<FurnitureRecipeConfig> { b };
        database.GetRecipesByCategory(FurnitureCategory.Chair, results);
        Assert.Equal([a, c], results);
        database.GetRecipesByCategory(FurnitureCategory.Shelf, results);
        Assert.Empty(results);
        database.GetRecipesByCategory(FurnitureCategory.Chair, null); // nothing to fill
    }

    [Fact]
    public void Default_recipes_are_available_locked_ones_never_and_rewarded_ones_once_their_views_are_saved()
    {
        // Holds no recipes: availability is judged from the recipe passed in, not from a lookup.
        var database = AssetDatabase.Create<FurnitureRecipeDatabase>("db" + Guid.NewGuid().ToString("N"));
        var rewarded = Recipe(" bench ", setup: r => (r.Availability, r.RewardedUnlockRequiredViews) = (FurnitureRecipeAvailabilityType.RewardedUnlock, 7));
        Assert.Equal(3, rewarded.RewardedUnlockRequiredViews); // kept in 1..3
        Assert.False(database.IsRecipeAvailable(rewarded)); // no save system: rewarded recipes read as locked
        Assert.True(database.IsRecipeAvailable(Recipe("stool")));
        Assert.False(database.IsRecipeAvailable(null));

        var save = CreateSaveSystem();
        StartGameScene();
        Host.RunFor(0.5);
        var record = save.Data.FurnitureWorkshop;
        var locked = Recipe("throne", setup: r => r.Availability = FurnitureRecipeAvailabilityType.Locked);
        // An id among the unlocked ones doesn't open a locked recipe; the type decides first.
        record.UnlockedRecipeIds.Add("throne");
        Assert.False(database.IsRecipeAvailable(locked));

        // The trimmed id matches the recipe's " bench ", but 2 views of 3 aren't enough yet.
        record.RewardedUnlockProgress.Add(new FurnitureRecipeRewardedUnlockProgressSaveData { RecipeId = "bench", WatchedRewardedCount = 2 });
        Assert.False(database.IsRecipeAvailable(rewarded));
        rewarded.RewardedUnlockRequiredViews = 2; // lowered after the player watched them: unlocked at the next query
        Saves.Clear();
        Assert.True(database.IsRecipeAvailable(rewarded));
        // The query has changed the save: the id is added in trimmed form and its progress entry
        // removed.
        Assert.Equal(["throne", "bench"], record.UnlockedRecipeIds);
        Assert.Empty(record.RewardedUnlockProgress);
        Host.RunFor(0.1);
        // One save entry results, read after a short run of the host.
        Assert.Equal([false], Saves);
        Assert.True(database.IsRecipeAvailable(rewarded));
    }

    [Fact]
    public void Assembly_data_is_valid_only_with_an_id_both_templates_a_layout_and_steps_that_name_present_parts()
    {
        // Builds a fresh recipe on each call and applies the change last, so one broken case can't
        // affect the next. The steps name the parts in reverse order, which shows that they're
        // matched by id and not by position.
        FurnitureRecipeConfig Complete(Action<FurnitureRecipeConfig>? change = null) => Recipe("chair", setup: r =>
        {
            r.FinishedCarryableTemplate = new GameObject("item");
            r.CustomizationPreviewTemplate = new GameObject("preview");
            r.Assembly = new FurnitureAssemblyConfig
            {
                AssemblyLayoutTemplate = new GameObject("layout"),
                Parts = [new FurnitureAssemblyPartConfig { PartId = "seat_01" }, new FurnitureAssemblyPartConfig { PartId = "leg_02" }],
                Steps = [new FurnitureAssemblyStepConfig { SourcePartId = "leg_02" }, new FurnitureAssemblyStepConfig { SourcePartId = "seat_01" }],
            };
            change?.Invoke(r);
        });

        Assert.True(FurnitureRecipeValidator.HasValidAssemblyData(Complete()));
        Assert.False(FurnitureRecipeValidator.HasValidAssemblyData(null));
        // Each change spoils an otherwise complete recipe. Blanking the second part's id also
        // leaves the first step, which names leg_02, without its part.
        Assert.All(new Action<FurnitureRecipeConfig>[]
        {
            r => r.RecipeId = "  ",
            r => r.FinishedCarryableTemplate = null,
            r => r.CustomizationPreviewTemplate = null,
            r => r.Assembly = null,
            r => r.Assembly!.AssemblyLayoutTemplate = null,
            r => r.Assembly!.Parts = [],
            r => r.Assembly!.Steps = [],
            r => r.Assembly!.Parts[1] = new FurnitureAssemblyPartConfig { PartId = "" },
            r => r.Assembly!.Steps[0] = null,
            r => r.Assembly!.Steps[1] = new FurnitureAssemblyStepConfig { SourcePartId = "Seat_01" }, // ids compare exactly
        }, change => Assert.False(FurnitureRecipeValidator.HasValidAssemblyData(Complete(change))));
    }
}
