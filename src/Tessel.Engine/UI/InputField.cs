/*
 * Holds an editable string, filters it and mirrors it into a Text and a placeholder. A click takes
 * the shared focus slot in EngineRuntime.Current.input, after ending the edit of the field that
 * held it. While focused, Update applies the typed characters and backspaces of that input and
 * raises onValueChanged once; Return then ends the edit through Deactivate, which raises
 * onEndEdit.
 */
namespace Tessel.Engine.UI;

public enum InputContentType { Standard, IntegerNumber, Alphanumeric, Name }

/// <summary>A single-line text box: focus by click, typed characters and backspace from the keyboard.</summary>
public sealed class InputField : Behaviour, IPointerClickHandler
{
    private string _text = "";
    public Text? textComponent;
    public Text? placeholder;
    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;
    public bool interactable = true;
    public readonly UnityEvent<string> onValueChanged = new();
    public readonly UnityEvent<string> onEndEdit = new();
    public bool isFocused { get; private set; }

    public string text
    {
        get => _text;
        // Assigning from code filters and truncates but raises no onValueChanged. With
        // IntegerNumber and a limit of 3, "1a234" becomes "123".
        set { _text = Filter(value ?? ""); Refresh(); }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable || !CanvasGroup.AllowsInteraction(transform)) return;
        var current = EngineRuntime.Current.input.focused;
        // Runs before the new focus is stored, so the old field's onEndEdit fires before this one
        // takes over.
        if (current != null && current != this) current.Deactivate();
        isFocused = true;
        EngineRuntime.Current.input.focused = this;
    }

    public void Deactivate()
    {
        if (!isFocused) return;
        // Cleared before onEndEdit, so a listener that calls Deactivate again returns at once
        // instead of recursing.
        isFocused = false;
        if (EngineRuntime.Current.input.focused == this) EngineRuntime.Current.input.focused = null;
        onEndEdit.Invoke(_text);
    }

    protected override void Update()
    {
        if (!isFocused) return;
        var input = EngineRuntime.Current.input;
        var changed = false;
        foreach (var ch in input.typedCharacters)
        {
            if (characterLimit > 0 && _text.Length >= characterLimit) break;
            if (!Accepts(ch)) continue;
            _text += ch;
            changed = true;
        }
        // Backspaces apply after the typed characters: "ab" with "c" typed and one backspace stays
        // "ab", yet still counts as changed.
        for (var i = 0; i < input.backspaces && _text.Length > 0; i++) { _text = _text[..^1]; changed = true; }
        if (changed) { Refresh(); onValueChanged.Invoke(_text); }
        if (input.GetKeyDown(KeyCode.Return)) Deactivate();
    }

    protected override void OnDisable() => Deactivate();

    private bool Accepts(char ch) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsDigit(ch),
        InputContentType.Alphanumeric => char.IsLetterOrDigit(ch),
        _ => !char.IsControl(ch),
    };

    private string Filter(string s)
    {
        var b = new System.Text.StringBuilder(s.Length);
        foreach (var ch in s) if (Accepts(ch)) b.Append(ch);
        var r = b.ToString();
        return characterLimit > 0 && r.Length > characterLimit ? r[..characterLimit] : r;
    }

    private void Refresh()
    {
        if (textComponent != null) textComponent.text = _text;
        if (placeholder != null) placeholder.gameObject.SetActive(_text.Length == 0);
    }

    protected override void Start() => Refresh();
}
