/*
 * Checks text handling at three levels: the rich-text parser on bare strings, the layout a Text
 * component builds from its rectangle and settings, and line breaking through TextLayout.Build
 * with no canvas. Results are read back as glyph cells, strike bars and preferred sizes. Expected
 * numbers rest on fixed metrics, where a Latin letter is half the font size wide and an ideograph
 * the full size. xUnit creates a new instance for each case, so each one gets its own headless
 * host, disposed afterwards.
 */
using System.Numerics;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Tests.UiCanvas;

public sealed class TextTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    /// <summary>Layouts in these tests are written for a 1920 × 1080 screen.</summary>
    public TextTests() => Screen.SetSize(1920, 1080);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compared with parsed colours by exact equality, with no tolerance, both in whole runs and
    /// when picking out coloured glyphs.
    /// </summary>
    private static readonly Color Red = new(1, 0, 0, 1);

    [Fact]
    public void RichTextAppliesColourAndStrikeTagsAndNests()
    {
        // The strike run inherits the colour it is nested in, and the two closing tags side by
        // side must not leave an empty run between "c" and "d".
        var runs = RichText.Parse("a<color=#FF0000>b<s>c</s></color>d", rich: true);
        Assert.Equal(
            new[] { new TextRun("a", null, false), new TextRun("b", Red, false), new TextRun("c", Red, true), new TextRun("d", null, false) },
            runs);
        // Eight digits carry alpha last. Only green is compared: FF gives 1, while 80 would give
        // 128/255, which is not exactly 0.5.
        Assert.Equal(new Color(0, 1, 0, 0.5f).g, RichText.Parse("<color=#00FF0080>x", true)[0].Color!.Value.g);
    }

    /// <summary>
    /// A colour needs a valid hex value, so a colour name or five digits leaves the tag in the
    /// text, as does a closing tag with nothing open. An unclosed strike tag is still a tag and
    /// disappears.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b>", "<b>bold</b>")]
    [InlineData("a</color>b", "a</color>b")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("<color=#12345>x", "<color=#12345>x")]
    [InlineData("x < y > z", "x < y > z")]
    [InlineData("<s>open to the end", "open to the end")]
    public void UnknownOrMalformedTagsStayLiteral(string input, string shown) =>
        Assert.Equal(shown, RichText.Strip(input, rich: true));

    [Fact]
    public void WithRichTextOffTagsAreShownAsWritten()
    {
        var canvas = Ui.MakeCanvas();
        var text = Ui.MakeRectAt(canvas, "T", new Vector2(500, 500), new Vector2(400, 100)).gameObject.AddComponent<Text>();
        text.text = "<s>x</s>";
        // Three characters of opening tag, one letter and four of closing tag make 8 glyphs.
        // Switching richText on afterwards must give a new layout, not the one already fetched.
        Assert.Equal(8, text.GetLayout().Glyphs.Count);
        Assert.Empty(text.GetLayout().Strikes);
        text.richText = true;
        Assert.Single(text.GetLayout().Glyphs);
        Assert.Single(text.GetLayout().Strikes);
    }

    [Fact]
    public void StrikeBarCoversTheStruckGlyphsAndColouredGlyphsCarryTheirColour()
    {
        var canvas = Ui.MakeCanvas();
        var text = Ui.MakeRectAt(canvas, "T", new Vector2(500, 500), new Vector2(400, 100)).gameObject.AddComponent<Text>();
        text.fontSize = 20; // fixed metrics: 10 wide, 24 high
        text.richText = true;
        text.text = "ab<s>cd</s>e <color=#FF0000>Мост</color>";
        var layout = text.GetLayout();
        var strike = Assert.Single(layout.Strikes);
        // Tags take no glyph, so index 2 is the "c" and index 3 the "d", the two ends of the bar.
        var c = layout.Glyphs[2].Cell;
        Assert.Equal(c.xMin, strike.xMin, 3);
        Assert.Equal(layout.Glyphs[3].Cell.xMax, strike.xMax, 3);
        Assert.InRange(strike.center.Y, c.yMin, c.yMax);
        Assert.Equal("Мост", string.Concat(layout.Glyphs.Where(g => g.Color == Red).Select(g => char.ConvertFromUtf32(g.Codepoint))));
        // The strike bar is part of the text's mesh.
        Assert.Equal(4, text.GetMesh().Vertices.Count);
    }

    [Fact]
    public void WrapsBetweenWordsAndAlignsEachLine()
    {
        var canvas = Ui.MakeCanvas();
        var rt = Ui.MakeRectAt(canvas, "T", new Vector2(500, 500), new Vector2(100, 200)); // x from 450 to 550 in the canvas
        var text = rt.gameObject.AddComponent<Text>();
        text.fontSize = 20;
        text.text = "aaaa bbbb cccccccccccc\nd";
        var layout = text.GetLayout();
        // Glyphs on one line share the same cell top, and GroupBy keeps first-seen order, so the
        // groups come out as lines from top to bottom. The newline itself yields no glyph.
        var lines = layout.Glyphs.GroupBy(g => g.Cell.yMax).Select(g => new string(g.Select(x => (char)x.Codepoint).ToArray())).ToArray();
        // Ten glyphs of 10 fill the width of 100. The blank after "bbbb" stays on its line, and
        // the twelve-letter word, too wide for any line, is cut after ten.
        Assert.Equal(new[] { "aaaa bbbb ", "cccccccccc", "cc", "d" }, lines);

        text.alignment = TextAnchor.UpperRight;
        // Cells are relative to the rectangle's centre, so x runs from -50 to 50 and y from -100
        // to 100.
        var first = text.GetLayout().Glyphs[0].Cell;
        Assert.Equal(50 - 90, first.xMin, 3); // "aaaa bbbb" right-aligned, the trailing blank not counted
        Assert.Equal(100, first.yMax, 3);

        text.alignment = TextAnchor.LowerCenter;
        text.text = "ab";
        // Two glyphs are 20 wide, so centring starts them at -10, and the single line rests on the
        // bottom edge.
        var g0 = text.GetLayout().Glyphs[0].Cell;
        Assert.Equal(-10, g0.xMin, 3);
        Assert.Equal(-100, g0.yMin, 3);
    }

    [Fact]
    public void TruncateDropsLinesBelowTheRectAndPreferredSizeMeasuresAll()
    {
        var canvas = Ui.MakeCanvas();
        var rt = Ui.MakeRectAt(canvas, "T", new Vector2(500, 500), new Vector2(200, 50));
        var text = rt.gameObject.AddComponent<Text>();
        text.fontSize = 20;
        text.text = "one\ntwo\nthree";
        // A third line would need 72, so "three" is dropped whole and 3 + 3 glyphs remain.
        Assert.Equal(6, text.GetLayout().Glyphs.Count); // two lines of 24 fit in 50
        text.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(11, text.GetLayout().Glyphs.Count);
        // The widest line, "three", is 5 × 10 wide, and three lines of 24 make 72, more than the
        // rectangle's own height of 50.
        Assert.Equal(50f, text.preferredWidth, 3);
        Assert.Equal(72f, text.preferredHeight, 3);
    }

    [Fact]
    public void SurrogatePairsAreOneGlyphAndWideGlyphsBreakAnywhere()
    {
        var canvas = Ui.MakeCanvas();
        var rt = Ui.MakeRectAt(canvas, "T", new Vector2(500, 500), new Vector2(45, 200));
        var text = rt.gameObject.AddComponent<Text>();
        text.fontSize = 10; // ideographs 10 wide
        // Eight UTF-16 units but seven code points. Four glyphs take 40 of the 45 available and a
        // fifth would need 50, so the lines hold four and three.
        text.text = "木材木材木材\U0001F332";
        var glyphs = text.GetLayout().Glyphs;
        Assert.Equal(7, glyphs.Count);
        Assert.Equal(0x1F332, glyphs[^1].Codepoint);
        Assert.Equal(2, glyphs.Select(g => g.Cell.yMax).Distinct().Count());
    }

    /// <summary>Fixed metrics at size 10: ideographs, kana, Hangul and full-width punctuation 10 wide, the rest 5.</summary>
    [Theory]
    [InlineData("木材木材木材", 45, "木材木材|木材")]                 // Chinese breaks between any two characters
    [InlineData("你好，世界", 20, "你|好，|世界")]                   // a full-width comma never starts a line
    [InlineData("木材木材。木", 40, "木材木|材。木")]                 // nor a full stop: the character before it goes along
    [InlineData("木材木材」木", 40, "木材木|材」木")]                 // nor a closing bracket
    [InlineData("あいうちょ", 40, "あいう|ちょ")]                     // nor a small kana
    [InlineData("やった！？すごい", 30, "やっ|た！？|すごい")]        // nor exclamation and question marks
    [InlineData("木材木「木材」", 40, "木材木|「木材」")]             // an opening bracket never ends a line
    [InlineData("木材ABCD", 30, "木材|ABCD")]                       // a Latin word among ideographs stays whole
    [InlineData("나무 베기 시작", 40, "나무|베기|시작")]               // Korean breaks at blanks, as Latin does
    [InlineData("가나다라마바", 30, "가나다|라마바")]                 // a Korean word wider than the line breaks anywhere
    [InlineData("aaaa bbbb cc", 30, "aaaa|bbbb|cc")]
    public void LinesBreakAsEachScriptExpects(string text, float width, string expected)
    {
        var settings = new TextSettings(Font.Default, 10, TextAnchor.UpperLeft, HorizontalWrapMode.Wrap,
            VerticalWrapMode.Overflow, 1f, RichText: false);

        var layout = TextLayout.Build(text, settings, new Rect(0, 0, width, 1000), new FixedAdvanceFontMetrics());

        // The blank at a break stays on the line as a glyph, so it is trimmed before comparing.
        // For "aaaa bbbb cc" at 30, the first word and its blank take 25, and "bbbb" would reach
        // 45, so it moves down.
        var lines = layout.Glyphs.GroupBy(g => g.Cell.yMax)
            .Select(line => string.Concat(line.Select(g => char.ConvertFromUtf32(g.Codepoint))).TrimEnd());
        Assert.Equal(expected, string.Join('|', lines));
    }
}
