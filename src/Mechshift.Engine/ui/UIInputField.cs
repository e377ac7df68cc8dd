/*
 * Holds one line of text, edited from the keyboard while UIEventSystem's Focused points at this
 * field. A click takes focus, ProcessTyping passes typed keys through the Text setter, and Blur
 * releases focus and reports the final text. Refresh redraws label, caret and placeholder from
 * that state.
 */
namespace Mechshift.Engine;

/// <summary>A one-line text field: click to focus, type, Backspace deletes, Enter or Escape ends the edit.</summary>
public sealed class UIInputField : Component, IPointerClickHandler
{
    private string _text = "";
    private float _blink;

    public bool Interactable = true;
    public int CharacterLimit = 16;
    /// <summary>Shows the typed text (and the caret while focused).</summary>
    public UIText? TextComponent;
    /// <summary>Shown while the field is empty and not focused.</summary>
    public UIText? Placeholder;

    public event Action<string>? ValueChanged;
    public event Action<string>? EditEnded;

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            // Zero or less means no limit. In a full field a typed character is cut off again, so
            // the value equals _text and no event is raised.
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == _text) return;
            _text = v;
            ValueChanged?.Invoke(_text);
            Refresh();
        }
    }

    public bool IsFocused => UIEventSystem.Instance?.Focused == this;

    public void OnPointerClick(PointerEvent e) => Focus();

    public void Focus()
    {
        if (!Interactable) return;
        var es = UIEventSystem.Instance;
        if (es == null) return;
        // The previous field ends its edit, raising its EditEnded, before focus moves here.
        if (es.Focused != null && es.Focused != this) es.Focused.Blur();
        es.Focused = this;
        _blink = 0;
        Refresh();
    }

    public void Blur()
    {
        var es = UIEventSystem.Instance;
        if (es?.Focused != this) return;
        // Cleared first so that Refresh drops the caret and EditEnded handlers see an unfocused
        // field.
        es.Focused = null;
        Refresh();
        EditEnded?.Invoke(_text);
    }

    protected override void OnCreate() => Refresh();

    internal void ProcessTyping()
    {
        foreach (char ch in Input.TypedText)
            if (!char.IsControl(ch)) Text = _text + ch;
        if (Input.GetKeyDown(Key.Backspace) && _text.Length > 0) Text = _text[..^1];
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape)) { Blur(); return; }
        _blink += Mechshift.Engine.Time.UnscaledDelta;
        Refresh();
    }

    private void Refresh()
    {
        bool focused = IsFocused;
        // The caret shows for the first half of each second: _blink 1.3 leaves 0.3 and shows it,
        // 1.7 hides it.
        if (TextComponent != null)
            TextComponent.Text = _text + (focused && (_blink % 1f) < 0.5f ? "|" : "");
        if (Placeholder != null)
            Placeholder.SceneObject.SetActive(_text.Length == 0 && !focused);
    }
}
