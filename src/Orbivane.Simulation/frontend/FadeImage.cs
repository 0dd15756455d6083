using Orbivane.Platform;

namespace Orbivane.Frontend;

/// <summary>Fades an image from its colour to transparent over a number of seconds of game time (the fade-in panel's look).</summary>
public sealed class FadeImage : Behaviour
{
    public Image image = null!;
    public float seconds = 1f;
    float startAlpha;
    float elapsed;

    protected override void Start() => startAlpha = image.Color.A;

    protected override void Update()
    {
        elapsed += Time.DeltaTime;
        float left = seconds > 0f ? Math.Clamp(1f - elapsed / seconds, 0f, 1f) : 0f;
        image.Color = image.Color.WithAlpha(startAlpha * left);
    }
}
