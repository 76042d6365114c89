using System.Numerics;

namespace Cubelings.Engine;

/// <summary>
/// A one-line text entry. A tap focuses it (a tap elsewhere ends the edit); while focused, typed
/// text goes in at the caret ("Backspace" deletes, "ArrowLeft"/"ArrowRight"/"Home"/"End" move the
/// caret, "Enter" submits and ends the edit). Control characters are dropped and the text stops
/// at <see cref="MaxLength"/> UTF-16 code units. The shown text never reads markup. The host puts
/// a real text box over <see cref="ScreenBox"/> while the field is focused (phones then bring up
/// their keyboard) and hands its value back with <see cref="ReplaceText"/>.
/// </summary>
public sealed class TextField : Component, ITapTarget
{
    [DesignerValue] private Text? _textView;
    [DesignerValue] private Text? _placeholder;
    [DesignerValue] private int _maxLength;
    [DesignerValue] private bool _interactable = true;
    [DesignerValue] private string _text = "";
    private int _caret;

    /// <summary>The text that shows the value (rich text is turned off on it).</summary>
    public Text? TextView
    {
        get => _textView;
        set
        {
            _textView = value;
            Show();
        }
    }

    /// <summary>Shown while the value is empty.</summary>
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
            _caret = _text.Length;
            Show();
        }
    }

    public int CaretIndex
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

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

    public void Focus()
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        Runtime.UI.SetFocus(this);
        _caret = _text.Length;
    }

    public void Unfocus()
    {
        if (IsFocused) Runtime.UI.SetFocus(null);
    }

    protected internal override void OnHidden() => Unfocus();

    void ITapTarget.PointerDown(Vector2 screen) { }

    void ITapTarget.Click(Vector2 screen)
    {
        if (_interactable) Focus();
    }

    /// <summary>The host's text box changed: takes its whole value (cleaned and limited) and raises <see cref="OnChanged"/>.</summary>
    public void ReplaceText(string value)
    {
        var next = Limit(Clean(value ?? ""));
        if (next == _text) return;
        _text = next;
        _caret = _text.Length;
        Show();
        OnChanged.Invoke(_text);
    }

    /// <summary>Types text at the caret as the player would (the host or tests).</summary>
    public void Type(string typed)
    {
        var clean = Clean(typed ?? "");
        if (clean.Length == 0) return;
        var caret = CaretIndex;
        var room = _maxLength > 0 ? Math.Max(0, _maxLength - _text.Length) : int.MaxValue;
        if (room == 0) return;
        if (clean.Length > room)
        {
            var cut = room;
            if (cut > 0 && char.IsHighSurrogate(clean[cut - 1])) cut--;
            clean = clean[..cut];
            if (clean.Length == 0) return;
        }
        _text = _text.Insert(caret, clean);
        _caret = caret + clean.Length;
        Show();
        OnChanged.Invoke(_text);
    }

    /// <summary>Handles this frame's typed text and keys (called by the system while focused).</summary>
    internal void HandleKeys(InputState input)
    {
        if (input.TypedText.Length > 0) Type(input.TypedText);
        if (input.KeyDown("Backspace")) Backspace();
        if (input.KeyDown("ArrowLeft") || input.KeyDown("Left")) CaretIndex = StepBack(_text, CaretIndex);
        if (input.KeyDown("ArrowRight") || input.KeyDown("Right")) CaretIndex = StepForward(_text, CaretIndex);
        if (input.KeyDown("Home")) CaretIndex = 0;
        if (input.KeyDown("End")) CaretIndex = _text.Length;
        if (input.KeyDown("Enter") || input.KeyDown("Return"))
        {
            OnSubmit.Invoke(_text);
            Unfocus();
        }
    }

    private void Backspace()
    {
        var caret = CaretIndex;
        if (caret == 0) return;
        var from = StepBack(_text, caret);
        _text = _text.Remove(from, caret - from);
        _caret = from;
        Show();
        OnChanged.Invoke(_text);
    }

    private static int StepBack(string s, int i) =>
        i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? i - 2 : i - 1;

    private static int StepForward(string s, int i) =>
        i >= s.Length ? s.Length : i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]) ? i + 2 : i + 1;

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

    internal void EndEdit() => OnEndEdit.Invoke(_text);

    private void Show()
    {
        if (_textView is not null)
        {
            _textView.RichText = false;
            _textView.Content = _text;
        }
        if (_placeholder is not null && _placeholder.Object is not null) _placeholder.Object.Shown = _text.Length == 0;
    }

    /// <summary>Appends the caret (a thin bar, blinking) after the field's text; called by the system while focused.</summary>
    internal void EmitCaret(DrawList list, float alpha)
    {
        if (_textView is null || _textView.Object is null || !_textView.Object.ShownInHierarchy) return;
        if (Time.UnscaledTime % 1.0 >= 0.5) return;
        var rect = UiRect.Of(_textView.Object);
        var box = rect.LocalBox;
        var size = _textView.FontSize;
        var before = global::Cubelings.Engine.Text.Measure(_text.AsSpan(0, CaretIndex), size).X;
        var all = global::Cubelings.Engine.Text.Measure(_text, size).X;
        var h = (int)_textView.Align % 3;
        var startX = h switch
        {
            0 => box.Min.X,
            1 => box.Center.X - all / 2,
            _ => box.Max.X - all,
        };
        var caretBox = new UiBox(new Vector2(startX + before - 1.5f, box.Center.Y - size * 0.6f), new Vector2(3f, size * 1.2f));
        ref var cmd = ref list.Add(DrawKind.Rect);
        cmd.Color = _textView.Color.WithAlpha(_textView.Color.A * alpha).ToRgba32();
        cmd.Width = caretBox.Width;
        cmd.Height = caretBox.Height;
        cmd.SetTransform(rect.BoxMatrix(caretBox));
    }
}
