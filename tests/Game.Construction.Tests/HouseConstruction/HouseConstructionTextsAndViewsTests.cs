/*
 * Checks the texts a player reads about the house: the formatter's wording with and without a
 * loaded translation table, the rows and list that show recipe lines, and the sign that names the
 * stations still to be opened. The view tests build bare game objects, hand the parts over through
 * Configure or properties, then call Bind or Refresh and read the resulting text and active flags.
 * Translations are static state read through Localization, so the fallback assertions run before
 * LoadCsv in the same test. The last test steps the host frame by frame, because there the timing
 * of the sign's refresh is what matters.
 */
using Calderwynfield.Buffs;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.HouseConstruction;
using Calderwynfield.WoodProccessing;
using static Calderwynfield.Game.Tests.Construction.ConstructionRig;

namespace Calderwynfield.Game.Tests.Construction.HouseConstruction;

/// <summary>The house's shared texts with their built-in fallbacks, the recipe-line rows and list, and the unlock requirements sign.</summary>
public sealed class HouseConstructionTextsAndViewsTests : SaveSystemFixture
{
    private static Text NewText(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<Text>();
    }

    [Fact]
    public void Without_translations_a_requirement_names_any_wood_any_size_and_always_the_stage_and_unknown_values_have_their_own_texts()
    {
        // Null wood and null size each get an "any" text, but the stage has no such form: leaving
        // it out still prints Raw Log as the third part.
        Assert.Equal("Любая порода / Любой размер / Raw Log", HouseConstructionUiTextFormatter.FormatRequirement(HouseNeeds(null, null)));
        Assert.Equal("Дуб / большое / Boards Bundle",
            HouseConstructionUiTextFormatter.FormatRequirement(HouseNeeds(WoodType.Oak, WoodProcessingStage.BoardsBundle, CarryableSizeCategory.Large)));
        // WoodType.None counts as unknown here and not as "any", which is what null means. The
        // casts 9 and 7 stand for values without a text of their own; they must still give a
        // readable part and not throw.
        Assert.Equal("Неизвестная порода / неизвестный размер / Undefined", HouseConstructionUiTextFormatter.FormatRequirement(
            HouseNeeds(WoodType.None, (WoodProcessingStage)9, (CarryableSizeCategory)7)));
        // The fallback is chosen part by part. Spruce comes out as its enum name, while the size
        // and the furniture stage have built-in texts, so one line can mix languages.
        Assert.Equal("Spruce / среднее / мебель",
            HouseConstructionUiTextFormatter.FormatRequirement(HouseNeeds(WoodType.Spruce, WoodProcessingStage.Furniture, CarryableSizeCategory.Middle)));
        Assert.Equal("", HouseConstructionUiTextFormatter.FormatRequirement(null));

        var line = HouseLine(3, HouseNeeds(null, null));
        Assert.Equal("Любая порода / Любой размер / Raw Log", HouseConstructionUiTextFormatter.FormatRecipeLine(line));
        line.LineId = "roof.01";
        line.DisplayNameLocalizationKey = "House_Line_Roof";
        // The line already carries a localization key, but no table holding it has been loaded, so
        // the name falls back to the LineId. The same happens below for the stage, which shows its
        // StageId until the CSV is read.
        Assert.Equal("roof.01", HouseConstructionUiTextFormatter.FormatRecipeLineDisplayName(line));
        Assert.Equal("", HouseConstructionUiTextFormatter.FormatRecipeLine(null));

        var stage = Stage("house_roof", HouseLine(1));
        Assert.Equal("house_roof", HouseConstructionUiTextFormatter.FormatStageName(stage));
        stage.StageNameLocalizationKey = "HouseConstruction_Stage_Roof";
        Assert.Equal("house_roof", HouseConstructionUiTextFormatter.FormatStageName(stage));
        Assert.Equal("", HouseConstructionUiTextFormatter.FormatStageName(null));
        Assert.Equal("Без постоянного бонуса", HouseConstructionUiTextFormatter.FormatBuffDescription(null));

        // Everything above depends on these keys being absent, so the table must be loaded no
        // earlier than here. It is left partial on purpose of the check below: it has no entry for
        // "any size".
        Localization.LoadCsv("key,English\nHouseConstruction_Stage_Roof,Roof\nHouse_Line_Roof,Roof boards\nHouseConstruction_AnyWoodType,Any wood\nCarryable_Stage_Raw,Raw\n");
        Assert.Equal("Roof", HouseConstructionUiTextFormatter.FormatStageName(stage));
        Assert.Equal("Roof boards", HouseConstructionUiTextFormatter.GetLocalizedText(line.DisplayNameLocalizationKey, line.LineId));
        // Two parts now come from the table, and the missing size key still gives its built-in
        // text, so a half-translated table degrades one part at a time.
        Assert.Equal("Any wood / Любой размер / Raw", HouseConstructionUiTextFormatter.FormatRequirement(HouseNeeds(null, WoodProcessingStage.RawLog)));
    }

