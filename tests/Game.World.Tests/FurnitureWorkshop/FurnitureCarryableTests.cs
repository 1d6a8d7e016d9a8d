/*
 * Follows the furniture record that a finished piece carries: how it is applied or refused, how
 * price and category are found through the recipe id, and how it goes into a save and back. The
 * pieces come from a CarryRig whose database must hold their template before they are spawned, or
 * are built bare for the failure cases. The record holds only the recipe's id, so price and
 * category depend on the piece's recipe database and fail with a warning when the lookup does.
 * Applying and saving both copy the record, so changes outside never reach the piece.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.SpecialOrders;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>A finished piece of furniture: its record, its recipe's price and category, and its save record.</summary>
public sealed class FurnitureCarryableTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each call builds a new record, so a test can change one and compare with another. The null
    /// in the middle must be dropped when the record is applied, and the uneven position shows
    /// whether saving rounds.
    /// </summary>
    private static FurnitureCarryableSaveData Record() => new()
    {
        RecipeId = "chair",
        WasPolished = true,
        InputWoodType = WoodType.Maple,
        Materials =
        [
            new FurnitureCarryableMaterialSaveData { SlotId = "wood", MaterialId = "walnut" },
            null!,
            new FurnitureCarryableMaterialSaveData { SlotId = "cushion", MaterialId = "natural" },
        ],
        Stamp = new FurnitureCarryableStampSaveData
        {
            SpriteId = "leaf", Text = "OAKHILL", LocalPosition = new Vector3(0.1f, 0.4567f, -0.2f), LocalEulerAngles = new Vector3(0f, 181.5f, 90f), Scale = 0.15f,
        },
    };

    /// <summary>
    /// Takes only the warnings, in the order they were logged, and reads the log anew on each call.
    /// </summary>
    private List<string> Warnings() => _host.Log.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToList();

    [Fact]
    public void The_shipped_pieces_are_furniture_items_of_their_template_ids_and_sell_at_their_recipes_price()
    {
        var rig = new CarryRig(_host, withStack: false);
        var database = FurnitureWorkshopAssets.LoadDatabase();
        // Spawn looks pieces up by template id, so the templates have to be registered first.
        foreach (var template in FurnitureWorkshopAssets.FinishedTemplates(database))
        {
            rig.Database.AddTemplate(template);
        }

        (CarryableId Id, string Recipe, int Price, FurnitureCategory Category)[] pieces =
        [
            (CarryableId.Furniture_Chair, "chair", 300, FurnitureCategory.Chair),
            (CarryableId.Furniture_Table, "table", 450, FurnitureCategory.Table),
            (CarryableId.Furniture_Cabinet, "cabinet", 600, FurnitureCategory.Cabinet),
            (CarryableId.Furniture_Wall_Shelf_01, "wall_shelf", 200, FurnitureCategory.Shelf),
        ];
        foreach (var (id, recipe, price, category) in pieces)
        {
            // IsType demands exactly this class; a plain carryable from the same id would fail.
            var piece = Assert.IsType<FurnitureCarryable>(rig.Spawn(id, new Vector3(0f, 1f, 0f)));
            Assert.Equal((id, WoodProcessingStage.Furniture), (piece.Config!.TemplateId, piece.Config.ProcessingStage));
            Assert.Same(database, piece.RecipeDatabase);
            Assert.True(piece.TryApplyRecipeOfTemplate()); // what the developer's spawner gives a piece
            Assert.False(piece.TryApplyRecipeOfTemplate()); // once
            Assert.True(piece.TryGetSellPrice(out var sellPrice));
            Assert.True(piece.TryGetCategory(out var kind));
            Assert.Equal((recipe, price, category), (piece.RecipeId, sellPrice, kind));
        }
    }

    [Fact]
    public void A_record_without_recipe_is_refused_and_an_unknown_recipe_gives_no_price_or_category()
    {
        var recipes = AssetDatabase.Create<FurnitureRecipeDatabase>("db" + Guid.NewGuid().ToString("N"), d => d.Recipes =
        [
            AssetDatabase.Create<FurnitureRecipeConfig>("cheap" + Guid.NewGuid().ToString("N"), r => (r.RecipeId, r.SellPrice) = ("stool", 300)),
        ]);
        // Set after creation, so the value stays negative. The price read below must then be 0,
        // not -5.
        recipes.Recipes[0]!.SellPrice = -5; // below zero after the editor's check
        var piece = new GameObject("Stool").AddComponent<FurnitureCarryable>();
        piece.RecipeDatabase = recipes;
        Assert.False(piece.TryGetSellPrice(out _)); // no record: nothing found, nothing said
        Assert.Empty(Warnings());

        // Null and a blank id are refused alike, each with its own warning, which is why the same
        // message is expected twice.
        Assert.False(piece.ApplyFurnitureData(null));
        Assert.False(piece.ApplyFurnitureData(new FurnitureCarryableSaveData { RecipeId = "  " }));
        Assert.Equal(["Furniture carryable data is missing recipe id.", "Furniture carryable data is missing recipe id."], Warnings());
        Assert.Null(piece.FurnitureData);
        // Without a record the id reads as an empty string rather than null.
        Assert.Equal(string.Empty, piece.RecipeId);

        Assert.True(piece.ApplyFurnitureData(new FurnitureCarryableSaveData { RecipeId = "stool" }));
        Assert.True(piece.TryGetSellPrice(out var price));
        Assert.Equal(0, price);

        // Cleared so that the count below contains only the warnings about the unknown recipe.
        _host.Log.Clear();
        // Applying checks only that an id is present, not that the recipe exists. The unknown one
        // shows up at the first lookup.
        Assert.True(piece.ApplyFurnitureData(new FurnitureCarryableSaveData { RecipeId = "throne" }));
        Assert.False(piece.ApplyFurnitureData(new FurnitureCarryableSaveData())); // keeps what it had
        Assert.Equal("throne", piece.RecipeId);
        Assert.False(piece.TryGetSellPrice(out price));
        Assert.False(piece.TryGetCategory(out var category));
        // A failed lookup still sets its results, to 0 and Other, so nothing from an earlier call
        // remains in them.
        Assert.Equal((0, FurnitureCategory.Other), (price, category));
        // Price and category each look the recipe up and each warn, hence two.
        Assert.Equal(2, Warnings().Count(w => w == "Furniture recipe 'throne' was not found."));

        // A missing database has its own warning, which names the object. Contains is used because
        // the earlier warnings are still in the log.
        piece.RecipeDatabase = null;
        Assert.False(piece.TryGetRecipe(out _));
        Assert.Contains("Recipe database is missing on furniture 'Stool'.", Warnings());
    }

    [Fact]
    public void The_save_record_keeps_the_furniture_record_exactly_and_never_shares_it()
    {
        var rig = new CarryRig(_host, withStack: false);
        var database = FurnitureWorkshopAssets.LoadDatabase();
        rig.Database.AddTemplate(FurnitureTemplates.Finished(FurnitureDesigns.Chair));
        var given = Record();
        var chair = (FurnitureCarryable)rig.Spawn(CarryableId.Furniture_Chair, new Vector3(1f, 0.5f, 2f));
        Assert.True(chair.ApplyFurnitureData(given));
        // One change goes into a list entry and one into the stamp: the piece must have copied the
        // nested objects too, not just the record.
        given.Materials[0].MaterialId = "changed";
        given.Stamp!.Scale = 9f;

        var saved = chair.GetSaveData();
        Assert.Equal((CarryableId.Furniture_Chair, chair.UniqueId), (saved.TemplateId, saved.Id));
        // The same in the other direction: editing what GetSaveData returned must not reach the
        // piece.
        saved.FurnitureData!.RecipeId = "table";
        saved.FurnitureData.Materials.Clear();
        // Two materials remain of the three given, because the null entry was dropped.
        Assert.Equal(("chair", 2, "walnut", 0.15f), (chair.RecipeId, chair.FurnitureData!.Materials.Count, chair.FurnitureData.Materials[0].MaterialId, chair.FurnitureData.Stamp!.Scale));

        // Through the save file's text and back into a new piece.
        var text = SaveJson.Serialize(chair.GetSaveData(), AssetDatabase.JsonOptions);
        // This piece is spawned with an id of its own; loading has to replace it with the saved
        // one, which is checked below.
        var loaded = (FurnitureCarryable)rig.Spawn(CarryableId.Furniture_Chair, Vector3.Zero);
        loaded.Load(SaveJson.Deserialize<CarryableSaveData>(text, AssetDatabase.JsonOptions));
        var expected = Record();
        // Removes the null entry, so that the expected list matches what the piece keeps.
        expected.Materials.RemoveAt(1);
        var data = loaded.FurnitureData!;
        Assert.Equal((expected.RecipeId, expected.WasPolished, expected.InputWoodType), (data.RecipeId, data.WasPolished, data.InputWoodType));
        Assert.Equal(expected.Materials.Select(m => (m.SlotId, m.MaterialId)), data.Materials.Select(m => (m.SlotId, m.MaterialId)));
        Assert.Equal((expected.Stamp!.SpriteId, expected.Stamp.Text, expected.Stamp.LocalPosition, expected.Stamp.LocalEulerAngles, expected.Stamp.Scale),
            (data.Stamp!.SpriteId, data.Stamp.Text, data.Stamp.LocalPosition, data.Stamp.LocalEulerAngles, data.Stamp.Scale));
        Assert.Equal(chair.UniqueId, loaded.UniqueId);
        // The price is not part of the record; it is found again through the loaded recipe id.
        Assert.True(loaded.TryGetSellPrice(out var price));
        Assert.Equal(300, price);

        // Without a stamp the record saves none; a record without furniture data leaves a piece without one.
        Assert.True(chair.ApplyFurnitureData(new FurnitureCarryableSaveData { RecipeId = "chair" }));
        Assert.Null(chair.GetSaveData().FurnitureData!.Stamp);
        var bare = (FurnitureCarryable)rig.Spawn(CarryableId.Furniture_Chair, Vector3.Zero);
        bare.Load(new CarryableSaveData { Id = "bare", TemplateId = CarryableId.Furniture_Chair });
        Assert.Null(bare.FurnitureData);
        Assert.Null(bare.GetSaveData().FurnitureData);
        // Loading a record without furniture data leaves the recipe database in place, so the
        // piece can still be given a recipe later.
        Assert.Same(database, bare.RecipeDatabase);
    }

    [Fact]
    public void A_chair_matches_only_special_order_lines_for_chairs()
    {
        var rig = new CarryRig(_host, withStack: false);
        rig.Database.AddTemplate(FurnitureTemplates.Finished(FurnitureDesigns.Chair));
        // Only the loading matters here, so that the recipes are there before the chair is
        // spawned; the result is not needed.
        _ = FurnitureWorkshopAssets.LoadDatabase();
        var chair = (FurnitureCarryable)rig.Spawn(CarryableId.Furniture_Chair, Vector3.Zero);
        SpecialOrderLineData Line(FurnitureCategory category) => new() { RequirementType = SpecialOrderLineRequirementType.Furniture, FurnitureCategory = category };
        // Without a record the piece has no category, so not even a line for Other may match.
        Assert.DoesNotContain(Enum.GetValues<FurnitureCategory>(), c => Line(c).Matches(chair)); // no record yet
        chair.TryApplyRecipeOfTemplate();
        // All values of the enum are tried, so a category added later is covered as well.
        Assert.Equal([FurnitureCategory.Chair], Enum.GetValues<FurnitureCategory>().Where(c => Line(c).Matches(chair)));
        // The requirement type decides first: a line for wood refuses the chair, whatever its
        // category.
        Assert.False(new SpecialOrderLineData { RequirementType = SpecialOrderLineRequirementType.WoodResource }.Matches(chair));
    }
}
