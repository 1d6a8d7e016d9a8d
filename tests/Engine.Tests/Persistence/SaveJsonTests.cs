/*
 * Pins the JSON that SaveJson writes and how it reads that JSON back, mostly through a filled
 * SampleDocument. One group of tests serialises a value, deserialises it and compares the two;
 * another looks at the text itself, because a change to names, order or enum form can pass a round
 * trip and still alter stored data. The failure tables feed in bad text or unwritable numbers and
 * check which exception comes out: SaveOverflowException for a number outside its field's range,
 * SaveFormatException for the rest. The small types at the end supply shapes for the tests on
 * inheritance, structs and cycles.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Persistence;

public class SaveJsonTests
{
    [Fact]
    public void A_document_with_every_field_kind_round_trips()
    {
        var doc = SampleDocument.Filled();

        var back = SaveJson.Deserialize<SampleDocument>(SaveJson.Serialize(doc));

        Assert.Equal(doc.SessionCount, back.SessionCount);
        Assert.Equal(doc.TotalTicks, back.TotalTicks);
        Assert.Equal(doc.Hour, back.Hour);
        Assert.Equal(doc.Playtime, back.Playtime);
        Assert.Equal(doc.Name, back.Name);
        Assert.True(back.IsTutorialCompleted);
        Assert.Equal(Stage.RectBeam, back.CurrentStage);
        Assert.Equal(doc.Wallet.Resources, back.Wallet.Resources);
        Assert.Equal(doc.Wallet.Collectables, back.Wallet.Collectables);
        Assert.Equal(doc.Damage, back.Damage);
        Assert.Equal(doc.Grid, back.Grid);
        Assert.Equal(2, back.Items.Count);
        Assert.Equal(doc.Items[0].Position, back.Items[0].Position);
        Assert.Equal(doc.Items[0].Rotation, back.Items[0].Rotation);
        Assert.Equal(Stage.DebarkedLog, back.Items[0].Stage);
        Assert.True(back.Items[0].IsPlaced);
        Assert.Equal(Quaternion.Identity, back.Items[1].Rotation);
        Assert.Equal("a1", back.ById["a1"].Id);
        Assert.Equal((1.5f, -2f, 3.25f), (back.PrizePosition!.x, back.PrizePosition.y, back.PrizePosition.z));
        Assert.Null(back.PrizeRotation);
        Assert.Equal(doc.Tint, back.Tint);
    }

    [Fact]
    public void Stored_form_is_fields_by_name_in_order_with_enums_as_numbers()
    {
        // Parses into a node tree rather than back into the record, so the checks see the stored
        // names and values without SaveJson's reader in between.
        var json = JsonNode.Parse(SaveJson.Serialize(SampleDocument.Filled()))!.AsObject();

        // Compares the keys as a sequence, so moving a field fails here even when its name and
        // value are unchanged.
        Assert.Equal(
            ["SessionCount", "TotalTicks", "Hour", "Playtime", "Name", "IsTutorialCompleted", "CurrentStage", "Wallet",
                "Items", "Damage", "Grid", "ById", "PrizePosition", "PrizeRotation", "Tint"],
            json.Select(p => p.Key));
        // RectBeam is stored as 2 and, below, DebarkedLog as 1. Renumbering the enum would change
        // the meaning of existing values. Dictionary keys differ: the Coin key is looked up by its
        // name, "Soft".
        Assert.Equal(2, (int)json["CurrentStage"]!);
        Assert.Equal(1500, (int)json["Wallet"]!["Resources"]!["Soft"]!);
        Assert.Equal(1, (int)json["Items"]![0]!["Stage"]!);
        Assert.Equal("""{"x":1,"y":2,"z":3}""", json["Items"]![0]!["Position"]!.ToJsonString());
        Assert.Equal(["x", "y", "z", "w"], json["Items"]![0]!["Rotation"]!.AsObject().Select(p => p.Key));
        Assert.Equal(["r", "g", "b", "a"], json["Tint"]!.AsObject().Select(p => p.Key));
        // The indexer gives null for an absent key too, so this check is what proves that a null
        // field is written out instead of dropped.
        Assert.True(json.ContainsKey("PrizeRotation"));
        Assert.Null(json["PrizeRotation"]);
        Assert.False(json.ContainsKey("ItemCount"));
    }

    [Fact]
    public void Base_class_fields_come_first_and_private_serialised_fields_are_included()
    {
        var json = SaveJson.Serialize(new Derived { BaseValue = 1, OwnValue = 2 });

        // Transient, Fixed and Computed must be absent: a [NonSerialized] field, a readonly field
        // and a property are not stored.
        Assert.Equal("""{"BaseValue":1,"_hidden":5,"OwnValue":2}""", json);
        // The value 9 differs from the initialiser's 5, so the assertion passes only if the
        // private base field was really read.
        var back = SaveJson.Deserialize<Derived>("""{"_hidden":9}""");
        Assert.Equal(9, back.Hidden);
    }

    [Fact]
    public void Missing_fields_keep_their_initialisers_and_unknown_properties_are_skipped()
    {
        // The unknown property holds a nested object and array and sits between two known ones, so
        // the reader must skip the whole value to reach Wallet.
        var back = SaveJson.Deserialize<SampleDocument>("""{"SessionCount":4,"NotAField":{"deep":[1,2]},"Wallet":{}}""");

        Assert.Equal(4, back.SessionCount);
        // None of these fields is in the text, so 6.5, "fresh" and white can only come from the
        // record's own initialisers.
        Assert.Equal(6.5f, back.Hour);
        Assert.Equal("fresh", back.Name);
        Assert.Empty(back.Wallet.Resources);
        Assert.Empty(back.Items);
        Assert.Equal(Color.white, back.Tint);
    }

    [Fact]
    public void Enum_dictionary_keys_round_trip_by_name_and_by_number()
    {
        var wallet = new WalletRecord();
        wallet.Resources[Coin.Hard] = 2;
        // This key is cast from a number instead of taken from a named member, and it must still
        // survive the round trip.
        wallet.Resources[(Coin)42] = 3;

        var back = SaveJson.Deserialize<WalletRecord>(SaveJson.Serialize(wallet));
        var byNumber = SaveJson.Deserialize<WalletRecord>("""{"Resources":{"0":5}}""");

        Assert.Equal(wallet.Resources, back.Resources);
        Assert.Equal(5, byNumber.Resources[Coin.Soft]);
    }

    /// <summary>
    /// Pairs bad text with the exact exception expected. The overflow rows are valid JSON numbers
    /// that are too large or too small, such as 3000000000 against the int limit 2147483647, or
    /// 1e39 against a float's roughly 3.4e38. The format rows hold the wrong kind of value, a
    /// fraction for a whole number, an unknown enum key, broken syntax, or a root that is not an
    /// object.
    /// </summary>
    public static TheoryData<string, Type> ReadFailures => new()
    {
        { """{"SessionCount":3000000000}""", typeof(SaveOverflowException) },
        { """{"SessionCount":-1e12}""", typeof(SaveOverflowException) },
        { """{"SessionCount":3e9}""", typeof(SaveOverflowException) },
        { """{"SessionCount":123456789012345678901234567890}""", typeof(SaveOverflowException) },
        { """{"TotalTicks":1e20}""", typeof(SaveOverflowException) },
        { """{"Grid":[1,70000]}""", typeof(SaveOverflowException) },
        { """{"Grid":[-1]}""", typeof(SaveOverflowException) },
        { """{"Hour":1e39}""", typeof(SaveOverflowException) },
        { """{"Playtime":1e400}""", typeof(SaveOverflowException) },
        { """{"Wallet":{"Resources":{"Soft":3000000000}}}""", typeof(SaveOverflowException) },
        { """{"Items":[{"Position":{"x":1e39}}]}""", typeof(SaveOverflowException) },
        { """{"SessionCount":1.5}""", typeof(SaveFormatException) },
        { """{"SessionCount":"12"}""", typeof(SaveFormatException) },
        { """{"SessionCount":true}""", typeof(SaveFormatException) },
        { """{"SessionCount":null}""", typeof(SaveFormatException) },
        { """{"SessionCount":{"v":1}}""", typeof(SaveFormatException) },
        { """{"SessionCount":[1]}""", typeof(SaveFormatException) },
        { """{"Hour":"6"}""", typeof(SaveFormatException) },
        { """{"Wallet":[1,2]}""", typeof(SaveFormatException) },
        { """{"Wallet":{"Resources":"none"}}""", typeof(SaveFormatException) },
        { """{"Wallet":{"Resources":{"Bogus":1}}}""", typeof(SaveFormatException) },
        { """{"Items":{"a":1}}""", typeof(SaveFormatException) },
        { """{"Items":[{"Position":"here"}]}""", typeof(SaveFormatException) },
        { """{"SessionCount":1""", typeof(SaveFormatException) },
        { """{"SessionCount":1,}""", typeof(SaveFormatException) },
        { "", typeof(SaveFormatException) },
        { "null", typeof(SaveFormatException) },
        { "[]", typeof(SaveFormatException) },
    };

    [Theory]
    [MemberData(nameof(ReadFailures))]
    public void Read_failures_are_reported_by_kind(string json, Type expected)
    {
        // Accepts either subclass first, so that the exact check below reports the wrong kind by
        // its type name.
        var e = Assert.ThrowsAny<SaveFileException>(() => SaveJson.Deserialize<SampleDocument>(json));

        Assert.IsType(expected, e);
    }

    [Fact]
    public void A_failure_names_where_it_was_found()
    {
        // Soft is valid and comes first, so the reported path has to follow the entry being read,
        // not just the dictionary.
        var e = Assert.Throws<SaveOverflowException>(() =>
            SaveJson.Deserialize<SampleDocument>("""{"Wallet":{"Resources":{"Soft":1,"Hard":3000000000}}}"""));

        Assert.Equal("$.Wallet.Resources.Hard", e.JsonPath);
        Assert.Contains("3000000000", e.Message);
        Assert.Contains("$.Wallet.Resources.Hard", e.Message);
    }

    /// <summary>
    /// JSON has no literal for NaN or infinity. The rows place one in a plain field, an array
    /// element and a vector component inside a list item, so the check has to reach nested values.
    /// </summary>
    public static TheoryData<SampleDocument> WriteFailures => new()
    {
        new SampleDocument { Hour = float.NaN },
        new SampleDocument { Playtime = double.PositiveInfinity },
        new SampleDocument { Damage = [1f, float.NegativeInfinity] },
        new SampleDocument { Items = [new ItemRecord { Position = new Vector3(0f, float.NaN, 0f) }] },
    };

    [Theory]
    [MemberData(nameof(WriteFailures))]
    public void Numbers_json_cannot_hold_fail_the_write_as_format(SampleDocument doc)
    {
        Assert.Throws<SaveFormatException>(() => SaveJson.Serialize(doc));
    }

    [Fact]
    public void Struct_records_round_trip_and_cycles_fail_as_format()
    {
        var back = SaveJson.Deserialize<Price[]>(SaveJson.Serialize(new[] { new Price(Coin.Hard, 25) }));
        // Price has no Equals of its own, so the default struct comparison covers the private
        // _amount as well as Type.
        Assert.Equal(new Price(Coin.Hard, 25), Assert.Single(back));

        // A node that points to itself would be followed without end, so the writer has to stop
        // and raise an ordinary save exception.
        var loop = new Node();
        loop.Next = loop;
        Assert.Throws<SaveFormatException>(() => SaveJson.Serialize(loop));
    }

    /// <summary>
    /// Mixes a public field with a private serialised one, so a struct has to get both back when
    /// read.
    /// </summary>
    public struct Price(Coin type, int amount)
    {
        public Coin Type = type;
        [SerializeField] private int _amount = amount;

        public readonly int Amount => _amount;
    }

    public sealed class Node
    {
        public Node? Next;
    }

    /// <summary>
    /// Keeps a private serialised field in the base class, where reflection on Derived alone would
    /// not return it; Hidden exposes it to the test.
    /// </summary>
    public class Base
    {
        public int BaseValue;
        [SerializeField] private int _hidden = 5;

        public int Hidden => _hidden;
    }

    /// <summary>
    /// OwnValue is the one member declared here that is stored; the others each show a different
    /// reason for being left out.
    /// </summary>
    public sealed class Derived : Base
    {
        public int OwnValue;
        [NonSerialized] public int Transient = 8;
        public readonly int Fixed = 3;

        public int Computed { get; set; } = 4;
    }
}
