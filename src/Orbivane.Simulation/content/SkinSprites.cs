using Orbivane.Platform;

namespace Orbivane.Content;

/// <summary>
/// The rockets of the 35 skins, drawn from code once per game, at the size of the plain rocket so the
/// collider fits every skin. The menu's previews show the same pictures.
/// </summary>
public sealed class SkinSprites
{
    const int Width = 96, Height = 192;

    readonly Sprite[][] _sprites;

    public SkinSprites()
    {
        var looks = SkinLooks.All;
        _sprites = new Sprite[looks.Count][];
        for (int id = 0; id < looks.Count; id++)
        {
            _sprites[id] = new Sprite[looks[id].Length];
            for (int k = 0; k < looks[id].Length; k++)
            {
                var look = looks[id][k];
                _sprites[id][k] = new Sprite($"skin-{id}-{k}", Width, Height, Width / GameSprites.RocketWidth, s => SkinPainter.Paint(look, s.Width, s.Height));
            }
        }
        Card = new Sprite("skin-card", 64, 64, 64f, DrawCard);
    }

    /// <summary>The pictures of a skin id: one, or Nightcrow's several.</summary>
    public IReadOnlyList<Sprite> Of(int id) => _sprites[id];

    /// <summary>The first picture of each skin, in id order: the menu's previews and the skin sheet.</summary>
    public Sprite Thumbnail(int id) => _sprites[id][0];

    public int Count => _sprites.Length;

    /// <summary>The skin buttons' face: a bright rim around a see-through middle, tinted by the button's colour.</summary>
    public Sprite Card { get; }

    static byte[] DrawCard(Sprite s)
    {
        var c = new PixelCanvas(s.Width, s.Height);
        c.FillRect(0, 0, s.Width, s.Height, Color.White.WithAlpha(0.9f));
        c.FillRect(3, 3, s.Width - 3, s.Height - 3, Color.Clear);
        return Inner(c.ToRgba(), s.Width, s.Height);
    }

    // The middle of the card is a faint wash rather than the rim's white.
    static byte[] Inner(byte[] rgba, int w, int h)
    {
        for (int y = 3; y < h - 3; y++)
            for (int x = 3; x < w - 3; x++)
                rgba[(y * w + x) * 4 + 3] = 40;
        return rgba;
    }
}
