using Orbivane.Platform;

namespace Orbivane.Diagnostics;

/// <summary>
/// What the screen shows while the game runs (--screen-texts): every few frames the visible controls and
/// texts, as the UI dump writes them, replace the file whenever they changed, so a test driving a real
/// window can read what a player would see. The frame only collects them; a writer puts them on the disk,
/// whole (a new file renamed over the old), and only the latest is written when the disk falls behind.
/// While the ghost is drawn, it is listed too, as an item "Ghost" of kind "ghost" with its player's name
/// (it flies in the world, not on the canvas, so its rect is left empty).
/// </summary>
public sealed class ScreenTexts : IDisposable
{
    /// <summary>How often the screen is read, in frames.</summary>
    public const int Every = 10;

    readonly string _path;
    readonly Engine _engine;
    readonly object _gate = new();
    string? _last;
    string? _pending;
    Task _writing = Task.CompletedTask;

    public ScreenTexts(string path, Engine engine)
    {
        _path = Path.GetFullPath(path);
        _engine = engine;
    }

    /// <summary>The ghost beside the rocket, if this game has one.</summary>
    public Ghosts.GhostFlight? Ghost { get; init; }

    public void AfterFrame(long frame)
    {
        if (frame % Every != 0) return;
        var items = UiDump.Collect(_engine, "now");
        if (Ghost?.Sprite is { Visible: true } ghost)
            items.Add(new UiItem("now", "Ghost", "Ghost", "ghost", ghost.Label.Value, default, false, ghost.Label.FontSize));
        var json = UiDump.ToJson(_engine.Screen.SafeArea, new[] { new UiScreen("now", items) });
        if (json == _last) return;
        _last = json;
        lock (_gate)
        {
            bool idle = _pending is null;
            _pending = json;
            if (idle) _writing = _writing.ContinueWith(_ => WritePending(), TaskScheduler.Default);
        }
    }

    void WritePending()
    {
        string? text;
        lock (_gate)
        {
            text = _pending;
            _pending = null;
        }
        if (text is null) return;
        var temp = _path + ".new";
        try
        {
            File.WriteAllText(temp, text);
            File.Move(temp, _path, overwrite: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Writes what is still owed and waits for it.</summary>
    public void Dispose()
    {
        Task writing;
        lock (_gate) writing = _writing;
        writing.Wait(TimeSpan.FromSeconds(5));
        WritePending();
    }
}
