namespace Orbivane.Platform;

/// <summary>The root of a UI tree. Canvases draw over the world, lower SortingOrder first.</summary>
public sealed class Canvas : Component
{
    public int SortingOrder;

    internal override void OnEnterScene() => Engine.Ui.AddCanvas(this);
    internal override void OnRemovedFromScene() => Engine.Ui.RemoveCanvas(this);
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label. Setting the same text again costs nothing; SetNumber formats only when the number changes.</summary>
public sealed class Text : Component
{
    string _text = "";
    long _number = long.MinValue;

    public Color Color = Color.White;
    public float FontSize = 32f;
    public TextAlign Align = TextAlign.Center;

    public string Value
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _number = long.MinValue;
        }
    }

    /// <summary>Shows a whole number as decimal text, formatting a new string only when it changes.</summary>
    public void SetNumber(int number)
    {
        if (_number == number) return;
        _text = number.ToString(System.Globalization.CultureInfo.CurrentCulture);
        _number = number;
    }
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
    readonly List<Action> _listeners = new();

    public bool Interactable = true;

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

/// <summary>A value between MinValue and MaxValue, shown by the fill amount of its Fill image.</summary>
public sealed class Slider : Component
{
    float _value;

    public float MinValue;
    public float MaxValue = 1f;
    public Image? FillImage;

    public float Value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, MinValue, MaxValue);
            if (FillImage is not null) FillImage.FillAmount = Normalized;
        }
    }

    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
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
