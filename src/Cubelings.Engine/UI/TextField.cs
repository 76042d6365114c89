using System.Numerics;

namespace Cubelings.Engine;

/// <summary>
/// A one-line text entry. A tap focuses it (a tap elsewhere ends the edit); while focused, typed
/// text replaces the selection or goes in at the caret; "Backspace"/"Delete" delete the selection
/// or the character before/after the caret, "ArrowLeft"/"ArrowRight"/"Home"/"End" move the caret
/// (with "Shift" held they extend the selection), "Control"+"A" selects all, "Enter" submits and
/// ends the edit. Control characters are dropped and the text stops at <see cref="MaxLength"/>
/// UTF-16 code units. The shown text never reads markup. The host puts a real text box over
/// <see cref="ScreenBox"/> while the field is focused (phones then bring up their keyboard); its
/// value and selection come back as <see cref="InputEventKind.FieldState"/> events.
/// </summary>
public sealed class TextField : Component, ITapTarget
{
    /// <summary>Seconds the caret is shown, then hidden, while blinking.</summary>
    public const double BlinkHalfPeriod = 0.5;

    [DesignerValue] private Text? _textView;
    [DesignerValue] private Text? _placeholder;
    [DesignerValue] private int _maxLength;
    [DesignerValue] private bool _interactable = true;
    [DesignerValue] private string _text = "";
    private int _caret;
    private int _anchor;
    private double _blinkFrom;

    /// <summary>The text that shows the value (rich text is turned off on it).</summary>
    public Text? TextView
    {
        get => _textView;
        set
        {
            if (_textView is not null && !ReferenceEquals(_textView, value)) _textView.FieldLine = _textView.Editing = false;
            _textView = value;
            Show();
        }
    }

