/*
 * Checks how InputField limits, edits and reports its text, and how it gains and loses focus.
 * Typing follows a fixed path: a click and a frame give the field focus, the scripted input
 * supplies characters, and the next frame applies them and raises the events. Lengths are counted
 * in UTF-16 units, while cutting and deleting work on whole characters.
 */
using System.Numerics;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Tests.UiCanvas;

public sealed class InputFieldTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    /// <summary>Layouts in these tests are written for a 1920 × 1080 screen.</summary>
    public InputFieldTests() => Screen.SetSize(1920, 1080);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The tree symbol takes two units. With limit 3, "ab" plus half the pair would remain, so the
    /// cut moves back to 2; limit 4 holds the full pair. In the accent case, unit 3 is a bare "e"
    /// whose accent would be lost, so it goes too.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 4, "abcd")]
    [InlineData("ab\U0001F332cd", 3, "ab")]        // the pair would straddle the limit: cut before it
    [InlineData("ab\U0001F332cd", 4, "ab\U0001F332")]
    [InlineData("e\u0301e\u0301", 3, "e\u0301")]    // a combining accent stays with its letter
    [InlineData("Мост", 0, "")]
    public void CutToLengthNeverSplitsACharacter(string input, int limit, string expected) =>
        Assert.Equal(expected, InputField.CutToLength(input, limit));

    [Fact]
    public void TypedTextHonoursTheLimitInUtf16UnitsAndBackspaceRemovesWholeCharacters()
    {
        var canvas = Ui.MakeCanvas();
        var es = Ui.MakeEventSystem();
        var input = Ui.ScriptedInput();
        var rt = Ui.MakeRectAt(canvas, "Field", new Vector2(400, 400), new Vector2(300, 60));
        rt.gameObject.AddComponent<Image>();
        var field = rt.gameObject.AddComponent<InputField>();
        field.textComponent = Ui.MakeCentred(rt, "Text", Vector2.Zero, new Vector2(280, 50)).gameObject.AddComponent<Text>();
        field.characterLimit = 12;
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);

        es.InjectPointerDown(0, new Vector2(400, 400));
        es.InjectPointerUp(0, new Vector2(400, 400));
        // The field must be focused before anything is typed, so the click gets a frame of its
        // own.
        _host.Step();
        Assert.True(field.isFocused);

        input.Type("Timber\U0001F332\U0001F332\U0001F332"); // 6 + 6 units: exactly 12
        _host.Step();
        Assert.Equal("Timber\U0001F332\U0001F332\U0001F332", field.text);
        input.Type("x");
        _host.Step();
        // The field is full, so the extra letter is dropped and the text stays as it was.
        Assert.Equal(12, field.text.Length);

        // Clearing from code leaves the field focused; the typing that follows needs no new click.
        field.text = "";
        input.Type("Radio12345\U0001F332"); // 10 units + a pair that would make 12... fits
        _host.Step();
        input.Type("\U0001F332"); // 14 units: refused whole, not half
        _host.Step();
        Assert.Equal("Radio12345\U0001F332", field.text);
        Assert.False(char.IsHighSurrogate(field.text[^1]));

        // One backspace removes both units of the pair, taking the length from 12 to 10.
        input.Type("\b");
        _host.Step();
        Assert.Equal("Radio12345", field.text);
        Assert.Equal("Radio12345", field.textComponent.text);

        // The newline ends the edit and is not inserted: the last reported text ends in "!".
        input.Type("!\n");
        _host.Step();
        Assert.False(field.isFocused);
        Assert.Equal("Radio12345!", changes[^1]);
    }

    /// <summary>
    /// The text is four units long. A limit of 2 would fall inside the pair, so just "a" is left.
    /// Unlike the silent assignment, this cut is reported to listeners.
    /// </summary>
    [Fact]
    public void SetTextWithoutNotifyAndLoweringTheLimitCut()
    {
        var canvas = Ui.MakeCanvas();
        var field = Ui.MakeRectAt(canvas, "Field", new Vector2(400, 400), new Vector2(300, 60)).gameObject.AddComponent<InputField>();
        var changes = 0;
        field.onValueChanged.AddListener(_ => changes++);
        field.SetTextWithoutNotify("a\U0001F332b");
        Assert.Equal(0, changes);
        field.characterLimit = 2;
        Assert.Equal("a", field.text);
        Assert.Equal(1, changes);
    }

    /// <summary>
    /// A press on another control ends the edit, and onEndEdit reports the final text once.
    /// Characters typed afterwards change nothing.
    /// </summary>
    [Fact]
    public void PressingElsewhereEndsTheEditAndKeysDoNotTypeWhenUnfocused()
    {
        var canvas = Ui.MakeCanvas();
        var es = Ui.MakeEventSystem();
        var input = Ui.ScriptedInput();
        var rt = Ui.MakeRectAt(canvas, "Field", new Vector2(400, 400), new Vector2(300, 60));
        rt.gameObject.AddComponent<Image>();
        var field = rt.gameObject.AddComponent<InputField>();
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        // Gives the second press a different control to land on, well clear of the field, which
        // spans x 250 to 550.
        Ui.MakeButtonAt(canvas, "Other", new Vector2(1000, 400), new Vector2(100, 100));

        es.InjectPointerDown(0, new Vector2(400, 400));
        es.InjectPointerUp(0, new Vector2(400, 400));
        _host.Step();
        input.Type("ok");
        _host.Step();
        es.InjectPointerDown(0, new Vector2(1000, 400));
        es.InjectPointerUp(0, new Vector2(1000, 400));
        _host.Step();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "ok" }, ended);
        input.Type("zz");
        _host.Step();
        Assert.Equal("ok", field.text);
    }
}
