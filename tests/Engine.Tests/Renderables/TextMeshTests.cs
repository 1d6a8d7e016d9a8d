using System.Numerics;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Tests.Renderables;

public class TextMeshTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    // The headless font metrics: a glyph is half the size wide, a line 1.2 × the size high.

    [Fact]
    public void Glyphs_are_quads_in_the_local_plane_scaled_by_the_character_size()
    {
        var t = new GameObject("sign").AddComponent<TextMesh>();
        t.fontSize = 10;
        t.characterSize = 1f;
        t.text = "AB";

        var g = t.Glyphs;

        Assert.Equal(2, g.Count);
        Assert.Equal(new Vector3(0f, -1.2f, 0f), g[0].BottomLeft);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), g[0].TopRight);
        Assert.Equal(new Vector3(0.5f, -1.2f, 0f), g[1].BottomLeft);
        Assert.Equal('B', g[1].Codepoint);
    }

    /// <summary>
    /// Spaces and line breaks take no entry in the list, so indices 0 and 1 are A and B, and 2 and
    /// 3 are C and D. The space still takes up width.
    /// </summary>
    [Fact]
    public void The_anchor_centres_the_block_and_lines_and_spaces_make_no_quads()
    {
        var t = new GameObject("header").AddComponent<TextMesh>();
        t.fontSize = 10;
        t.anchor = TextAnchor.MiddleCenter;
        t.alignment = TextAlignment.Center;
        t.text = "AB\nC D";

        var g = t.Glyphs;

        Assert.Equal(4, g.Count);
        Assert.Equal(-0.75f, g[2].BottomLeft.X, 4); // "C D" is 1.5 wide, centred
        Assert.Equal(-0.5f, g[0].BottomLeft.X, 4);
        Assert.Equal(1.2f, g[0].TopLeft.Y, 4); // two lines of 1.2, centred on the origin
        Assert.Equal(-1.2f, g[3].BottomLeft.Y, 4);
    }

    /// <summary>
    /// The first line is 1.5 wide and the second 1.0. The anchor places a block as wide as the
    /// longest line, then the alignment shares out the 0.5 left over: LowerRight puts the block's
    /// left edge at -1.5, and centring moves the short line by 0.25 to -1.25.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, TextAlignment.Left, 0f, 0f)]
    [InlineData(TextAnchor.UpperLeft, TextAlignment.Right, 0f, 0.5f)]
    [InlineData(TextAnchor.UpperRight, TextAlignment.Left, -1.5f, -1.5f)]
    [InlineData(TextAnchor.LowerRight, TextAlignment.Center, -1.5f, -1.25f)]
    public void The_alignment_lines_up_lines_inside_the_block_the_anchor_placed(
        TextAnchor anchor, TextAlignment alignment, float firstLineX, float secondLineX)
    {
        var t = new GameObject("sign").AddComponent<TextMesh>();
        t.fontSize = 10;
        t.anchor = anchor;
        t.alignment = alignment;
        t.text = "ABC\nAB";

        var g = t.Glyphs;

        Assert.Equal(firstLineX, g[0].BottomLeft.X, 4);
        // Index 3 is the first glyph of the second line, since A, B and C take 0 to 2.
        Assert.Equal(secondLineX, g[3].BottomLeft.X, 4);
    }

    [Fact]
    public void Quads_follow_the_pose_the_text_and_the_colour()
    {
        var t = new GameObject("amount").AddComponent<TextMesh>();
        t.fontSize = 10;
        t.text = "1";
        t.color = new Color(1f, 0f, 0f, 0.5f);
        // Read once so that quads already exist; the changes that follow must then replace them
        // instead of being picked up by a first build.
        _ = t.Glyphs;

        t.transform.position = new Vector3(0f, 0f, 5f);
        t.transform.localScale = new Vector3(2f, 2f, 2f);
        Assert.Equal(new Vector3(0f, -2.4f, 5f), t.Glyphs[0].BottomLeft);
        Assert.Equal(0.5f, t.Glyphs[0].Color.a);
        t.text = "12";
        Assert.Equal(2, t.Glyphs.Count);
        // Null text is accepted and draws nothing, and the box then sits at the object's position.
        t.text = null!;
        Assert.Empty(t.Glyphs);
        Assert.Equal(new Vector3(0f, 0f, 5f), t.bounds.center);
    }

    [Fact]
    public void The_glyph_version_and_the_box_stay_while_nothing_changes_and_move_on_with_text_fonts_pose_and_colour()
    {
        var t = new GameObject("sign").AddComponent<TextMesh>();
        t.fontSize = 10;
        t.text = "AB";
        var version = t.GlyphVersion;
        var box = t.bounds;
        Assert.Equal(new Vector3(0.5f, -0.6f, 0f), box.center);
        Assert.Equal(new Vector3(1f, 1.2f, 0f), box.size);

        // Asked again with nothing changed (every frame of a drawer that keeps its quads): the same version.
        Assert.Equal(version, t.GlyphVersion);
        // Assigning an equal string must not count as a change, or a drawer that compares versions
        // would rebuild its quads for nothing.
        t.text = "AB";
        Assert.Equal(version, t.GlyphVersion);

        // The changes are applied in turn to the same object and add up, so each one is compared
        // with the state just before it and not with the start.
        var changes = new (string What, Action Change)[]
        {
            ("text (a new language's notice)", () => t.text = "ABCD"),
            ("font size", () => t.fontSize = 20),
            ("font metrics", () => FontMetrics.current = new FixedAdvanceFontMetrics()),
            ("pose", () => t.transform.position = new Vector3(3f, 0f, 0f)),
            ("colour", () => t.color = Color.red),
            ("rich text", () => t.richText = false),
        };
        foreach (var (what, change) in changes)
        {
            var before = t.GlyphVersion;
            var beforeBox = t.bounds;
            change();
            Assert.True(t.GlyphVersion != before, $"the version did not move on after a change of {what}");
            // Colour does not alter the layout, the text holds no tags for rich text to act on,
            // and another metrics object may measure the same, so for these three only the version
            // has to move.
            if (what is not ("colour" or "rich text" or "font metrics"))
            {
                Assert.True(t.bounds != beforeBox, $"the box did not follow a change of {what}");
            }
        }

        // The box is the one the glyphs make now.
        var g = t.Glyphs;
        // The text is a single line here, so the first and last glyphs hold the outer edges of the
        // box.
        Assert.Equal(g[0].TopLeft.X, t.bounds.min.X, 4);
        Assert.Equal(g[^1].BottomRight.X, t.bounds.max.X, 4);
        Assert.Equal(g[0].BottomLeft.Y, t.bounds.min.Y, 4);
    }
}
