using System.Numerics;
using Orbivane.Content;
using Orbivane.Platform;

namespace Orbivane.Scenes;

/// <summary>Small helpers that make the play scene's widgets: panels, labels and buttons on the 540 × 960 canvas.</summary>
public sealed class UiFactory
{
    readonly Engine _engine;

    public UiFactory(Engine engine) => _engine = engine;

    public GameObject Canvas(string name, int sortingOrder)
    {
        var obj = _engine.CreateObject(name);
        obj.AddComponent<Canvas>().SortingOrder = sortingOrder;
        obj.AddComponent<RectTransform>().Stretch();
        return obj;
    }

    /// <summary>A full-size rectangle stretched over its parent with insets, in a colour (Clear for an invisible group).</summary>
    public GameObject Group(GameObject parent, string name, Color color, float inset = 0f, bool blocksPointer = false)
    {
        var obj = _engine.CreateObject(name, parent);
        var rect = obj.AddComponent<RectTransform>().Stretch(inset, inset, inset, inset);
        rect.BlocksPointer = blocksPointer;
        if (color.A > 0f) obj.AddComponent<Image>().Color = color;
        return obj;
    }

    /// <summary>A rectangle of a given size centred at an anchor point of its parent plus an offset.</summary>
    public GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color)
    {
        var obj = _engine.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Place(anchor, offset, size);
        if (color.A > 0f) obj.AddComponent<Image>().Color = color;
        return obj;
    }

    public Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var obj = Box(parent, name, anchor, offset, size, Color.Clear);
        var label = obj.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Align = align;
        return label;
    }

    public GameObject Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick, Color? color = null, float fontSize = 30f)
    {
        var obj = Box(parent, name, anchor, offset, size, color ?? Palette.Button);
        obj.AddComponent<Button>().AddListener(onClick);
        if (caption.Length > 0)
            Label(obj, name + " Caption", caption, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize, Palette.TextMain);
        return obj;
    }

    /// <summary>Makes a panel own the keys while it is open: Escape runs <paramref name="onEscape"/>, a tap key with nothing focused presses <paramref name="defaultButton"/>.</summary>
    public static void TakeKeys(GameObject panel, Action? onEscape, GameObject? defaultButton = null)
    {
        var rect = panel.GetComponent<RectTransform>() ?? throw new ArgumentException($"'{panel.Name}' has no UI rectangle");
        rect.TakesKeys = true;
        rect.OnEscape = onEscape;
        rect.DefaultButton = defaultButton?.GetComponent<Button>();
    }

    /// <summary>Lays a modal panel on a dim layer over the whole canvas, so nothing of the screen beneath reads through.</summary>
    public static void Dim(GameObject panel, Color? backdrop = null) =>
        (panel.GetComponent<RectTransform>() ?? throw new ArgumentException($"'{panel.Name}' has no UI rectangle")).Backdrop = backdrop ?? Palette.Dim;

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
}
