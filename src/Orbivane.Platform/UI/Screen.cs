namespace Orbivane.Platform;

/// <summary>A rectangle in canvas pixels, origin at the bottom-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public System.Numerics.Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// The game's screen: a portrait canvas of fixed logical size that the window scales as a whole,
/// and the safe area inside it (the whole canvas unless a host says otherwise).
/// </summary>
public sealed class Screen
{
    public Screen(int width = 540, int height = 960)
    {
        Width = width;
        Height = height;
        SafeArea = new Rect(0, 0, width, height);
    }

    public int Width { get; }
    public int Height { get; }
    public Rect SafeArea { get; set; }
    public Rect Full => new(0, 0, Width, Height);
}