    /// <summary>Shown while the value is empty and the field is not being edited.</summary>
    public Text? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            Show();
        }
    }

    /// <summary>Most UTF-16 code units the value may hold; 0 for no limit.</summary>
    public int MaxLength { get => _maxLength; set => _maxLength = Math.Max(0, value); }

    public bool Interactable { get => _interactable; set => _interactable = value; }

    /// <summary>The value. Setting it from code raises no event and puts the caret at the end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = Limit(Clean(value ?? ""));
            _caret = _anchor = _text.Length;
            Show();
        }
    }

    /// <summary>The caret; setting it collapses the selection there.</summary>
    public int CaretIndex
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set
        {
            _caret = _anchor = Snap(_text, Math.Clamp(value, 0, _text.Length));
            Show();
        }
    }

    /// <summary>Where the selection starts from (the caret is its other end); equal to the caret when nothing is selected.</summary>
    public int SelectionAnchor => Math.Clamp(_anchor, 0, _text.Length);

    public int SelectionStart => Math.Min(CaretIndex, SelectionAnchor);
    public int SelectionEnd => Math.Max(CaretIndex, SelectionAnchor);
    public bool HasSelection => CaretIndex != SelectionAnchor;

    public bool IsFocused => Runtime.UIIfCreated?.FocusedField == this;

    /// <summary>The value after each change by the player.</summary>
    public GameEvent<string> OnChanged { get; } = new();

    /// <summary>Enter was pressed.</summary>
    public GameEvent<string> OnSubmit { get; } = new();

    /// <summary>The field lost focus (after a submit, a tap elsewhere or <see cref="Unfocus"/>).</summary>
    public GameEvent<string> OnEndEdit { get; } = new();

    /// <summary>Where the field is on the reference screen (for the host's text box).</summary>
    public UiBox ScreenBox => UiRect.Of(Object).ScreenBox;

    /// <summary>The font size of the field's text view (40 when it has none).</summary>
    public float FontSize => _textView?.FontSize ?? 40f;

    public bool AcceptsTaps => Enabled;

    protected internal override void Wake()
    {
        UiRect.Of(Object);
        Show();
    }

    /// <summary>Starts an edit with the caret at the end.</summary>
    public void Focus()
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        _caret = _anchor = _text.Length;
        Runtime.UI.SetFocus(this);
        Show();
    }

    public void Unfocus()
    {
        if (IsFocused) Runtime.UI.SetFocus(null);
    }

    protected internal override void OnHidden() => Unfocus();

    void ITapTarget.PointerDown(Vector2 screen) { }

    void ITapTarget.Click(Vector2 screen)
    {
        if (_interactable && !IsFocused) Focus();
    }

    /// <summary>Selects <paramref name="anchor"/> to <paramref name="caret"/> (clamped, never inside a surrogate pair).</summary>
    public void Select(int anchor, int caret)
    {
        _anchor = Snap(_text, Math.Clamp(anchor, 0, _text.Length));
        _caret = Snap(_text, Math.Clamp(caret, 0, _text.Length));
        Show();
    }

    public void SelectAll() => Select(0, _text.Length);

    /// <summary>The host's text box changed: takes its whole value (cleaned and limited) with the caret at the end.</summary>
    public void ReplaceText(string value)
    {
        var v = value ?? "";
        ApplyState(v, v.Length, v.Length);
    }

    /// <summary>
    /// The host's text box holds <paramref name="value"/>, selected from <paramref name="anchor"/> to
    /// <paramref name="caret"/>: takes both (the value cleaned and limited) and raises <see cref="OnChanged"/> when the value changed.
    /// </summary>
    public void ApplyState(string value, int anchor, int caret)
    {
        var raw = value ?? "";
        var next = Limit(Clean(raw));
        // Indexes count in the box's own value; cleaning moves them with the text before them.
        var changed = next != _text;
        _text = next;
        _anchor = Snap(_text, MapIndex(raw, next, anchor));
        _caret = Snap(_text, MapIndex(raw, next, caret));
        Show();
        if (changed) OnChanged.Invoke(_text);
    }

    /// <summary>Types text over the selection or at the caret, as the player would (the host or tests).</summary>
    public void Type(string typed)
    {
        var clean = Clean(typed ?? "");
        if (clean.Length == 0) return;
        var from = SelectionStart;
        var to = SelectionEnd;
        var kept = _text.Length - (to - from);
        var room = _maxLength > 0 ? Math.Max(0, _maxLength - kept) : int.MaxValue;
        if (clean.Length > room)
        {
            var cut = room;
            if (cut > 0 && char.IsHighSurrogate(clean[cut - 1])) cut--;
            clean = clean[..cut];
        }
        if (clean.Length == 0 && from == to) return;
        _text = _text.Remove(from, to - from).Insert(from, clean);
        _caret = _anchor = from + clean.Length;
        Show();
        OnChanged.Invoke(_text);
    }

    /// <summary>Handles this frame's text edits and keys (called by the system while focused).</summary>
    internal void HandleKeys(InputState input)
    {
        var edits = input.TextEdits;
        for (var i = 0; i < edits.Count && IsFocused; i++)
        {
            var e = edits[i];
            if (e.Kind == InputEventKind.FieldState) ApplyState(e.Text ?? "", e.Start, e.End);
            else Type(e.Text ?? "");
        }
        var shift = input.KeyHeld("Shift");
        var command = input.KeyHeld("Control") || input.KeyHeld("Meta");
        if (command && input.KeyDown("A")) SelectAll();
        if (input.KeyDown("Backspace")) Delete(backward: true);
        if (input.KeyDown("Delete")) Delete(backward: false);
        if (input.KeyDown("ArrowLeft") || input.KeyDown("Left"))
            Move(shift ? StepBack(_text, CaretIndex) : HasSelection ? SelectionStart : StepBack(_text, CaretIndex), shift);
        if (input.KeyDown("ArrowRight") || input.KeyDown("Right"))
            Move(shift ? StepForward(_text, CaretIndex) : HasSelection ? SelectionEnd : StepForward(_text, CaretIndex), shift);
        if (input.KeyDown("Home")) Move(0, shift);
        if (input.KeyDown("End")) Move(_text.Length, shift);
        if (input.KeyDown("Enter") || input.KeyDown("Return"))
        {
            OnSubmit.Invoke(_text);
            Unfocus();
        }
        ShowCaret();
    }

    private void Move(int to, bool extend)
    {
        _caret = to;
        if (!extend) _anchor = to;
        Show();
    }

    private void Delete(bool backward)
    {
        int from, to;
        if (HasSelection)
        {
            from = SelectionStart;
            to = SelectionEnd;
        }
        else
        {
            var caret = CaretIndex;
            from = backward ? StepBack(_text, caret) : caret;
            to = backward ? caret : StepForward(_text, caret);
            if (from == to) return;
        }
        _text = _text.Remove(from, to - from);
        _caret = _anchor = from;
        Show();
        OnChanged.Invoke(_text);
    }

    private static int StepBack(string s, int i) =>
        i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? i - 2 : i - 1;

    private static int StepForward(string s, int i) =>
        i >= s.Length ? s.Length : i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]) ? i + 2 : i + 1;

    // An index between the two halves of a surrogate pair moves before the pair.
    private static int Snap(string s, int i) =>
        i > 0 && i < s.Length && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1]) ? i - 1 : i;

    // Index in the raw value → index in its cleaned, limited form.
    private static int MapIndex(string raw, string cleaned, int index)
    {
        index = Math.Clamp(index, 0, raw.Length);
        var kept = 0;
        for (var i = 0; i < index; i++)
            if (!char.IsControl(raw[i])) kept++;
        return Math.Min(kept, cleaned.Length);
    }

    private static string Clean(string s)
    {
        foreach (var c in s)
        {
            if (!char.IsControl(c)) continue;
            var b = new System.Text.StringBuilder(s.Length);
            foreach (var d in s)
                if (!char.IsControl(d)) b.Append(d);
            return b.ToString();
        }
        return s;
    }

    private string Limit(string s)
    {
        if (_maxLength <= 0 || s.Length <= _maxLength) return s;
        var cut = _maxLength;
        if (char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut];
    }

    internal void EndEdit()
    {
        Show();
        OnEndEdit.Invoke(_text);
    }

    private void Show()
    {
        var editing = Object is not null && IsFocused;
        if (_textView is not null)
        {
            _textView.RichText = false;
            _textView.Content = _text;
            _textView.FieldLine = true;
            _textView.Editing = editing;
            _textView.Caret = CaretIndex;
            _textView.Anchor = SelectionAnchor;
        }
        // Any change shows the caret at once; it blinks from there.
        _blinkFrom = Object?.Runtime.Time.UnscaledTime ?? 0;
        ShowCaret();
        // The hint would sit under the caret: it gives way while the field is edited.
        if (_placeholder is not null && _placeholder.Object is not null) _placeholder.Object.Shown = _text.Length == 0 && !editing;
    }

    private void ShowCaret()
    {
        if (_textView is null) return;
        var t = (Object?.Runtime.Time.UnscaledTime ?? 0) - _blinkFrom;
        _textView.CaretShown = _textView.Editing && t % (2 * BlinkHalfPeriod) < BlinkHalfPeriod;
    }
}
