using System.Globalization;
using Calderwynfield.Engine.EventSystems;

namespace Calderwynfield.Engine.UI;

/// <summary>
/// A single-line text box. A click focuses it; while focused, typed characters are inserted at the caret,
/// backspace removes the character before it and Enter ends the edit. <see cref="characterLimit"/> counts UTF-16
/// units and text is only ever cut between whole characters, so a surrogate pair or a combining sequence is
/// never split.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    [SerializeField] private string _text = "";
    [SerializeField] private int _characterLimit;
    private int _caret;

    /// <summary>Raised with the new text on every change by typing or by <see cref="text"/>.</summary>
    public UiEvent<string> onValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends (Enter or focus lost).</summary>
    public UiEvent<string> onEndEdit { get; } = new();

    /// <summary>The text that shows the value.</summary>
    [field: SerializeField]
    public Text? textComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    [field: SerializeField]
    public Graphic? placeholder { get; set; }

    /// <summary>True while the field takes typed characters.</summary>
    public bool isFocused { get; private set; }

    /// <summary>Caret position in UTF-16 units (always on a character boundary).</summary>
    public int caretPosition
    {
        get => _caret;
        set => _caret = SnapToBoundary(_text, Math.Clamp(value, 0, _text.Length));
    }

    /// <summary>The most UTF-16 units the text may hold; 0 = no limit. Lowering it cuts the text.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            Set(_text, notify: true);
        }
    }

    /// <summary>The text; setting it cuts it to the limit and raises <see cref="onValueChanged"/> when it changed.</summary>
    public string text
    {
        get => _text;
        set => Set(value, notify: true);
    }

    public void SetTextWithoutNotify(string input) => Set(input, notify: false);

    /// <summary>Focuses the field (selects it in the event system).</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }

        isFocused = true;
        _caret = _text.Length;
        if (EventSystem.current is { } es && !ReferenceEquals(es.currentSelectedGameObject, gameObject))
        {
            es.SetSelectedGameObject(gameObject);
        }
    }

    /// <summary>Ends editing: raises <see cref="onEndEdit"/> once.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused)
        {
            return;
        }

        isFocused = false;
        onEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData? eventData)
    {
        if (IsLeft(eventData))
        {
            ActivateInputField();
        }
    }

    public override void OnDeselect(BaseEventData? eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    /// <summary>Applies typed input: characters, "\b" (backspace) and "\n" or "\r" (end edit).</summary>
    public void ProcessTyping(string typed)
    {
        if (!isFocused || string.IsNullOrEmpty(typed))
        {
            return;
        }

        var insert = new System.Text.StringBuilder();
        var value = _text;
        var caret = _caret;

        void FlushInsert()
        {
            if (insert.Length == 0)
            {
                return;
            }

            var room = _characterLimit > 0 ? _characterLimit - value.Length : int.MaxValue;
            var piece = CutToLength(insert.ToString(), room);
            value = value.Insert(caret, piece);
            caret += piece.Length;
            insert.Clear();
        }

        foreach (var ch in typed)
        {
            switch (ch)
            {
                case '\b':
                    FlushInsert();
                    if (caret > 0)
                    {
                        var start = PreviousBoundary(value, caret);
                        value = value.Remove(start, caret - start);
                        caret = start;
                    }

                    break;
                case '\n' or '\r':
                    FlushInsert();
                    Set(value, notify: true);
                    _caret = caret;
                    DeactivateInputField();
                    return;
                default:
                    if (!char.IsControl(ch))
                    {
                        insert.Append(ch);
                    }

                    break;
            }
        }

        FlushInsert();
        Set(value, notify: true);
        _caret = Math.Min(caret, _text.Length);
    }

    /// <summary>The longest start of <paramref name="s"/> of at most <paramref name="maxUnits"/> UTF-16 units made of whole characters.</summary>
    public static string CutToLength(string s, int maxUnits)
    {
        if (maxUnits <= 0)
        {
            return "";
        }

        if (s.Length <= maxUnits)
        {
            return s;
        }

        var e = StringInfo.GetTextElementEnumerator(s);
        var end = 0;
        while (e.MoveNext())
        {
            var next = e.ElementIndex + ((string)e.Current).Length;
            if (next > maxUnits)
            {
                break;
            }

            end = next;
        }

        return s[..end];
    }

    protected internal override void Update()
    {
        if (isFocused)
        {
            ProcessTyping(Input.inputString);
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    private void Set(string? input, bool notify)
    {
        var v = input ?? "";
        if (_characterLimit > 0)
        {
            v = CutToLength(v, _characterLimit);
        }

        var changed = v != _text;
        _text = v;
        _caret = SnapToBoundary(_text, Math.Min(_caret, _text.Length));
        if (textComponent is not null && Alive(textComponent))
        {
            textComponent.text = v;
        }

        if (placeholder is not null && Alive(placeholder))
        {
            placeholder.enabled = v.Length == 0;
        }

        if (changed && notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private static int PreviousBoundary(string s, int index)
    {
        var prev = 0;
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext() && e.ElementIndex < index)
        {
            prev = e.ElementIndex;
        }

        return prev;
    }

    private static int SnapToBoundary(string s, int index)
    {
        if (index <= 0 || index >= s.Length)
        {
            return Math.Clamp(index, 0, s.Length);
        }

        var e = StringInfo.GetTextElementEnumerator(s);
        var last = 0;
        while (e.MoveNext())
        {
            if (e.ElementIndex > index)
            {
                break;
            }

            last = e.ElementIndex;
        }

        return last;
    }
}