    [Fact]
    public void The_line_data_of_a_stage_holds_each_line_that_exists_with_its_delivered_units_and_its_requirement_of_at_least_one()
    {
        var stage = Stage("frame", HouseLine(10), HouseLine(2));
        // A null line is legal in a recipe list. It has to be skipped without shifting the others,
        // which is why two records and not three are expected.
        stage.RecipeLines.Add(null);
        var house = House(HouseConfig(stage));
        house.LoadFromSaveData(UnlockedRecord((stage, [4, 2], false)));
        // Lowered only after the record is loaded, so the 2 delivered units are already stored
        // against a requirement of 2. The view data then raises the 0 to 1, giving 2 of 1, which
        // counts as completed.
        stage.RecipeLines[1]!.RequiredAmount = 0;
        // The list starts with a leftover entry to show that filling replaces the old contents:
        // appending would leave three records.
        var data = new List<HouseConstructionRecipeLineProgressViewData> { default };

        HouseConstructionRecipeLineProgressViewData.FillForStage(house, stage, data);

        Assert.Equal([(4, 10, false), (2, 1, true)], data.Select(d => (d.CurrentAmount, d.RequiredAmount, d.IsCompleted)));
        Assert.Same(stage.RecipeLines[0], data[0].RecipeLine);
        // Nothing delivered against a requirement of 0 must not count as finished, which a plain
        // comparison of 0 with 0 would report.
        Assert.False(new HouseConstructionRecipeLineProgressViewData(stage.RecipeLines[0], 0, 0).IsCompleted);
        // A null house still clears the list, so a caller never keeps showing the records of an
        // earlier stage.
        HouseConstructionRecipeLineProgressViewData.FillForStage(null, stage, data);
        Assert.Empty(data);
    }

    private static HouseConstructionRecipeLineItemView Row(Transform? parent = null)
    {
        var go = new GameObject("row");
        go.transform.SetParent(parent, false);
        var row = go.AddComponent<HouseConstructionRecipeLineItemView>();
        row.Configure(NewText("resource", go.transform), NewText("progress", go.transform));
        return row;
    }

    [Fact]
    public void A_row_punches_only_when_its_units_rise_from_a_known_amount()
    {
        var row = Row();
        var line = HouseLine(10, HouseNeeds(null, null));
        // DOKill returns the number of tweens it stopped, so each call both counts the punches
        // since the last check and removes them. Without that removal, a punch from one Bind would
        // be counted again after the next.
        int Punches() => row.transform.DOKill();

        // The first binding has no earlier amount to compare with, so 3 is not seen as a rise.
        // After it, 3 to 4 punches once and 4 to 2 does not.
        row.Bind(new(line, 3, 10));
        Assert.Equal(("Любая порода / Любой размер / Raw Log", "3/10", 0), (row.ResourceText!.text, row.ProgressText!.text, Punches()));
        row.Bind(new(line, 4, 10));
        Assert.Equal(("4/10", 1), (row.ProgressText.text, Punches()));
        row.Bind(new(line, 2, 10));
        Assert.Equal(("2/10", 0), (row.ProgressText.text, Punches()));

        // A record without a line hides the row and its 9 is ignored: the remembered amount stays
        // 2. That is why binding 3 afterwards counts as a rise and punches.
        row.Bind(new(null, 9, 10));
        Assert.False(row.gameObject.activeSelf);
        Assert.Equal(2, row.LastCurrentAmount);
        row.Bind(new(line, 3, 10));
        Assert.True(row.gameObject.activeSelf);
        Assert.Equal(1, Punches());

        row.AnimateProgressChanges = false;
        row.Bind(new(line, 5, 10));
        Assert.Equal(0, Punches());
    }

