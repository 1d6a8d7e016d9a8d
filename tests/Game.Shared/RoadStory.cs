using System.Globalization;
using Calderwynfield.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Calderwynfield.Game.Tests.Road;

/// <summary>
/// What happened along a road, one line a note stamped with the game time: told with a step that did not happen,
/// and printed to the test's output after the road whatever its end.
/// </summary>
public sealed class RoadStory(ITestOutputHelper output)
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;

    public void Note(string note) => _lines.Add(string.Format(CultureInfo.InvariantCulture, "{0,6:F1} s: {1}", Time.time, note));

    /// <summary>Plays the road; a step that did not happen fails the test with the road so far.</summary>
    public void Play(Action road)
    {
        try
        {
            road();
        }
        catch (RoadStepFailed e)
        {
            Assert.Fail(e.Message + Environment.NewLine + "the road so far:" + Environment.NewLine + string.Join(Environment.NewLine, _lines));
        }
        finally
        {
            output.WriteLine(string.Join(Environment.NewLine, _lines));
        }
    }
}
