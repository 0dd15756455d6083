using Orbivane.Tests.Support;

namespace Orbivane.Tests.EngineLayer;

/// <summary>
/// A window lets a sprite's pixels go once they are on the GPU and draws them again if they are ever asked
/// for: every sprite the play scene can show must then come out the same, byte for byte.
/// </summary>
public sealed class SpriteRedrawTests
{
    [Fact]
    public void Every_sprite_of_the_play_scene_draws_the_same_pixels_again_once_its_pixels_were_let_go()
    {
        using var game = new TestGame(seed: 7);
        var sprites = game.Engine.SpritesInUse();
        Assert.NotEmpty(sprites);
        foreach (var sprite in sprites)
        {
            var first = sprite.Pixels.ToArray();
            sprite.ForgetPixels();
            Assert.False(sprite.IsDrawn);
            Assert.True(first.AsSpan().SequenceEqual(sprite.Pixels), $"sprite '{sprite.Name}' drew other pixels the second time");
        }
    }

    [Fact]
    public void A_worker_drawing_ahead_leaves_a_sprite_alone_once_the_window_has_let_its_pixels_go()
    {
        int draws = 0;
        var sprite = new Orbivane.Platform.Sprite("dot", 2, 2, 100f, _ => { Interlocked.Increment(ref draws); return new byte[16]; });
        sprite.Prepare();
        sprite.Prepare();
        Assert.Equal(1, draws);
        sprite.ForgetPixels();
        // A worker that comes late to a sprite the window already has would only fill the heap again.
        sprite.Prepare();
        Assert.False(sprite.IsDrawn);
        Assert.Equal(1, draws);
        // Asked for, it is drawn again.
        Assert.Equal(16, sprite.Pixels.Length);
        Assert.Equal(2, draws);
    }
}
