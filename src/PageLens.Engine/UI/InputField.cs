/*
 * Holds the string being edited and keeps the label, placeholder and listeners in step with it.
 * Typed characters pass from OnText through Accepts to SetText, which trims, stores, redraws
 * through Show and then notifies; backspace and assignments to Text join that path at SetText.
 * Focus is recorded twice, in IsFocused here and in UIEventSystem, and ActivateInputField and
 * DeactivateInputField change both. The field must be activated before OnText or OnKey has any
 * effect.
 */
using System.Text;

namespace PageLens.Engine.UI;

/// <summary>
/// A one-line text box. A click focuses it (editing starts); typed text goes in while focused;
/// Enter, Escape or a press elsewhere ends editing.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ITextInputHandler
{
    private string _text = "";

    public string Text { get => _text; set => SetText(value, notify: true); }

    /// <summary>Shows the text (or asterisks for passwords).</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public ContentType ContentType { get; set; }

    public bool IsFocused { get; private set; }

    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Editing started (the field took the focus).</summary>
    public UIEvent<string> OnEditStarted { get; } = new();

    /// <summary>Editing ended (Enter, Escape, focus lost).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable())
        {
            ActivateInputField();
        }
    }

    public void ActivateInputField()
    {
        if (IsFocused || !IsInteractable())
        {
            return;
        }

        // Set before SetFocus, which may end another field's editing and run its listeners; a
        // nested call to this method then returns at the guard.
        IsFocused = true;
        UIEventSystem.For(Engine).SetFocus(this);
        OnEditStarted.Invoke(_text, ReportError);
    }

    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }

        // Cleared first, so a nested call from a listener returns at the guard and OnEndEdit fires
        // once per editing session.
        IsFocused = false;
        UIEventSystem.For(Engine).ClearFocus(this);
        OnEndEdit.Invoke(_text, ReportError);
    }

    void ITextInputHandler.OnText(string text)
    {
        if (!IsFocused || !IsInteractable())
        {
            return;
        }

        var sb = new StringBuilder(_text);
        foreach (var ch in text)
        {
            if (char.IsControl(ch))
            {
                continue;
            }

            // Ends the loop, since no later character can fit: with a limit of 4, "ab" plus typed
            // "cdef" becomes "abcd".
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit)
            {
                break;
            }

            if (!Accepts(ch, sb))
            {
                continue;
            }

            sb.Append(ch);
        }
        SetText(sb.ToString(), notify: true);
    }

    void ITextInputHandler.OnKey(string key)
    {
        if (!IsFocused)
        {
            return;
        }

        switch (key)
        {
            case "backspace" when _text.Length > 0:
                var cut = _text.Length - 1;
                // A character outside the basic plane takes two chars that must go together: "a"
                // plus an emoji has length 3, cut moves from 2 to 1, and "a" remains.
                if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1]))
                {
                    cut--;
                }

                SetText(_text[..cut], notify: true);
                break;
            case "enter" or "kp_enter" or "escape":
                DeactivateInputField();
                break;
        }
    }

    void ITextInputHandler.OnFocusLost() => DeactivateInputField();

    protected override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    /// <summary>
    /// Judges a character against the text accepted so far, so typing "-1.5.2" as DecimalNumber
    /// gives "-1.52" and "1-2" as IntegerNumber gives "12".
    /// </summary>
    private bool Accepts(char ch, StringBuilder sofar) => ContentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && sofar.Length == 0),
        ContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && sofar.Length == 0) || (ch == '.' && !sofar.ToString().Contains('.')),
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
        _ => true,
    };

    /// <summary>
    /// Applies the length limit but not Accepts, which filters typed characters only. Null counts
    /// as empty.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        var changed = value != _text;
        // Stored and shown before listeners run, so one that reads Text sees the new value.
        _text = value;
        Show();
        if (changed && notify)
        {
            OnValueChanged.Invoke(value, ReportError);
        }
    }

    private void Show()
    {
        if (TextComponent != null && !TextComponent.IsDestroyed)
        {
            TextComponent.Value = ContentType == ContentType.Password ? new string('*', _text.Length) : _text;
        }

        if (Placeholder != null && !Placeholder.IsDestroyed)
        {
            Placeholder.Enabled = _text.Length == 0;
        }
    }
}