    [Fact]
    public void A_list_grows_to_its_longest_binding_keeps_its_rows_and_hides_those_past_the_records()
    {
        var root = new GameObject("rows").transform;
        var template = Row();
        // The template is switched off, so the active flags asserted below show that the list
        // itself turns on the copies it makes from it.
        template.gameObject.SetActive(false);
        var list = new GameObject("list").AddComponent<HouseConstructionRecipeLinesListView>();
        (list.ItemsRoot, list.ItemTemplate) = (root, template);
        var line = HouseLine(5);
        HouseConstructionRecipeLineProgressViewData Record(int amount) => new(line, amount, 5);

        list.Bind([Record(1), Record(2), Record(3), Record(4), Record(5)]);
        // The shorter binding removes nothing. The five rows made before stay in SpawnedItems, the
        // first two are bound again and the other three are switched off.
        list.Bind([Record(1), Record(2)]);

        Assert.Equal(5, list.SpawnedItems.Count);
        Assert.Equal([true, true, false, false, false], list.SpawnedItems.Select(r => r!.gameObject.activeSelf));
        Assert.All(list.SpawnedItems, r => Assert.Same(root, r!.transform.parent));
        // Leaves a destroyed row inside SpawnedItems. Binding null must pass over it and still
        // hide the four that live; the check skips index 0 because that object can no longer be
        // read.
        EngineObject.DestroyImmediate(list.SpawnedItems[0]!.gameObject);
        list.Bind(null);
        Assert.Equal([false, false, false, false], list.SpawnedItems.Skip(1).Select(r => r!.gameObject.activeSelf));

        var bare = new GameObject("bare").AddComponent<HouseConstructionRecipeLinesListView>();
        bare.ItemsRoot = root;
        // A root alone is not enough: without an ItemTemplate there is nothing to copy, so Bind
        // makes no rows and does not throw.
        bare.Bind([Record(1)]);
        Assert.Empty(bare.SpawnedItems);
    }

    private sealed class SignStation : WoodProcessingStationBase
    {
        /// <summary>
        /// Sets the flag directly through the base class, so a station can count as opened without
        /// its real opening being played through.
        /// </summary>
        public void MarkOpened() => IsOpened = true;
    }

    private static SignStation Station(string objectName, string? localName)
    {
        var go = new GameObject(objectName);
        // The station stays inactive for the whole test. The sign needs no more of it than its
        // name and its opened flag, so its own start-up has no part here.
        go.SetActive(false);
        var station = go.AddComponent<SignStation>();
        if (localName is not null)
        {
            station.Config = AssetDatabase.Create<WoodProcessingStationConfig>("station_" + UniqueId.NewCompact(), c => c.LocalName = localName);
        }

        return station;
    }

