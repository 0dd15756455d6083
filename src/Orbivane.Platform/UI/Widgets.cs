namespace Orbivane.Platform;

/// <summary>The root of a UI tree. Canvases draw over the world, lower SortingOrder first.</summary>
public sealed class Canvas : Component
{
    public int SortingOrder;

    internal override void OnEnterScene() => Engine.Ui.AddCanvas(this);
    internal override void OnRemovedFromScene() => Engine.Ui.RemoveCanvas(this);
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A text label. Setting the same text again costs nothing; SetNumber formats only when the number changes,
/// into the label's own characters: a counter that climbs makes no new string, the window draws the
/// characters, and <see cref="Value"/> makes the string only when something reads it.
/// </summary>
public sealed class Text : Component
{
    string _text = "";
    long _number = long.MinValue;
    // The number shown, as characters (an int needs at most 11), and its string once asked for.
    char[] _digits = new char[11];
    int _digitCount;
    bool _showsNumber;
    string? _numberText;

    public Color Color = Color.White;
    public float FontSize = 32f;
    public TextAlign Align = TextAlign.Center;
    /// <summary>Draw smaller than FontSize when a line would be wider than the rectangle (a long number in a column).</summary>
    public bool ShrinkToFit;

    public string Value
    {
        get => _showsNumber ? _numberText ??= new string(_digits, 0, _digitCount) : _text;
        set
        {
            value ??= "";
            if (!_showsNumber && ReferenceEquals(_text, value)) return;
            _text = value;
            _number = long.MinValue;
            _showsNumber = false;
            _numberText = null;
            Version++;
        }
    }

    /// <summary>What the label shows, without making a string of a number.</summary>
    public ReadOnlySpan<char> Chars => _showsNumber ? _digits.AsSpan(0, _digitCount) : _text.AsSpan();

    /// <summary>How many characters the label shows.</summary>
    public int Length => _showsNumber ? _digitCount : _text.Length;

    /// <summary>Counts the changes of what the label shows, so a drawer can tell in one compare whether to lay it out again.</summary>
    public int Version { get; private set; }

    /// <summary>Shows a whole number as decimal text (the current culture's), formatting only when it changes.</summary>
    public void SetNumber(int number)
    {
        if (_number == number) return;
        number.TryFormat(_digits, out _digitCount, default, System.Globalization.CultureInfo.CurrentCulture);
        _number = number;
        _showsNumber = true;
        _numberText = null;
        Version++;
    }

    // A copy shows what its original shows, in characters of its own.
    internal override void OnCopied() => _digits = (char[])_digits.Clone();
}

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>A coloured rectangle, optionally with a sprite, cut by FillAmount along its fill direction.</summary>
public sealed class Image : Component
{
    public Color Color = Color.White;
    public Sprite? Sprite;
    public FillMethod Fill = FillMethod.None;
    float _fillAmount = 1f;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A clickable control. Clicks reach the listeners only while it is interactable and active.</summary>
public sealed class Button : Component
{
    // Room for a listener or two from the start: one added later (once an ad has loaded, say) makes nothing then.
    readonly List<Action> _listeners = new(2);

    public bool Interactable = true;
    /// <summary>What a press does while the button is not interactable (saying why, as a rule); null: nothing.</summary>
    public Action? OnPressWhileDisabled;

    public void AddListener(Action onClick) => _listeners.Add(onClick);
    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    /// <summary>What a click does: every listener in the order added.</summary>
    public void Click()
    {
        if (!Interactable || !GameObject.ActiveInHierarchy) return;
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }
}

/// <summary>
/// A value between MinValue and MaxValue, shown by the fill amount of its Fill image and the place of its
/// Handle. While interactable, a press on it sets the value under the pointer and holding the pointer
/// drags it: every change reaches the value-change listeners at once, and letting go reaches the
/// release listeners once, with the value it ended on.
/// </summary>
public sealed class Slider : Component
{
    readonly List<Action<float>> _changed = new();
    readonly List<Action<float>> _released = new();
    float _value;

    public float MinValue;
    public float MaxValue = 1f;
    public Image? FillImage;
    /// <summary>A knob moved along the slider's width to the value (its anchors are set; keep its offsets centred).</summary>
    public RectTransform? Handle;
    /// <summary>Whether presses and drags move it (a bar that only shows a value is not).</summary>
    public bool Interactable = true;

    public bool IsDragging { get; private set; }

    public float Value
    {
        get => _value;
        set
        {
            if (!SetValueWithoutNotify(value)) return;
            for (int i = 0; i < _changed.Count; i++) _changed[i](_value);
        }
    }

    /// <summary>Shows a value without calling any listener; true when it changed.</summary>
    public bool SetValueWithoutNotify(float value)
    {
        float clamped = float.IsNaN(value) ? MinValue : Math.Clamp(value, MinValue, MaxValue);
        bool changed = clamped != _value;
        _value = clamped;
        if (FillImage is not null) FillImage.FillAmount = Normalized;
        if (Handle is not null) Handle.AnchorMin = Handle.AnchorMax = new System.Numerics.Vector2(Normalized, 0.5f);
        return changed;
    }

    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    public void AddListener(Action<float> onValueChanged) => _changed.Add(onValueChanged);

    public void AddReleaseListener(Action<float> onReleased) => _released.Add(onReleased);

    /// <summary>The value under a canvas point: its place across the slider's width.</summary>
    public float ValueAt(System.Numerics.Vector2 canvasPoint)
    {
        var r = (GameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"slider '{GameObject.Name}' has no UI rectangle")).WorldRect;
        float t = r.Width > 0f ? Math.Clamp((canvasPoint.X - r.X) / r.Width, 0f, 1f) : 0f;
        return MinValue + (MaxValue - MinValue) * t;
    }

    internal void DragTo(System.Numerics.Vector2 canvasPoint)
    {
        IsDragging = true;
        Value = ValueAt(canvasPoint);
    }

    internal void EndDrag()
    {
        if (!IsDragging) return;
        IsDragging = false;
        for (int i = 0; i < _released.Count; i++) _released[i](_value);
    }
}

/// <summary>An on/off switch. A click flips it; a change of IsOn fires the value-change listeners.</summary>
public sealed class Toggle : Component
{
    readonly List<Action<bool>> _listeners = new();
    bool _isOn = true;

    public bool Interactable = true;
    /// <summary>The mark shown while on.</summary>
    public GameObject? Checkmark;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Checkmark?.SetActive(value);
            for (int i = 0; i < _listeners.Count; i++) _listeners[i](value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Checkmark?.SetActive(value);
    }

    public void AddListener(Action<bool> onValueChanged) => _listeners.Add(onValueChanged);

    public void Click()
    {
        if (!Interactable || !GameObject.ActiveInHierarchy) return;
        IsOn = !IsOn;
    }
}
