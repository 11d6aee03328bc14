/*
 * Turns key presses and typed characters into edits of one string while the field is being edited.
 * Selecting, clicking or submitting leads to ActivateInputField, which remembers the current text;
 * OnUpdateSelected then handles the keys until DeactivateInputField ends editing. IsFocused
 * separates the two states, and key handling does nothing without it. Changes to the text go
 * through SetText, which applies the length limit, pulls the caret back if the text got shorter,
 * refreshes the label and raises the change event.
 */
namespace Norva.Engine.UI;

public enum ContentType
{
    Standard = 0,
    /// <summary>
    /// The number types restrict what Insert takes from the keyboard; a value assigned through Text
    /// is not filtered by them.
    /// </summary>
    IntegerNumber = 1,
    DecimalNumber = 2,
    Password = 3,
}

public enum LineType
{
    SingleLine = 0,
    MultiLineNewline = 1,
}

/// <summary>
/// An editable text: selecting it (a press) starts editing; typed characters, Backspace, Delete and the left and
/// right arrows edit at the caret; Enter (single line) or deselecting ends editing with <see cref="OnEndEdit"/>,
/// Escape restores the text from before editing and ends it too. The text shows in <see cref="TextComponent"/>, the
/// placeholder while it is empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, ISubmitHandler, IPointerClickHandler
{
    private string _text = string.Empty;
    private string _original;
    private UIEvent<string> _onValueChanged = new();
    private UIEvent<string> _onEndEdit = new();

    public Text TextComponent { get; set; }

    public Graphic Placeholder { get; set; }

    public ContentType ContentType { get; set; }

    public LineType LineType { get; set; }

    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; private set; }

    /// <summary>Where typing goes, as a char index into <see cref="Text"/>.</summary>
    public int CaretPosition { get; set; }

    public UIEvent<string> OnValueChanged
    {
        get => _onValueChanged;
        // Null becomes a fresh event, so SetText can invoke it without a null check.
        set => _onValueChanged = value ?? new UIEvent<string>();
    }

    public UIEvent<string> OnEndEdit
    {
        get => _onEndEdit;
        set => _onEndEdit = value ?? new UIEvent<string>();
    }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // Replaced with copies so that the clone and its source do not go on sharing one event
        // object.
        _onValueChanged = _onValueChanged.Copy();
        _onEndEdit = _onEndEdit.Copy();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        IsFocused = false;
    }

    public void ActivateInputField()
    {
        if (IsFocused || !IsInteractable())
        {
            return;
        }
        IsFocused = true;
        _original = _text;
        CaretPosition = _text.Length;
    }

    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }
        // Cleared before the event is raised, so a listener that deactivates the field again, or a
        // deselect following Enter, returns early and OnEndEdit is not raised twice.
        IsFocused = false;
        _onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Ending editing with Enter or Escape does not itself change the selection, so a click can
        // resume editing without a new OnSelect.
        if (eventData.Button == InputButton.Left)
        {
            ActivateInputField();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable() && !IsFocused)
        {
            ActivateInputField();
        }
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused)
        {
            return;
        }
        bool any = false;
        if (Input.GetKeyDown(Keys.Escape))
        {
            // The restore notifies too, so listeners that followed the edits see the old text come
            // back before OnEndEdit reports it.
            SetText(_original ?? string.Empty, true);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (Input.GetKeyDown(Keys.Enter))
        {
            if (LineType == LineType.SingleLine)
            {
                DeactivateInputField();
                eventData.Use();
                return;
            }
            Insert("\n");
            any = true;
        }
        if (Input.GetKeyDown(Keys.Backspace) && CaretPosition > 0)
        {
            // A surrogate pair is one character in two chars, so both go at once; removing one
            // would leave a broken half.
            int n = CaretPosition >= 2 && char.IsSurrogatePair(_text[CaretPosition - 2], _text[CaretPosition - 1]) ? 2 : 1;
            // The caret moves first because it is then also the index to remove at: "abc" with the
            // caret at 2 gives caret 1 and "ac".
            CaretPosition -= n;
            SetText(_text.Remove(CaretPosition, n), true);
            any = true;
        }
        if (Input.GetKeyDown(Keys.Delete) && CaretPosition < _text.Length)
        {
            int n = CaretPosition + 1 < _text.Length && char.IsSurrogatePair(_text[CaretPosition], _text[CaretPosition + 1]) ? 2 : 1;
            SetText(_text.Remove(CaretPosition, n), true);
            any = true;
        }
        if (Input.GetKeyDown(Keys.Left))
        {
            CaretPosition = Math.Max(0, CaretPosition - 1);
            any = true;
        }
        if (Input.GetKeyDown(Keys.Right))
        {
            CaretPosition = Math.Min(_text.Length, CaretPosition + 1);
            any = true;
        }
        string typed = Input.InputString;
        if (!string.IsNullOrEmpty(typed))
        {
            Insert(typed);
            any = true;
        }
        if (any)
        {
            eventData.Use();
        }
    }

    /// <summary>
    /// Filters the typed characters, cuts them to the room left and inserts the rest at the caret.
    /// With a limit of 5, text "abc", caret 1 and "xyz" typed, room is 2, the text becomes "axybc"
    /// and the caret 3.
    /// </summary>
    private void Insert(string typed)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char c in typed)
        {
            if (Accepts(c, sb))
            {
                sb.Append(c);
            }
        }
        if (sb.Length == 0)
        {
            return;
        }
        string add = sb.ToString();
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - _text.Length;
            if (room <= 0)
            {
                return;
            }
            if (add.Length > room)
            {
                add = add[..room];
            }
        }
        int at = Math.Clamp(CaretPosition, 0, _text.Length);
        SetText(_text.Insert(at, add), true);
        CaretPosition = at + add.Length;
    }

    private bool Accepts(char c, System.Text.StringBuilder pending)
    {
        // Must come before the control character test, which would reject a newline in multi-line
        // fields as well.
        if (c == '\n')
        {
            return LineType == LineType.MultiLineNewline;
        }
        if (char.IsControl(c))
        {
            return false;
        }
        // Characters accepted earlier in the same batch count as already typed: in an empty
        // integer field "1-2" yields "12", since the minus finds "1" before it.
        string before = _text[..Math.Clamp(CaretPosition, 0, _text.Length)] + pending;
        return ContentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || c == '-' && before.Length == 0,
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || c == '-' && before.Length == 0 || c == '.' && !_text.Contains('.') && !pending.ToString().Contains('.'),
            _ => true,
        };
    }

    private void SetText(string value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }
        // Compared after the cut to the limit, so a value that ends up the same raises no event
        // and leaves caret and label alone.
        if (value == _text)
        {
            return;
        }
        _text = value;
        CaretPosition = Math.Min(CaretPosition, _text.Length);
        UpdateLabel();
        if (notify)
        {
            _onValueChanged.Invoke(_text);
        }
    }

    private void UpdateLabel()
    {
        if (TextComponent != null)
        {
            TextComponent.SupportRichText = false;
            // Only the display is masked, one asterisk per char; Text and the events carry the
            // real string.
            TextComponent.Value = ContentType == ContentType.Password ? new string('*', _text.Length) : _text;
        }
        if (Placeholder != null && Placeholder.GameObject != null)
        {
            Placeholder.Enabled = _text.Length == 0;
        }
    }
}