    [Fact]
    public void The_sign_numbers_the_listed_stations_from_one_strikes_out_opened_ones_and_hides_once_the_house_is_unlocked()
    {
        Localization.LoadCsv("key,English\nStation_Debarking,Debarking station\nHouseConstruction_UnlockRequirements_Header,To build the house open:\n");
        var debarking = Station("Debarking", "Station_Debarking");
        var beam = Station("Beam object", null);
        var boards = Station("Boards object", "Board station");
        var nameless = Station("Nameless object", " ");
        var controller = new GameObject("unlock").AddComponent<HouseConstructionUnlockController>();
        // The null entry takes no number, so four stations are numbered 1 to 4. Each takes its
        // name another way: a translated key, the object's name when there is no config, a
        // LocalName without a translation as it stands, and the object's name again when LocalName
        // is blank.
        controller.RequiredStations = [debarking, null, beam, boards, nameless];
        var signObject = new GameObject("sign");
        var container = new GameObject("container");
        container.SetActive(false);
        var header = NewText("header");
        var list = NewText("list");
        // Starts with rich text off, because Refresh has to turn it on itself; otherwise the
        // strike-out tags would be shown as plain characters.
        list.richText = false;
        var sign = signObject.AddComponent<HouseConstructionUnlockRequirementsTextView>();
        sign.Configure(header, list, container, controller);

        sign.Refresh();
        Assert.True(container.activeSelf);
        Assert.True(list.richText);
        Assert.Equal("To build the house open:", header.text);
        Assert.Equal("\n1. Debarking station\n2. Beam object\n3. Board station\n4. Nameless object", list.text);

        debarking.MarkOpened();
        boards.MarkOpened();
        sign.Refresh();
        Assert.Equal("\n1. <s>Debarking station</s>\n2. Beam object\n3. <s>Board station</s>\n4. Nameless object", list.text);
        // Opened stations are now left out instead of struck through, and the numbers are given
        // after that filtering: the beam moves from 2 to 1 and the nameless one from 4 to 2.
        sign.ShowOpenedStations = false;
        sign.Refresh();
        Assert.Equal("\n1. Beam object\n2. Nameless object", list.text);
        beam.MarkOpened();
        nameless.MarkOpened();
        sign.Refresh();
        Assert.Equal("", list.text);

        var stage = Stage("frame", HouseLine(1));
        var house = House(HouseConfig(stage));
        sign.Refresh();
        Assert.True(container.activeSelf);
        // No Refresh follows the unlock, so the container can only have been hidden by the sign
        // reacting to the house. With HideWhenConstructionUnlocked off, the next Refresh shows it
        // again although the house stays unlocked.
        house.UnlockConstruction();
        Assert.False(container.activeSelf);
        sign.HideWhenConstructionUnlocked = false;
        sign.Refresh();
        Assert.True(container.activeSelf);
    }

    [Fact]
    public void The_sign_refreshes_one_frame_after_a_load_and_once_for_several_load_events()
    {
        CreateSaveSystem();
        StartGameScene();
        Host.StepFrames(3);
        var controller = new GameObject("unlock").AddComponent<HouseConstructionUnlockController>();
        controller.RequiredStations = [Station("Debarking", null)];
        var go = new GameObject("sign");
        // Configured while inactive, so the sign is first enabled with all its parts in place.
        // Enabling only schedules the refresh: the list stays empty until the next frame.
        go.SetActive(false);
        var list = NewText("list");
        var sign = go.AddComponent<HouseConstructionUnlockRequirementsTextView>();
        sign.Configure(NewText("header"), list, null, controller);
        go.SetActive(true);
        Assert.True(sign.HasPendingRefresh);
        Assert.Equal("", list.text);
        Host.StepFrames(1);
        Assert.False(sign.HasPendingRefresh);
        Assert.Equal("\n1. Debarking", list.text);

        controller.RequiredStations = [Station("Beam", null)];
        var house = House(HouseConfig(Stage("frame", HouseLine(1))));
        // Two load events in one frame leave the old text in place with a refresh pending, and a
        // single frame then brings the new station list.
        house.LoadFromSaveData(null);
        house.LoadFromSaveData(null);
        Assert.True(sign.HasPendingRefresh);
        Assert.Equal("\n1. Debarking", list.text);
        Host.StepFrames(1);
        Assert.Equal("\n1. Beam", list.text);

        house.LoadFromSaveData(null);
        // Switching the sign off drops the refresh that the load had just scheduled, so none is
        // left waiting on an inactive object.
        go.SetActive(false);
        Assert.False(sign.HasPendingRefresh);
    }
}
