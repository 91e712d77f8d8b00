using System.Text;

namespace Marvoon.Engine.UI;

/// <summary>
/// A one-line text input. A press focuses it; typed text (the host forwards keyboard input through
/// <see cref="EventSystem.SendText"/> and <see cref="EventSystem.SendKey"/>) goes in at the end,
/// Backspace removes the last character, Enter or a press elsewhere ends the edit
/// (<see cref="onEndEdit"/>). <see cref="textComponent"/> shows the text with a blinking caret while
/// focused; <see cref="placeholder"/> shows while the text is empty and the field not focused.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler
{
    private string _text = "";
    private bool _caretOn;
    private float _blink;

    public Text? textComponent { get; set; }

    public Graphic? placeholder { get; set; }

    public string text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Most characters accepted; 0 means no limit.</summary>
    public int characterLimit { get; set; }

    public ContentType contentType { get; set; } = ContentType.Standard;

    public UIEvent<string> onValueChanged { get; } = new();

    public UIEvent<string> onEndEdit { get; } = new();

    public bool isFocused { get; private set; }

    /// <summary>Sets the text without calling <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    public void OnSelect()
    {
        if (!IsInteractable()) return;
        isFocused = true;
        _caretOn = true;
        _blink = 0;
        Refresh();
    }

    public void OnDeselect()
    {
        if (!isFocused) return;
        isFocused = false;
        Refresh();
        onEndEdit.Invoke(_text);
    }

    /// <summary>Typed characters; those the content type does not allow are dropped.</summary>
    internal void Type(string typed)
    {
        if (!isFocused || string.IsNullOrEmpty(typed)) return;
        var sb = new StringBuilder(_text);
        foreach (var c in typed)
        {
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            if (Accepts(c)) sb.Append(c);
        }
        SetText(sb.ToString(), notify: true);
    }

    internal void Key(EditKey key)
    {
        if (!isFocused) return;
        switch (key)
        {
            case EditKey.Backspace when _text.Length > 0:
                var cut = _text.Length - 1;
                if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1])) cut--;
                SetText(_text[..cut], notify: true);
                break;
            case EditKey.Enter:
            case EditKey.Escape:
                Engine.EventSystem.SetSelectedGameObject(null);
                break;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        textComponent ??= gameObject.GetComponentInChildren<Text>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        if (isFocused && gameObject.TryGetEngine(out var e)) e.EventSystem.SetSelectedGameObject(null);
        base.OnDisable();
    }

    protected override void Update()
    {
        if (!isFocused) return;
        _blink += Engine.Clock.unscaledDeltaTime;
        if (_blink < 0.5f) return;
        _blink = 0;
        _caretOn = !_caretOn;
        Refresh();
    }

    private bool Accepts(char c) => contentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(c),
        ContentType.EmailAddress => c > ' ' && c < 0x7F && c != '"' && c != ',' && c != ';' && c != '<' && c != '>',
        _ => !char.IsControl(c),
    };

    private void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) return;
        _text = value;
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    private void Refresh()
    {
        if (textComponent is not null)
        {
            var shown = contentType == ContentType.Password ? new string('*', _text.Length) : _text;
            textComponent.text = isFocused && _caretOn ? shown + "|" : shown;
        }
        if (placeholder is not null) placeholder.enabled = _text.Length == 0 && !isFocused;
    }

    public enum ContentType
    {
        Standard,
        IntegerNumber,
        EmailAddress,
        Password,
    }
}

/// <summary>Editing keys the host forwards to the focused text field.</summary>
public enum EditKey
{
    Backspace,
    Enter,
    Escape,
}
