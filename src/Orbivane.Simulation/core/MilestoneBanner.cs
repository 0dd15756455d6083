using Orbivane.Platform;

namespace Orbivane.Core;

/// <summary>
/// A milestone panel's look: once shown it holds for a moment, then fades out and stays faded, so the
/// run manager showing it again on later frames of the same score changes nothing.
/// </summary>
public sealed class MilestoneBanner : Behaviour
{
    public float holdSeconds = 1.8f;
    public float fadeSeconds = 0.7f;
    public Image background = null!;
    public Text title = null!;

    float shownFor;
    Color backColor, titleColor;

    protected override void Awake()
    {
        backColor = background.Color;
        titleColor = title.Color;
    }

    protected override void Update()
    {
        shownFor += Time.UnscaledDeltaTime;
        float fade = Math.Clamp((shownFor - holdSeconds) / fadeSeconds, 0f, 1f);
        if (fade <= 0f) return;
        background.Color = backColor.WithAlpha(backColor.A * (1f - fade));
        title.Color = titleColor.WithAlpha(titleColor.A * (1f - fade));
    }
}
