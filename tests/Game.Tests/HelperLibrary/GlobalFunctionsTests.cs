/*
 * Checks the static helpers for prices, time and number texts, checksums, layers, angles and
 * object trees, along with the rounded vector, the With extension and the preference keys. Most
 * tests are tables of input and expected output that call one helper per row, and the rows at
 * limits, ties and empty input define the behaviour to preserve. A headless host exists during
 * each test because some helpers need scene objects, layer names or the log. Culture is set
 * explicitly where the text depends on it.
 */
using System.Globalization;
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;

namespace Calderwynfield.Game.Tests.HelperLibrary;

public sealed class GlobalFunctionsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test row, so each one gets its own host,
    /// and Dispose ends it before the next.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The rows bear out these rules. Price goes up to the next hundred less 10: 250 to 300 to 290.
    /// Price50 goes up to the next fifty less 1 but not below 50, so 10 gives 50 and 150 gives 149.
    /// Price100 goes up to the hundred. Price10 goes up to the ten, at least 40. Price10Minus10
    /// takes another 10 off, again at least 40. Price5Minus1 goes up to the five less 1, at least
    /// 4. Price1 rounds to the nearest whole, halves to even: 2.5 gives 2, 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData("Price", 250f, 290)]
    [InlineData("Price", 50f, 90)]
    [InlineData("Price", 1001f, 1090)]
    [InlineData("Price50", 120f, 149)]
    [InlineData("Price50", 10f, 50)]
    [InlineData("Price50", 150f, 149)]
    [InlineData("Price100", 1f, 100)]
    [InlineData("Price100", 101f, 200)]
    [InlineData("Price10", 33f, 40)]
    [InlineData("Price10", 41f, 50)]
    [InlineData("Price10", 0f, 40)]
    [InlineData("Price10", 40f, 40)]
    [InlineData("Price10", 123.4f, 130)]
    [InlineData("Price10Minus10", 55f, 50)]
    [InlineData("Price10Minus10", 10f, 40)]
    [InlineData("Price5Minus1", 12f, 14)]
    [InlineData("Price5Minus1", 0f, 4)]
    [InlineData("Price1", 2.5f, 2)]
    [InlineData("Price1", 3.5f, 4)]
    [InlineData("Price1", 2.4f, 2)]
    public void Price_roundings(string rounding, float original, int expected)
    {
        // Attribute rows can hold only constants, so the method is picked by name; a mistyped name
        // throws instead of passing unnoticed.
        var rounded = rounding switch
        {
            "Price" => GlobalFunctions.GetRoundedPrice(original),
            "Price50" => GlobalFunctions.GetRoundedPrice50(original),
            "Price100" => GlobalFunctions.GetRoundedPrice100(original),
            "Price10" => GlobalFunctions.GetRoundedPrice10(original),
            "Price10Minus10" => GlobalFunctions.GetRoundedPrice10Minus10(original),
            "Price5Minus1" => GlobalFunctions.GetRoundedPrice5Minus1(original),
            "Price1" => GlobalFunctions.GetRoundedPrice1(original),
            _ => throw new ArgumentOutOfRangeException(nameof(rounding)),
        };

        Assert.Equal(expected, rounded);
    }

    /// <summary>
    /// In the short form the minutes do not roll over into hours: 3661 s is 61:01, while the long
    /// form splits it into 1 h, 1 min and 1 s. Both pad to two digits and grow beyond that when
    /// needed. The long form shows a negative time as zero.
    /// </summary>
    [Theory]
    [InlineData(65, "01:05", "00:01:05")]
    [InlineData(600, "10:00", "00:10:00")]
    [InlineData(0, "00:00", "00:00:00")]
    [InlineData(9, "00:09", "00:00:09")]
    [InlineData(3661, "61:01", "01:01:01")]
    [InlineData(6000, "100:00", "01:40:00")]
    [InlineData(36000, "600:00", "10:00:00")]
    [InlineData(360000, "6000:00", "100:00:00")]
    [InlineData(-5, null, "00:00:00")]
    public void Time_strings(int seconds, string? minutesSeconds, string hoursMinutesSeconds)
    {
        // A null expectation means the short form is not checked for that row, here the negative
        // time.
        if (minutesSeconds is not null)
        {
            Assert.Equal(minutesSeconds, GlobalFunctions.GetFormattedTimeString(seconds));
        }

        Assert.Equal(hoursMinutesSeconds, GlobalFunctions.GetFormattedTimeStringHHMMSS(seconds));
    }

    /// <summary>
    /// Numbers up to and including 1000 are written whole, so 999.6 rounds to 1000 without a
    /// suffix. Above that the value is divided by 1000 per suffix and shown with one decimal: 1001
    /// gives 1.0K and 999949 gives 999.9K.
    /// </summary>
    [Theory]
    [InlineData(0d, "0")]
    [InlineData(999d, "999")]
    [InlineData(999.6d, "1000")]
    [InlineData(1000d, "1000")]
    [InlineData(1001d, "1.0K")]
    [InlineData(1500d, "1.5K")]
    [InlineData(999949d, "999.9K")]
    [InlineData(999999d, "1.0M")] // rounds up to 1000.0K: moves on to the next suffix
    [InlineData(2500000d, "2.5M")]
    [InlineData(999999999d, "1.0B")]
    [InlineData(1e9, "1.0B")]
    [InlineData(1.5e12, "1.5T")]
    [InlineData(2e15, "2.0Q")]
    [InlineData(3e18, "3.0")] // past the last suffix
    public void NumberToExponent_rows_with_a_point_as_the_decimal_separator(double number, string expected) =>
        InCulture(CultureInfo.InvariantCulture, () => Assert.Equal(expected, GlobalFunctions.NumberToExponent(number)));

    [Fact]
    public void NumberToExponent_writes_its_decimal_with_the_current_cultures_separator()
    {
        // The invariant culture is read-only, so a writable clone is changed. Decimal and group
        // separators are swapped to keep them distinct.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";

        InCulture(comma, () =>
        {
            Assert.Equal("1,5K", GlobalFunctions.NumberToExponent(1500));
            Assert.Equal("1,0M", GlobalFunctions.NumberToExponent(999999));
            Assert.Equal("1000", GlobalFunctions.NumberToExponent(1000)); // whole numbers carry no separator
        });
    }

    /// <summary>
    /// Runs a check under the given culture. The finally block puts the previous one back even when
    /// an assertion throws, as otherwise the changed culture could reach other tests.
    /// </summary>
    private static void InCulture(CultureInfo culture, Action check)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try
        {
            check();
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The plain ASCII rows would also pass if characters were hashed one byte each; the Cyrillic
    /// row, seven letters in 14 bytes, would not.
    /// </summary>
    [Theory]
    [InlineData("", 0u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    [InlineData("Лесоруб", 0x6BEC7659u)] // the UTF-8 bytes, two per letter
    public void CRC32_is_the_standard_checksum_of_the_utf8_bytes(string input, uint expected) =>
        Assert.Equal(expected, GlobalFunctions.CRC32(input));

    /// <summary>
    /// The number is the last five decimal digits of the user id's CRC32: "123456789" hashes to
    /// 0xCBF43926, which is 3421780262, hence 80262. A null or empty id gets a fixed name instead.
    /// </summary>
    [Theory]
    [InlineData(null, "Player ???")]
    [InlineData("", "Player ???")]
    [InlineData("123456789", "Lumberjack #80262")]
    [InlineData("user198", "Lumberjack #00020")] // five digits, leading zeros kept
    public void Pseudo_names(string? userId, string expected)
    {
        // The word before the number sign is looked up in the localization table, so the row must
        // be loaded before the call.
        Localization.LoadCsv("key,English\nLeaderBoard_UI_Player_Hash,Lumberjack\n");
        Assert.Equal(expected, GlobalFunctions.GetPseudoName(userId));
    }

    /// <summary>
    /// With several bits set the highest wins: 0b1010 has bits 1 and 3 and gives 3. An empty mask
    /// and negative values give -1.
    /// </summary>
    [Theory]
    [InlineData(1 << 8, 8)]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(0b1010, 3)]
    [InlineData(1 << 30, 30)]
    [InlineData(int.MinValue, -1)] // sign bit set
    [InlineData(-1, -1)]
    public void LayerMaskToLayer_gives_the_highest_set_bit(int mask, int layer) =>
        Assert.Equal(layer, GlobalFunctions.LayerMaskToLayer(mask));

    /// <summary>
    /// Both ends of the range are kept as they are: -180 stays -180 and 180 stays 180. Other angles
    /// shift by whole turns, such as 540 - 360 = 180 and 725 - 720 = 5.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(-180f, -180f)]
    [InlineData(180f, 180f)]
    [InlineData(540f, 180f)]
    [InlineData(-190f, 170f)]
    [InlineData(725f, 5f)]
    [InlineData(0f, 0f)]
    public void NormalizeAngle_brings_angles_into_minus_180_to_180(float angle, float expected)
    {
        Assert.Equal(expected, GlobalFunctions.NormalizeAngle(angle), 1e-4f);
        Assert.Equal(new Vector3(expected), GlobalFunctions.NormalizeAngles(new Vector3(angle)));
    }

    /// <summary>
    /// Vectors cannot be attribute constants, so the rows come from a property. Turning from
    /// forward (Z) to right (X) is 90, and to the left is 360 - 90 = 270. A vector without a flat
    /// direction gives 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> SignedAngles => new()
    {
        { Vector3.UnitZ, Vector3.UnitX, 90f },
        { Vector3.UnitZ, -Vector3.UnitX, 270f },
        { Vector3.UnitZ, Vector3.UnitZ, 0f },
        { Vector3.UnitZ, -Vector3.UnitZ, 180f },
        { Vector3.UnitX, Vector3.UnitZ, 270f },
        { new Vector3(0f, 5f, 1f), new Vector3(1f, -3f, 0f), 90f }, // heights are ignored
        { new Vector3(1f, 0f, 1f), Vector3.UnitZ, 315f },
        { Vector3.UnitZ, Vector3.Zero, 0f },
        { Vector3.UnitZ, new Vector3(1e-6f, 4f, 0f), 0f }, // flat length below 0.00001 counts as zero
        { Vector3.UnitY, Vector3.UnitX, 0f },
    };

    [Theory]
    [MemberData(nameof(SignedAngles))]
    public void GetAngleYBetweenVectors_is_the_signed_turn_about_up_in_0_to_360(Vector3 a, Vector3 b, float expected) =>
        Assert.Equal(expected, GlobalFunctions.GetAngleYBetweenVectors(a, b), 1e-3f);

    /// <summary>
    /// The angle comes out as the turn from the other's direction to the target's forward, so
    /// standing on the right gives 270, like the row from X to Z above, and not 90. The target
    /// stays unrotated at the origin, facing along Z.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 0f, 10f, true)] // in front of the target: 0
    [InlineData(0f, 0f, -5f, 170f, 190f, true)] // behind: 180
    [InlineData(5f, 0f, 0f, 260f, 280f, true)] // to its right: 270
    [InlineData(5f, 0f, 0f, 80f, 100f, false)]
    [InlineData(-5f, 0f, 0f, 80f, 100f, true)] // to its left: 90
    public void CheckAngle_measures_where_the_other_stands_from_the_targets_forward(float x, float y, float z, float min, float max, bool inside)
    {
        var target = new GameObject("target").transform;
        var other = new GameObject("other").transform;
        other.position = new Vector3(x, y, z);
        Assert.Equal(inside, GlobalFunctions.CheckAngle(other, target, new Vector2(min, max)));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 90f)]
    [InlineData(1f, 2f, 0f, 90f)]
    [InlineData(3f, -1f, 4f, 37f)]
    [InlineData(3f, -1f, 4f, -200f)]
    public void Points_turn_about_the_vertical_in_the_sense_of_a_positive_yaw(float x, float y, float z, float angle)
    {
        var point = new Vector3(x, y, z);
        // The engine's own yaw rotation serves as the reference, so the helper must agree with it
        // in direction: (0, 0, 1) turned by 90 becomes (1, 0, 0).
        var byYaw = Vector3.Transform(point, Quaternion.Euler(0f, angle, 0f));
        var turned = GlobalFunctions.RotatePointAroundYAxis(point, angle);
        Assert.Equal(byYaw.X, turned.X, 1e-4f);
        Assert.Equal(byYaw.Y, turned.Y, 1e-4f);
        Assert.Equal(byYaw.Z, turned.Z, 1e-4f);

        // Turning about a centre must equal turning about the origin once the centre is
        // subtracted. Adding and removing the offset costs float digits, hence the wider
        // tolerance.
        var centre = new Vector3(10f, 5f, -2f);
        var around = GlobalFunctions.RotatePointAroundPoint(point + centre, centre, angle) - centre;
        Assert.Equal(turned.X, around.X, 1e-3f);
        Assert.Equal(turned.Z, around.Z, 1e-3f);
    }

    [Fact]
    public void DestroyAllChildren_destroys_every_child_object_last_first_and_keeps_the_parent()
    {
        var parent = new GameObject("parent").transform;
        var destroyed = new List<string>();
        foreach (var name in new[] { "first", "second", "third" })
        {
            var child = new GameObject(name);
            // Each probe writes its object's name into the one shared list, which thereby records
            // the order of destruction.
            child.AddComponent<DestroyProbe>().Destroyed = destroyed;
            child.transform.SetParent(parent);
        }

        GlobalFunctions.DestroyAllChildren(parent);
        // A frame is run before checking, so destruction that is put off to the end of the frame
        // has taken place.
        _host.Step();

        Assert.Equal(["third", "second", "first"], destroyed);
        Assert.Equal(0, parent.childCount);
        Assert.True(EngineObject.Alive(parent.gameObject));

        GlobalFunctions.DestroyAllChildren(parent); // nothing left: nothing happens
    }

    [Fact]
    public void SetLayerAllChildren_sets_the_named_layer_on_the_root_and_every_descendant_active_or_not()
    {
        // The helper finds the layer by name, so the name has to be registered first.
        LayerMask.SetLayerName(9, "Trunk");
        var root = new GameObject("root").transform;
        var child = new GameObject("child").transform;
        var hidden = new GameObject("hidden").transform;
        child.SetParent(root);
        hidden.SetParent(child);
        hidden.gameObject.SetActive(false);

        GlobalFunctions.SetLayerAllChildren(root, "Trunk");
        Assert.All(new[] { root, child, hidden }, t => Assert.Equal(9, t.gameObject.layer));

        // An unknown name leaves the layers as they were and logs a warning that contains the
        // name.
        GlobalFunctions.SetLayerAllChildren(root, "NoSuchLayer");
        Assert.Equal(9, hidden.gameObject.layer);
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning && l.Message.Contains("NoSuchLayer"));
        Assert.Equal(9, GlobalFunctions.LayerMaskToLayer(new LayerMask(1 << 9)));
    }

    [Theory]
    [InlineData(1.234f, 1.23f)]
    [InlineData(0.125f, 0.12f)] // an exact half: to even
    [InlineData(0.135f, 0.14f)] // as a float slightly above the half
    [InlineData(1.005f, 1.0f)] // as a float slightly below the half
    [InlineData(-2.5f, -2.5f)]
    [InlineData(3.14159f, 3.14f)]
    [InlineData(-0.125f, -0.12f)]
    public void LightVector3_rounds_every_component_to_two_decimals(float value, float expected)
    {
        // The y component gets the negated value, so each row also checks that rounding is
        // symmetric about zero.
        var v = new LightVector3(new Vector3(value, -value, value));
        Assert.Equal(expected, v.x);
        Assert.Equal(-expected, v.y);
        Assert.Equal(new Vector3(expected, -expected, expected), v.ToVector3());
    }

    /// <summary>
    /// If zero handed out one shared object, setting x to 5 on it would show up in the next read.
    /// </summary>
    [Fact]
    public void LightVector3_zero_is_a_new_zero_vector_each_time()
    {
        var a = LightVector3.zero;
        a.x = 5f;
        Assert.Equal(Vector3.Zero, LightVector3.zero.ToVector3());
        Assert.Equal(new Vector3(1f, -2.5f, 3.14f), new LightVector3(new Vector3(1.005f, -2.5f, 3.14159f)).ToVector3());
    }

    [Fact]
    public void With_applies_and_returns_the_value_and_asks_its_predicate_even_without_an_action()
    {
        var list = new List<int>().With(l => l.Add(1));
        Assert.Equal([1], list);

        var asked = 0;
        // A false predicate skips the action, so 2 is never added, yet the same list comes back to
        // keep the chain going.
        Assert.Same(list, list.With(l => l.Add(2), () => { asked++; return false; }));
        Assert.Same(list, list.With(null, () => { asked++; return true; }));
        // The bool overload acts the same way: 3 and 4 are added, 5 is refused, and a null action
        // with a true condition does nothing.
        list.With(l => l.Add(3), () => true).With(l => l.Add(4), true).With(l => l.Add(5), false).With(null, true);

        Assert.Equal(2, asked);
        Assert.Equal([1, 3, 4], list);
    }

    /// <summary>
    /// Attribute arguments must be compile-time constants, so this compiles only while the keys are
    /// const.
    /// </summary>
    [Theory]
    [InlineData(GlobalGamePrefs.AdaptiveResolutionFixedDpiFactor, "AdaptiveResolutionFixedDpiFactor")]
    [InlineData(GlobalGamePrefs.AdaptiveResolutionConfigVersion, "AdaptiveResolutionConfigVersion")]
    public void Preference_keys(string key, string expected) => Assert.Equal(expected, key);

    /// <summary>
    /// Appends its object's name when destroyed, and records nothing while no list has been
    /// assigned.
    /// </summary>
    public sealed class DestroyProbe : Behaviour
    {
        public List<string>? Destroyed;

        protected override void OnDestroy() => Destroyed?.Add(gameObject.name);
    }
}
