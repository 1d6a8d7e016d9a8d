/*
 * Pins the shape and life of the whole save document: its records and their order, the values of a
 * new one, the filling in of missing records, and its JSON and file forms. Tests start from a new
 * SaveData or from PopulatedDocument.Create() and compare documents as the flat lines of
 * RecordGraph.Leaves, so a difference shows up with its path. The Records table drives the tests
 * that go record by record. The round trips are only as good as the fixture, so one test walks it
 * with Visit and IsSet to prove that every field has a value worth comparing.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Calderwynfield.Achievements;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Engine;
using Calderwynfield.Buffs;
using Calderwynfield.Carryables;
using Calderwynfield.FortuneWheel;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Foundation;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Leaderboard;
using Calderwynfield.Monetization;
using Calderwynfield.PurchasableDecor;
using Calderwynfield.Radio;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;
using Calderwynfield.Tasks;
using Calderwynfield.TimberTruck;
using Calderwynfield.Tools;
using Calderwynfield.Tree;
using Calderwynfield.Tutorial;
using Calderwynfield.Vehicles;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.SaveDocument;

public sealed class SaveDataTests
{
    /// <summary>
    /// The names must match the public fields of SaveData exactly, since Get and Set look them up
    /// by reflection. The order counts too: it is compared with the declaration order of the fields
    /// and with the key order of the stored JSON. A new record in SaveData needs a row here at the
    /// same position.
    /// </summary>
    private static readonly (string Name, Type Type)[] Records =
    [
        ("Tutorial", typeof(TutorialSaveData)),
        ("Location", typeof(PlayerLocationData)),
        ("Resources", typeof(PlayerResourceData)),
        ("Carryables", typeof(CarryablesSaveData)),
        ("Trees", typeof(TreesSceneSaveData)),
        ("Tools", typeof(ToolsSaveData)),
        ("TimberTrucks", typeof(TimberTrucksSaveData)),
        ("Vehicles", typeof(VehiclesSaveData)),
        ("Stamina", typeof(StaminaSaveData)),
        ("TaskSystem", typeof(TaskSystemSaveData)),
        ("WoodProcessingStations", typeof(WoodProcessingStationsSaveData)),
        ("StationWarehouses", typeof(StationWarehousesSaveData)),
        ("SpecialOrders", typeof(SpecialOrdersSaveData)),
        ("HouseConstruction", typeof(HouseConstructionSaveData)),
        ("BridgeConstruction", typeof(BridgeConstructionSaveData)),
        ("PlayerBuffs", typeof(PlayerBuffsSaveData)),
        ("Ads", typeof(AdsData)),
        ("Settings", typeof(SettingsData)),
        ("Analytics", typeof(AnalyticsData)),
        ("Leaderboards", typeof(LeaderboardSaveData)),
        ("WheelOfFortune", typeof(WheelOfFortuneSaveData)),
        ("FurnitureGlobalStamp", typeof(FurnitureGlobalStampSaveData)),
        ("FurnitureWorkshop", typeof(FurnitureWorkshopSaveData)),
        ("PurchasableDecor", typeof(PurchasableDecorSaveData)),
        ("NativeRewardedMoneyPlacement", typeof(NativeRewardedMoneyPlacementSaveData)),
        ("TreeRegrow", typeof(TreeRegrowSaveData)),
        ("DayNight", typeof(DayNightSaveData)),
        ("RadioBroadcast", typeof(RadioBroadcastSaveData)),
        ("WorldRadio", typeof(WorldRadioSaveData)),
    ];

    /// <summary>
    /// Gives the migration theory one case per record, so a new row in the table is tested without
    /// further work.
    /// </summary>
    public static TheoryData<string> RecordNames => new(Records.Select(r => r.Name));

    /// <summary>
    /// A name without a public field makes GetField return null, so a misspelt record fails at once
    /// instead of reading as a missing one.
    /// </summary>
    private static object? Get(SaveData document, string record) => typeof(SaveData).GetField(record)!.GetValue(document);

    /// <summary>
    /// Takes null as well, which is how the migration test removes a record.
    /// </summary>
    private static void Set(SaveData document, string record, object? value) =>
        typeof(SaveData).GetField(record)!.SetValue(document, value);

    // The save-file store's form: public fields by name, computed properties left out.
    private static string Write(SaveData document) => SaveJson.Serialize(document);

    private static SaveData Read(string text) => SaveJson.Deserialize<SaveData>(text);

    [Fact]
    public void A_fresh_document_holds_the_29_records_in_order_each_new_and_empty()
    {
        var document = new SaveData();

        var fields = RecordGraph.Fields(typeof(SaveData));
        // Compares name, type and order together, so a field that is added, moved or retyped fails
        // here until the table follows.
        Assert.Equal(Records, fields.Select(f => (f.Name, f.FieldType)));
        foreach (var f in fields)
        {
            var record = f.GetValue(document);
            Assert.NotNull(record);
            // Compares stored values, not references: a record made by the document must look the
            // same as one made by its own parameterless constructor.
            Assert.Equal(RecordGraph.Leaves(Activator.CreateInstance(f.FieldType)), RecordGraph.Leaves(record));
        }

        // No list or map anywhere in a fresh document is missing or holds anything.
        var collections = RecordGraph.Leaves(document).Where(l => l.Contains(" : list of ") || l.Contains(" : map of "));
        // The wallet map is exempt, as it may hold entries from the start. The space that ends the
        // prefix limits the exemption to that map's own line, and the space before "of 0" keeps a
        // count such as 10 from passing.
        Assert.All(collections.Where(l => !l.StartsWith("$.Resources.Resources ", StringComparison.Ordinal)),
            l => Assert.EndsWith(" of 0", l));
    }

    [Fact]
    public void A_fresh_document_has_an_empty_location_and_the_new_record_values_of_each_owner()
    {
        var d = new SaveData();

        Assert.Equal(
            [0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f],
            [d.Location.PositionX, d.Location.PositionY, d.Location.PositionZ, d.Location.CharacterRotationX,
                d.Location.CharacterRotationY, d.Location.CharacterRotationZ, d.Location.CameraRotationX,
                d.Location.CameraRotationY, d.Location.CameraRotationZ]);
        Assert.False(d.Location.IsDrivingVehicle);
        Assert.Equal("", d.Location.CurrentVehicleId);

        Assert.Equal(
            (true, true, true, QualityTypes.Low, false, 5, true, true, 0f),
            (d.Settings.Sound, d.Settings.Vibrate, d.Settings.Joystick, d.Settings.Quality, d.Settings.RateDone,
                d.Settings.SensivityLevel, d.Settings.AutoAim, d.Settings.Music, d.Settings.MusicPlaytime));
        Assert.Equal(1, d.Trees.Version);
        Assert.Equal(0, d.Trees.TreeCount);
        Assert.Equal(ToolCategory.Axe, d.Tools.ActiveCategory);
        Assert.NotNull(d.Tools.ChainsawRental);
        Assert.Equal("", d.Tools.ChainsawRental.RentalChainsawId);
        // A new record holds the lowest float rather than 0, so it differs from a rental that
        // ended at playtime 0.
        Assert.Equal(float.MinValue, d.Tools.ChainsawRental.LastRentalFinishedPlaytimeSeconds);
        Assert.False(d.SpecialOrders.HasActiveOrder);
        Assert.NotNull(d.SpecialOrders.ActiveOrder);
        Assert.Equal(SpecialOrderState.None, d.SpecialOrders.ActiveOrder.State);
        Assert.Equal("", d.WheelOfFortune.PendingPrizeId);
        // No prize position is null here, not a vector of zeros, which would be a real place.
        Assert.Null(d.WheelOfFortune.SpawnedPrizePosition);
        Assert.Equal(1, d.NativeRewardedMoneyPlacement.Version);
        Assert.Equal((false, ""), (d.TreeRegrow.HasPendingRegrow, d.TreeRegrow.PendingTreeId));
        Assert.Equal(HouseConstructionTutorialStep.NotStarted, d.HouseConstruction.TutorialStep);
        Assert.Equal((false, 0d), (d.DayNight.HasSavedDayNightProgress, d.DayNight.NormalizedDayProgress));
        Assert.Equal((false, false), (d.WorldRadio.IsUnlocked, d.WorldRadio.IsTurnedOn));
        Assert.Equal([0, 0], new[] { CurrencyType.Soft, CurrencyType.Hard }.Select(d.Resources.Get));
    }

    [Fact]
    public void CreateClasses_replaces_every_record_with_a_new_empty_one()
    {
        // Starts from a populated document, because on a fresh one the comparison below would hold
        // even if CreateClasses did nothing.
        var document = PopulatedDocument.Create();
        var before = Records.Select(r => Get(document, r.Name)).ToArray();

        document.CreateClasses();

        Assert.Equal(RecordGraph.Leaves(new SaveData()), RecordGraph.Leaves(document));
        for (var i = 0; i < Records.Length; i++)
        {
            // Equal contents alone would also pass if the old records were emptied in place.
            // Anyone still holding an old record must not see it change into the new one.
            Assert.NotSame(before[i], Get(document, Records[i].Name));
        }
    }

    [Theory]
    [MemberData(nameof(RecordNames))]
    public void Migration_creates_a_missing_record_and_leaves_the_others_untouched(string missing)
    {
        var document = PopulatedDocument.Create();
        Set(document, missing, null);
        // The references are taken before the migration runs, so they can be compared with what
        // the document holds afterwards.
        var kept = Records.Where(r => r.Name != missing).Select(r => (r.Name, Record: Get(document, r.Name))).ToArray();

        document.CreateMissingRecords();

        var created = Get(document, missing);
        Assert.NotNull(created);
        Assert.Equal(RecordGraph.Leaves(Activator.CreateInstance(created.GetType())), RecordGraph.Leaves(created));
        // Keeping the same object is not enough, since the migration could have changed it in
        // place. A second fixture supplies the expected contents, which requires Create to build
        // equal documents on each call.
        var reference = PopulatedDocument.Create();
        foreach (var (name, record) in kept)
        {
            Assert.Same(record, Get(document, name));
            Assert.Equal(RecordGraph.Leaves(Get(reference, name)), RecordGraph.Leaves(record));
        }
    }

    [Fact]
    public void Migration_of_a_complete_document_changes_nothing()
    {
        var document = PopulatedDocument.Create();
        var before = Records.Select(r => Get(document, r.Name)).ToArray();

        document.CreateMissingRecords();

        // The expected side is a new fixture, because the document itself may have been altered by
        // the call under test.
        Assert.Equal(RecordGraph.Leaves(PopulatedDocument.Create()), RecordGraph.Leaves(document));
        Assert.Equal(before, Records.Select(r => Get(document, r.Name)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stored_document_without_day_night_and_world_radio_loads_with_both_new(bool writtenAsNull)
    {
        // Both theory cases edit the stored JSON rather than the object: one writes the two
        // records as null, the other leaves their keys out. Either way the migrated result must be
        // the same.
        var stored = JsonNode.Parse(Write(PopulatedDocument.Create()))!.AsObject();
        if (writtenAsNull)
        {
            stored["DayNight"] = null;
            stored["WorldRadio"] = null;
        }
        else
        {
            stored.Remove("DayNight");
            stored.Remove("WorldRadio");
        }

        var loaded = Read(stored.ToJsonString());
        loaded.CreateMissingRecords();

        // Only these two records are replaced with new ones, so the comparison also proves that
        // the other 27 came through with their contents.
        var expected = PopulatedDocument.Create();
        expected.DayNight = new DayNightSaveData();
        expected.WorldRadio = new WorldRadioSaveData();
        Assert.Equal(RecordGraph.Leaves(expected), RecordGraph.Leaves(loaded));
    }

    [Fact]
    public void Migration_gives_a_furniture_workshop_record_without_lists_both_lists_and_keeps_present_ones()
    {
        // Here the record itself is present and just its lists are null, so the migration has to
        // look inside it and not stop at the check for a missing record.
        var document = new SaveData();
        document.FurnitureWorkshop.UnlockedRecipeIds = null!;
        document.FurnitureWorkshop.RewardedUnlockProgress = null!;

        document.CreateMissingRecords();

        Assert.Empty(document.FurnitureWorkshop.UnlockedRecipeIds);
        Assert.Empty(document.FurnitureWorkshop.RewardedUnlockProgress);

        var populated = PopulatedDocument.Create();
        var unlocked = populated.FurnitureWorkshop.UnlockedRecipeIds;
        populated.FurnitureWorkshop.RewardedUnlockProgress = null!;

        populated.CreateMissingRecords();

        // The list that was present must stay the same object with its recipe, although its
        // neighbour in the same record had to be created.
        Assert.Same(unlocked, populated.FurnitureWorkshop.UnlockedRecipeIds);
        Assert.Equal(["recipe.sofa"], unlocked);
        Assert.Empty(populated.FurnitureWorkshop.RewardedUnlockProgress);
    }

    [Fact]
    public void The_populated_fixture_sets_every_field_of_every_record_the_document_can_hold()
    {
        // Guards the round trip below: a field added to any record must be given a value here, or it is not tested.
        var seen = new Dictionary<Type, List<object>>();
        Visit(PopulatedDocument.Create(), seen);

        var unset = new List<string>();
        // RecordTypes follows the declared field types while Visit follows the actual objects. A
        // type that can be reached but has no instance, for instance because its list is empty in
        // the fixture, is reported as never present.
        foreach (var type in RecordGraph.RecordTypes(typeof(SaveData)))
        {
            if (!seen.TryGetValue(type, out var instances))
            {
                unset.Add($"{type.Name} (never present)");
                continue;
            }

            // The yardstick is a new instance, not zero. Settings.Sound starts as true, so the
            // fixture has to store false there: a true would survive even if the field were never
            // written.
            var fresh = Activator.CreateInstance(type);
            foreach (var f in RecordGraph.Fields(type))
            {
                // One instance with a differing value is enough, so the fields of a type may be
                // covered by several list entries together.
                if (!instances.Any(i => IsSet(f.GetValue(i), f.GetValue(fresh))))
                {
                    unset.Add($"{type.Name}.{f.Name}");
                }
            }
        }

        Assert.Empty(unset);
    }

    [Fact]
    public void A_json_round_trip_of_a_populated_document_keeps_every_field()
    {
        var document = PopulatedDocument.Create();

        var text = Write(document);
        var loaded = Read(text);

        // Compares the two documents value by value. The text comparison after it also catches a
        // change in key order or in the written form of a number.
        Assert.Equal(RecordGraph.Leaves(document), RecordGraph.Leaves(loaded));
        Assert.Equal(text, Write(loaded));
    }

    [Fact]
    public void The_stored_form_names_every_record_and_field_and_stores_enums_by_number()
    {
        var stored = JsonNode.Parse(Write(PopulatedDocument.Create()))!.AsObject();

        // Key order in the file follows the declaration order of the fields.
        Assert.Equal(Records.Select(r => r.Name), stored.Select(p => p.Key));
        Assert.Equal(39, (int)stored["Carryables"]!["Carryables"]![0]!["TemplateId"]!);
        Assert.Equal(2, (int)stored["Carryables"]!["Carryables"]![0]!["State"]!);
        Assert.Equal(143, (int)stored["Analytics"]!["UnlockedGameplayAchievements"]![0]!);
        // Enum values are stored as numbers, but an enum used as a dictionary key is stored by its
        // name, as here. Renaming such a member would therefore change the stored form.
        Assert.Equal(3, (int)stored["Analytics"]!["Rewarded"]!["BridgeConstructionProgress"]!);
        Assert.Equal(
            ["x", "y", "z"],
            stored["WheelOfFortune"]!["SpawnedPrizePosition"]!.AsObject().Select(p => p.Key));
        Assert.Equal(
            ["x", "y", "z", "w"],
            stored["Carryables"]!["Carryables"]![0]!["Rot"]!.AsObject().Select(p => p.Key));
        // The indexer returns null for a key that is absent, which is how these lines show that
        // computed properties are not written.
        Assert.Null(stored["Trees"]!["TreeCount"]);
        Assert.Null(stored["Trees"]!["Trees"]![0]!["HasFelledData"]);
    }

    [Fact]
    public void A_populated_document_written_to_the_save_store_reads_back_whole()
    {
        using var folders = new TempFolders();
        var document = PopulatedDocument.Create();

        SaveFileStore.Save("Quorvandel.calderwynfield", document);
        // The new document passed in is the fallback. Were it returned, the comparison would fail,
        // because the fixture differs from a fresh document.
        var loaded = SaveFileStore.Load("Quorvandel.calderwynfield", new SaveData());
        loaded.CreateMissingRecords();

        Assert.Equal(RecordGraph.Leaves(document), RecordGraph.Leaves(loaded));
    }

    /// <summary>
    /// Sorts every record instance under a value by its runtime type. Maps and lists are passed
    /// through by their values, and other non-records end the walk. Nothing stops a cycle, so the
    /// document has to be a tree.
    /// </summary>
    private static void Visit(object? value, Dictionary<Type, List<object>> seen)
    {
        switch (value)
        {
            case null or string:
                return;
            case IDictionary map:
                foreach (DictionaryEntry entry in map)
                {
                    Visit(entry.Value, seen);
                }

                return;
            case IList list:
                foreach (var item in list)
                {
                    Visit(item, seen);
                }

                return;
        }

        var type = value.GetType();
        if (!RecordGraph.IsRecord(type))
        {
            return;
        }

        // Creates the list on the first instance of a type; later ones join it, so that the caller
        // can look for a set field across all of them.
        if (!seen.TryGetValue(type, out var instances))
        {
            seen[type] = instances = new List<object>();
        }

        instances.Add(value);
        foreach (var f in RecordGraph.Fields(type))
        {
            Visit(f.GetValue(value), seen);
        }
    }

    /// <summary>
    /// The order of the arms matters. Null is never set; a collection needs entries and must differ
    /// from the fresh one in count or content. A record class counts as set by being there, since
    /// its own fields are checked under its own type. All else, struct records included, must
    /// differ from the fresh value in its leaves.
    /// </summary>
    private static bool IsSet(object? value, object? fresh) => value switch
    {
        null => false,
        ICollection collection => collection.Count > 0 && (fresh is not ICollection f || f.Count != collection.Count ||
            !RecordGraph.Leaves(value).SequenceEqual(RecordGraph.Leaves(fresh))),
        _ when RecordGraph.IsRecord(value.GetType()) && !value.GetType().IsValueType => true,
        _ => !RecordGraph.Leaves(value).SequenceEqual(RecordGraph.Leaves(fresh)),
    };
}
