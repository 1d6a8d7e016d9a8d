using System.Globalization;
using System.Numerics;
using System.Text;
using Calderwynfield.Engine;

namespace Calderwynfield.Common;

/// <summary>
/// Shared pure helpers: price roundings, time texts, large-number texts, checksums, angles, layers and child
/// objects. Time texts and checksums are culture-free; the short large numbers write their decimal with the
/// current culture's separator (a point in the game, whose host formats with the invariant culture).
/// </summary>
public static class GlobalFunctions
{
    /// <summary>The localisation key of the word in front of a player's pseudonym.</summary>
    public const string PseudoNameKey = "LeaderBoard_UI_Player_Hash";

    /// <summary>The pseudonym of a player without an id.</summary>
    public const string UnknownPlayerName = "Player ???";

    private static readonly string[] ExponentSuffixes = ["K", "M", "B", "T", "Q"];
    private static readonly uint[] Crc32Table = BuildCrc32Table();

    /// <summary>The layer of a one-layer mask: the index of its highest set bit; −1 when the value is below 1.</summary>
    public static int LayerMaskToLayer(int layerMask)
    {
        if (layerMask < 1)
        {
            return -1;
        }

        var layer = -1;
        for (var value = layerMask; value > 0; value >>= 1)
        {
            layer++;
        }

        return layer;
    }

    /// <summary>Up to the next hundred, less 10; at least 90 (250 → 290).</summary>
    public static int GetRoundedPrice(float originalPrice) => Math.Max(CeilingOf(originalPrice, 100) - 10, 90);

    /// <summary>Up to the next fifty, less 1; at least 50 (120 → 149).</summary>
    public static int GetRoundedPrice50(float originalPrice) => Math.Max(CeilingOf(originalPrice, 50) - 1, 50);

    /// <summary>Up to the next hundred; at least 100.</summary>
    public static int GetRoundedPrice100(float originalPrice) => Math.Max(CeilingOf(originalPrice, 100), 100);

    /// <summary>Up to the next ten; at least 40 (33 → 40, 41 → 50).</summary>
    public static int GetRoundedPrice10(float originalPrice) => Math.Max(CeilingOf(originalPrice, 10), 40);

    /// <summary>Up to the next ten, less 10; at least 40.</summary>
    public static int GetRoundedPrice10Minus10(float originalPrice) => Math.Max(CeilingOf(originalPrice, 10) - 10, 40);

    /// <summary>Up to the next five, less 1; at least 4 (12 → 14).</summary>
    public static int GetRoundedPrice5Minus1(float originalPrice) => Math.Max(CeilingOf(originalPrice, 5) - 1, 4);

    /// <summary>The nearest whole number, halves to even.</summary>
    public static int GetRoundedPrice1(float originalPrice) => (int)MathF.Round(originalPrice, MidpointRounding.ToEven);

    /// <summary>"mm:ss" of a count of seconds: at least two digits of minutes (more from 100 minutes on).</summary>
    public static string GetFormattedTimeString(int seconds)
    {
        var minutes = seconds / 60;
        var rest = seconds % 60;
        return (seconds < 600 ? "0" : string.Empty) + Text(minutes) + ":" + TwoDigits(rest);
    }

    /// <summary>"hh:mm:ss" of a count of seconds (at least two digits of hours); "00:00:00" for 0 or less.</summary>
    public static string GetFormattedTimeStringHHMMSS(int seconds)
    {
        if (seconds <= 0)
        {
            return "00:00:00";
        }

        var hours = seconds / 3600;
        return (hours < 10 ? "0" : string.Empty) + Text(hours) + ":" + TwoDigits(seconds / 60 % 60) + ":" + TwoDigits(seconds % 60);
    }

    /// <summary>
    /// A large number in short form: up to 1000 the whole number; above, one decimal of thousands, millions,
    /// billions, trillions or quadrillions ("1.5K", "2.5M"), the decimal separator being the current culture's.
    /// A mantissa that rounds up to 1000 moves on to the next suffix (999 999 is "1.0M", not "1000.0K").
    /// </summary>
    public static string NumberToExponent(double i)
    {
        var culture = CultureInfo.CurrentCulture;
        if (i <= 1000d)
        {
            return i.ToString("F0", culture);
        }

        var e = (int)Math.Floor(Math.Log10(i));
        if (Math.Pow(10d, e + 1) <= i)
        {
            e++;
        }
        else if (Math.Pow(10d, e) > i)
        {
            e--;
        }

        var group = e - e % 3;
        var mantissa = i / Math.Pow(10d, group);
        if (Math.Round(mantissa, 1, MidpointRounding.AwayFromZero) >= 1000d)
        {
            group += 3;
            mantissa = i / Math.Pow(10d, group);
        }

        var index = (group - 3) / 3;
        var suffix = index >= 0 && index < ExponentSuffixes.Length ? ExponentSuffixes[index] : string.Empty;
        return mantissa.ToString("F1", culture) + suffix;
    }

