using System.Diagnostics;
using System.Globalization;

namespace Orbivane.Platform;

/// <summary>
/// Gets every sprite a scene can show onto the GPU in its first second, instead of whenever the climb
/// first reaches something new: worker threads draw the pixels of the sprites the scene and its templates
/// use (pure CPU work on data nothing else touches yet), and the window puts them into the atlas, at the
/// scene's load or, for the first scene, a few after each picture. So the atlas, its pages and what the
/// graphics driver keeps for them are all made in the first second of a scene, and a long session's
/// memory stays level after that; no frame of flight waits for a sprite to be drawn either. A sprite a
/// picture needs before its turn is drawn and loaded by that picture.
/// </summary>
internal sealed class SpritesAhead
{
    /// <summary>Sprites put on the GPU after one picture: a few, so no frame takes long over it.</summary>
    public const int PerPicture = 2;

    readonly RaylibRenderer _renderer;
    readonly Queue<Sprite> _waiting = new();

    public SpritesAhead(RaylibRenderer renderer) => _renderer = renderer;

    /// <summary>Sprites still to be put on the GPU.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>
    /// Once a scene is built: its sprites and its templates' that are not on the GPU yet are drawn on workers
    /// and put on the GPU. For the first scene (<paramref name="wait"/> false), whose first frame should not
    /// wait, they are drawn in the background and wait their turn after the pictures (<see cref="LoadSome"/>).
    /// At a later load they are drawn and put on the GPU before this returns, so the load's collection takes
    /// the drawing's garbage and the pixels' managed copies instead of leaving them in the heap.
    /// </summary>
    public void SceneBuilt(Engine engine, bool wait)
    {
        var sprites = engine.SpritesInUse();
        var toDraw = new List<Sprite>(sprites.Count);
        foreach (var sprite in sprites)
        {
            if (_renderer.IsLoaded(sprite)) continue;
            _waiting.Enqueue(sprite);
            if (!sprite.IsDrawn) toDraw.Add(sprite);
        }
        if (!wait)
        {
            // One a picture needed first is drawn, loaded and let go by then: it is not drawn a second time.
            if (toDraw.Count > 0) _ = Task.Run(() => Parallel.ForEach(toDraw, s => { if (!_renderer.IsLoaded(s)) s.Prepare(); }));
            return;
        }
        if (_waiting.Count == 0) return;
        long started = Stopwatch.GetTimestamp();
        int loaded = 0;
        if (toDraw.Count > 0) Parallel.ForEach(toDraw, static s => s.Prepare());
        double drew = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        while (_waiting.TryDequeue(out var sprite))
        {
            if (_renderer.IsLoaded(sprite)) continue;
            _renderer.Load(sprite);
            loaded++;
        }
        engine.Log.Write(string.Create(CultureInfo.InvariantCulture,
            $"Sprites put on the GPU at the load of scene {engine.Scenes.ActiveSceneName}: {loaded} in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms ({toDraw.Count} drawn first, in {drew:F0} ms)"));
    }

    /// <summary>Puts up to <see cref="PerPicture"/> drawn sprites on the GPU, in their order; one a worker has not drawn yet waits for a later picture.</summary>
    public void LoadSome()
    {
        for (int loaded = 0; loaded < PerPicture && _waiting.TryPeek(out var next);)
        {
            if (_renderer.IsLoaded(next))
            {
                _waiting.Dequeue();
                continue;
            }
            if (!next.IsDrawn) return;
            _renderer.Load(next);
            _waiting.Dequeue();
            loaded++;
        }
    }
}
