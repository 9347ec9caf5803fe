namespace Inkblade.Engine.UI;

/// <summary>
/// A one-line text field fed by the keyboard while it has the focus (a press on it gives it; a press elsewhere, Enter,
/// Escape or switching it off takes it away). Typed letters are inserted at the caret up to
/// <see cref="CharacterLimit"/>; Backspace, Delete, the arrows, Home and End edit and move as usual, held keys repeat.
/// <see cref="OnValueChanged"/> follows every change of the text; <see cref="OnEndEdit"/> is raised once when the
/// focus goes (Escape first puts back the text the edit started with).
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    public enum Content { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

    const float RepeatDelay = 0.45f, RepeatRate = 0.04f;

    string _text = "";
    string _textAtFocus = "";
    int _limit;
    int _caret;
    Label? _label;
    Key _repeatKey;
    float _repeatAt;

    public Label? TextComponent
    {
        get => _label;
        set { _label = value; Refresh(); }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public Content ContentType { get; set; } = Content.Standard;
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    /// <summary>
    /// Called for every typed letter with the text, the insert position and the letter; returns the letter to
    /// insert, or '\0' to refuse it.
    /// </summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    /// <summary>Enter pressed while editing (before <see cref="OnEndEdit"/>).</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public bool IsFocused { get; private set; }
    public int CaretPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); Refresh(); } }

    /// <summary>0 is no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            if (_limit > 0 && _text.Length > _limit) Text = _text[.._limit];
        }
    }

    /// <summary>The text; setting it applies the limit and raises <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_limit > 0 && value.Length > _limit) value = value[.._limit];
        if (string.Equals(value, _text, StringComparison.Ordinal)) return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    protected override bool TakesFocus => !ReadOnly;

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        // losing the object loses the focus: the edit ends
        if (IsFocused) EndEdit(false);
        base.OnDisable();
    }

    public void ActivateInputField() => Select();

    public void DeactivateInputField()
    {
        if (IsFocused) Ui.SetSelected(null);
    }

    public override void OnSelect()
    {
        base.OnSelect();
        if (IsFocused) return;
        IsFocused = true;
        _textAtFocus = _text;
        _caret = _text.Length;
        _repeatKey = Key.None;
        Refresh();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        if (IsFocused) EndEdit(false);
    }

    void EndEdit(bool cancelled)
    {
        IsFocused = false;
        if (cancelled) SetText(_textAtFocus, true);
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        bool wasFocused = IsFocused;
        base.OnPointerDown(e);
        if (IsFocused && wasFocused && _label != null) CaretPosition = _label.GetIndexAt(e.Position);
    }

    public void OnPointerClick(PointerEventData e) { }

    void Refresh()
    {
        if (_label != null && !_label.IsDestroyed)
        {
            _label.Text = _text;
            _label.CaretIndex = IsFocused ? _caret : -1;
            _label.CaretColor = CaretColor;
            _label.CaretBlinkStart = IsDestroyed ? 0 : Runtime.Time.UnscaledTime;
        }
        if (Placeholder != null && !Placeholder.IsDestroyed) Placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>The frame's keys and typed letters, while focused.</summary>
    internal void ProcessKeyboard(InputSystem input, float now)
    {
        if (!IsFocused) return;
        if (input.GetKeyDown(Key.Escape)) { Ui.SetSelected(null, cancelEdit: true); return; }
        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(_text);
            if (IsFocused) Ui.SetSelected(null);
            return;
        }

        var typed = input.TypedCharacters;
        for (int i = 0; i < typed.Count && IsFocused; i++) Insert(typed[i]);
        if (!IsFocused) return;

        Repeatable(input, now, Key.Backspace);
        Repeatable(input, now, Key.Delete);
        Repeatable(input, now, Key.Left);
        Repeatable(input, now, Key.Right);
        if (input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (input.GetKeyDown(Key.End)) CaretPosition = _text.Length;
    }

    internal void CancelEdit() { if (IsFocused) EndEdit(true); }

    void Repeatable(InputSystem input, float now, Key k)
    {
        bool fire = false;
        if (input.GetKeyDown(k)) { fire = true; _repeatKey = k; _repeatAt = now + RepeatDelay; }
        else if (_repeatKey == k && input.GetKey(k) && now >= _repeatAt) { fire = true; _repeatAt = now + RepeatRate; }
        else if (_repeatKey == k && !input.GetKey(k)) _repeatKey = Key.None;
        if (!fire) return;
        switch (k)
        {
            case Key.Backspace:
                if (!ReadOnly && _caret > 0) { int c = _caret; _caret--; SetText(_text.Remove(c - 1, 1), true); }
                break;
            case Key.Delete:
                if (!ReadOnly && _caret < _text.Length) SetText(_text.Remove(_caret, 1), true);
                break;
            case Key.Left: CaretPosition = _caret - 1; break;
            case Key.Right: CaretPosition = _caret + 1; break;
        }
    }

    void Insert(char ch)
    {
        if (ReadOnly || char.IsControl(ch)) return;
        if (_limit > 0 && _text.Length >= _limit) return;
        if (!Allowed(ch)) return;
        if (OnValidateInput != null)
        {
            ch = OnValidateInput(_text, _caret, ch);
            if (ch == '\0') return;
        }
        int at = _caret;
        _caret++;
        SetText(_text.Insert(at, ch.ToString()), true);
        // a listener may have rewritten the text (a filter): keep the caret inside it
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Refresh();
    }

    bool Allowed(char ch) => ContentType switch
    {
        Content.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && _caret == 0 && !_text.Contains('-')),
        Content.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && _caret == 0 && !_text.Contains('-'))
                                 || (ch == '.' && !_text.Contains('.')),
        Content.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
        _ => true,
    };
}