    /// <summary>The standard CRC-32 (reflected, initial and final value all ones) of the UTF-8 bytes of the text; 0 for an empty text.</summary>
    public static uint CRC32(string input)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in Encoding.UTF8.GetBytes(input ?? string.Empty))
        {
            crc = Crc32Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    /// <summary>
    /// A short stable pseudonym of a player id: the localised word of "LeaderBoard_UI_Player_Hash", " #", and the
    /// id's CRC-32 modulo 100 000 in five digits; "Player ???" without an id.
    /// </summary>
    public static string GetPseudoName(string? userId)
    {
        if (string.IsNullOrEmpty(userId))
        {
            return UnknownPlayerName;
        }

        return Localization.Get(PseudoNameKey) + " #" + (CRC32(userId) % 100000).ToString("D5", CultureInfo.InvariantCulture);
    }

    /// <summary>The angle in degrees brought into [−180, 180].</summary>
    public static float NormalizeAngle(float a)
    {
        while (a > 180f)
        {
            a -= 360f;
        }

        while (a < -180f)
        {
            a += 360f;
        }

        return a;
    }

    /// <summary><see cref="NormalizeAngle"/> on each component.</summary>
    public static Vector3 NormalizeAngles(Vector3 v) => new(NormalizeAngle(v.X), NormalizeAngle(v.Y), NormalizeAngle(v.Z));

    /// <summary>
    /// The turn about the up axis from <paramref name="a"/> to <paramref name="b"/>, both flattened onto the ground,
    /// in degrees in [0, 360): forward to right is 90, forward to left 270; 0 when either is (almost) zero.
    /// </summary>
    public static float GetAngleYBetweenVectors(Vector3 a, Vector3 b)
    {
        var flatA = Flatten(a);
        var flatB = Flatten(b);
        var signed = flatA == Vector3.Zero || flatB == Vector3.Zero ? 0f : Vector3.SignedAngle(flatA, flatB, Vector3.UnitY);
        return (signed + 360f) % 360f;
    }

    /// <summary>
    /// True when the direction from <paramref name="target"/> to <paramref name="from"/>, measured from the target's
    /// forward with <see cref="GetAngleYBetweenVectors"/>, lies within <paramref name="angleRange"/> (x to y, inclusive).
    /// </summary>
    public static bool CheckAngle(Transform from, Transform target, Vector2 angleRange)
    {
        var angle = GetAngleYBetweenVectors(from.position - target.position, target.forward);
        return angleRange.X <= angle && angle <= angleRange.Y;
    }

    /// <summary>The point turned about the vertical axis by the angle, in the sense of a positive yaw.</summary>
    public static Vector3 RotatePointAroundYAxis(Vector3 point, float angleDegrees)
    {
        var theta = angleDegrees * Mathf.Deg2Rad;
        var (sin, cos) = MathF.SinCos(theta);
        return new Vector3(point.X * cos + point.Z * sin, point.Y, point.Z * cos - point.X * sin);
    }

    /// <summary>The point turned about the vertical line through <paramref name="center"/>.</summary>
    public static Vector3 RotatePointAroundPoint(Vector3 point, Vector3 center, float angleDegrees) =>
        RotatePointAroundYAxis(point - center, angleDegrees) + center;

    /// <summary>
    /// Gives the object of <paramref name="root"/> and of every descendant, active or inactive, the layer named
    /// <paramref name="layer"/>. A name that names no layer changes nothing and is reported as a warning.
    /// </summary>
    public static void SetLayerAllChildren(Transform root, string layer)
    {
        var index = LayerMask.NameToLayer(layer);
        if (index < 0)
        {
            Debug.LogWarning($"[GlobalFunctions] No layer is named '{layer}'.", root);
            return;
        }

        SetLayer(root, index);
    }

    /// <summary>Destroys the objects of all children of <paramref name="t"/>, last child first.</summary>
    public static void DestroyAllChildren(Transform t)
    {
        for (var i = t.childCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(t.GetChild(i).gameObject);
        }
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (var i = 0; i < t.childCount; i++)
        {
            SetLayer(t.GetChild(i), layer);
        }
    }

    private static Vector3 Flatten(Vector3 v) => (v with { Y = 0f }).normalized;

    private static int CeilingOf(float price, int step) => (int)MathF.Ceiling(price / step) * step;

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string TwoDigits(int value) => value.ToString("00", CultureInfo.InvariantCulture);

    private static uint[] BuildCrc32Table()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
