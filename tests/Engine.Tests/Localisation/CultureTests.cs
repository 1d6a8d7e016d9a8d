/*
 * Checks that numbers are formatted and parsed with a decimal point whatever the culture was
 * before. A comma culture is installed first, UseInvariant must override it, and the EngineCulture
 * helpers must then hold up when the comma culture returns.
 */
using System.Globalization;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Localisation;

public class CultureTests
{
    [Fact]
    public void Numbers_format_and_parse_with_a_point_after_use_invariant()
    {
        var savedCurrent = CultureInfo.CurrentCulture;
        var savedDefault = CultureInfo.DefaultThreadCurrentCulture;
        // Built from a clone of the invariant culture, so the test does not depend on the locale
        // data of the machine.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            CultureInfo.CurrentCulture = comma;
            Assert.Equal("1,5", 1.5f.ToString("F1")); // the fault this guards against

            EngineCulture.UseInvariant();

            Assert.Equal("1.5K", 1.5f.ToString("F1") + "K");
            Assert.Equal("2.25", 2.25f.ToString("0.##"));
            Assert.Equal("007", 7.ToString("D3"));
            Assert.Equal("12.346", 12.3456.ToString("0.###"));
            Assert.Equal(CultureInfo.InvariantCulture, CultureInfo.DefaultThreadCurrentCulture);
            var onNewThread = string.Empty;
            var thread = new Thread(() => onNewThread = string.Format("x{0:0.##}", 1.25));
            thread.Start();
            thread.Join();
            Assert.Equal("x1.25", onNewThread);

            CultureInfo.CurrentCulture = comma;
            Assert.Equal("x1.25 05", EngineCulture.Format("x{0:0.##} {1:00}", 1.25, 5));
            Assert.True(EngineCulture.TryParseFloat("2.5", out var f));
            Assert.Equal(2.5f, f);
            // In the comma culture the point separates groups, so a culture-bound reading could
            // take this for 1000. It must be refused.
            Assert.False(EngineCulture.TryParseInt("1.000", out _));
        }
        finally
        {
            // Both settings outlive the test, so they are restored even after a failure.
            CultureInfo.CurrentCulture = savedCurrent;
            CultureInfo.DefaultThreadCurrentCulture = savedDefault;
        }
    }
}
