using System.Numerics;

namespace Quillmoor.Engine;

public enum InputContentType : byte
{
    Standard,

    /// <summary>Digits, with a leading minus sign.</summary>
    IntegerNumber,

    /// <summary>Letters and digits only.</summary>
    Alphanumeric,

    /// <summary>Letters, digits, spaces, '-', '_' and '.'.</summary>
    Name,

    /// <summary>Shown as asterisks.</summary>
    Password,
}

/// <summary>
/// A one-line text input. A click focuses it; while focused it takes the text typed each frame
/// (<see cref="InputState.TypedText"/>), Backspace removes the last character, Enter submits
/// (<see cref="onSubmit"/> then <see cref="onEndEdit"/>) and Escape or a press elsewhere ends
/// the edit (<see cref="onEndEdit"/>). Control characters are never taken, and the text never
/// grows past <see cref="characterLimit"/> (0 for no limit).
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    private string m_text = "";
    private string m_shown = "\u0000";
    private bool m_focused;

    /// <summary>The label that shows the text.</summary>
    public Text? textComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    public int characterLimit { get; set; }
    public InputContentType contentType { get; set; }
    public bool readOnly { get; set; }

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();
    public UIEvent<string> onSubmit { get; } = new();

    public bool isFocused => m_focused;

    /// <summary>The frame in which this field last took Enter or Escape, so menu keys can leave that press alone.</summary>
    public long keyTakenFrame { get; private set; } = -1;

    /// <summary>This field is being edited, or took Enter or Escape in this frame.</summary>
    public bool HasKeyboardThisFrame => m_focused || keyTakenFrame == Runtime.Current.FrameCount;

    public string text
    {
        get => m_text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public void ActivateInputField()
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        m_focused = true;
        var es = EventSystem.current;
        if (es is not null && es.currentSelectedGameObject != gameObject) es.SetSelectedGameObject(gameObject);
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!m_focused) return;
        m_focused = false;
        Refresh();
        onEndEdit.Invoke(m_text);
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public void OnSelect(BaseEventData eventData)
    {
        if (!m_focused) ActivateInputField();
    }

    public void OnDeselect(BaseEventData eventData) => DeactivateInputField();

    protected override void Awake() => Refresh();

    protected override void OnDisable()
    {
        base.OnDisable();
        if (m_focused)
        {
            m_focused = false;
            onEndEdit.Invoke(m_text);
        }
    }

    protected override void Update()
    {
        base.Update();
        if (!m_focused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        var input = Runtime.Input;
        if (!readOnly)
        {
            var typed = input.TypedText;
            if (typed.Length > 0) Append(typed);
            if (input.GetKeyDown(KeyCode.Backspace) && m_text.Length > 0)
                SetText(m_text.Substring(0, m_text.Length - 1), notify: true);
        }
        if (input.GetKeyDown(KeyCode.Enter))
        {
            keyTakenFrame = Runtime.Current.FrameCount;
            onSubmit.Invoke(m_text);
            var es = EventSystem.current;
            if (es is not null && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
            else DeactivateInputField();
            return;
        }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            keyTakenFrame = Runtime.Current.FrameCount;
            var es = EventSystem.current;
            if (es is not null && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
            else DeactivateInputField();
        }
    }

    private void Append(string typed)
    {
        var next = m_text;
        foreach (char c in typed)
        {
            if (characterLimit > 0 && next.Length >= characterLimit) break;
            if (!Accepts(c, next.Length)) continue;
            next += c;
        }
        if (!ReferenceEquals(next, m_text)) SetText(next, notify: true);
    }

    private bool Accepts(char c, int position)
    {
        if (char.IsControl(c) || char.IsSurrogate(c)) return false;
        return contentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            InputContentType.Name => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '.',
            _ => true,
        };
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        // Text set by code obeys the same rules as typed text.
        var clean = value;
        bool bad = false;
        for (int i = 0; i < value.Length && !bad; i++) bad = !Accepts(value[i], i);
        if (bad)
        {
            var b = new System.Text.StringBuilder(value.Length);
            foreach (char c in value) if (Accepts(c, b.Length)) b.Append(c);
            clean = b.ToString();
        }
        if (characterLimit > 0 && clean.Length > characterLimit) clean = clean.Substring(0, characterLimit);
        if (clean == m_text)
        {
            Refresh();
            return;
        }
        m_text = clean;
        Refresh();
        if (notify) onValueChanged.Invoke(m_text);
    }

    private void Refresh()
    {
        // The caret of an empty focused field stands where the text will start, which would be in the middle of the hint.
        if (placeholder is not null && !placeholder.IsDestroyed) placeholder.enabled = m_text.Length == 0 && !m_focused;
        if (textComponent is null || textComponent.IsDestroyed) return;
        string shown = contentType == InputContentType.Password ? new string('*', m_text.Length) : m_text;
        if (m_focused) shown += "|";
        if (shown != m_shown)
        {
            m_shown = shown;
            textComponent.text = shown;
        }
    }
}

/// <summary>Keeps its rect inside the device's safe area (clear of notches and bars).</summary>
public sealed class SafeArea : Behaviour
{
    private Rect m_applied = new(-1, -1, -1, -1);

    /// <summary>Sets the anchors of <paramref name="rect"/> (a stretched child of a full-screen canvas) to the safe area.</summary>
    public static void Apply(RectTransform rect, DeviceInfo device)
    {
        var area = device.SafeArea;
        float w = device.ScreenWidth, h = device.ScreenHeight;
        if (w <= 0 || h <= 0) return;
        rect.anchorMin = new Vector2(Mathf.Clamp01(area.xMin / w), Mathf.Clamp01(area.yMin / h));
        rect.anchorMax = new Vector2(Mathf.Clamp01(area.xMax / w), Mathf.Clamp01(area.yMax / h));
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
    }

    protected override void Awake() => Refresh();
    protected override void Update() => Refresh();

    private void Refresh()
    {
        var rt = gameObject.rectTransform;
        var device = Runtime.Device;
        var key = new Rect(device.SafeArea.x + device.ScreenWidth * 1e4f, device.SafeArea.y + device.ScreenHeight * 1e4f, device.SafeArea.width, device.SafeArea.height);
        if (rt is null || key == m_applied) return;
        m_applied = key;
        Apply(rt, device);
    }
}
