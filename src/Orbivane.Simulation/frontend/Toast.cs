using Orbivane.Platform;

namespace Orbivane.Frontend;

/// <summary>
/// Short news at the bottom of the screen: the cloud restore's message, a link that could not open,
/// "Not enough tokens", a failed sign-in. A new text shows at once on an opaque strip of its own for
/// <see cref="ShowSeconds"/> of real time, then fades out over <see cref="FadeSeconds"/>; it never stays
/// over play. Whoever writes the label's text shows it (the games-service component writes its message there).
/// </summary>
public sealed class Toast : Behaviour
{
    public const float ShowSeconds = 2.5f, FadeSeconds = 0.4f;

    public Text label = null!;
    /// <summary>The strip behind the text.</summary>
    public Image strip = null!;
    public Color textColour = Color.White;
    public Color stripColour = Color.Black;

    string shown = "";
    float age = float.PositiveInfinity;

    /// <summary>Whether a text is on screen now (fading included).</summary>
    public bool IsShowing => label.Value.Length > 0 && age < ShowSeconds + FadeSeconds;

    /// <summary>Shows a text now, in place of any text still showing.</summary>
    public void Show(string text)
    {
        label.Value = text;
        shown = "";
    }

    protected override void Start() => Apply();

    protected override void LateUpdate()
    {
        if (!ReferenceEquals(label.Value, shown))
        {
            shown = label.Value;
            age = 0f;
        }
        else if (age < ShowSeconds + FadeSeconds) age += Time.UnscaledDeltaTime;
        Apply();
    }

    void Apply()
    {
        float a = label.Value.Length == 0 || age >= ShowSeconds + FadeSeconds ? 0f
            : age <= ShowSeconds ? 1f : 1f - (age - ShowSeconds) / FadeSeconds;
        label.Color = textColour.WithAlpha(textColour.A * a);
        strip.Color = stripColour.WithAlpha(stripColour.A * a);
        strip.GameObject.SetActive(a > 0f);
        label.GameObject.SetActive(a > 0f);
    }
}
