using System.Numerics;
using Raylib_cs;

namespace Orbivane.Platform;

/// <summary>
/// Fullscreen on and off for the window. Going fullscreen keeps the window's size and place, and coming
/// back restores them; the game itself is not touched (the canvas is refitted to the window every iteration).
/// </summary>
internal sealed class WindowMode
{
    Vector2 _windowedPosition;
    int _windowedWidth, _windowedHeight;

    public bool IsFullscreen => Raylib.IsWindowFullscreen();

    public void Toggle()
    {
        if (IsFullscreen) Leave();
        else Enter();
    }

    public void Enter()
    {
        if (IsFullscreen) return;
        _windowedPosition = Raylib.GetWindowPosition();
        _windowedWidth = Raylib.GetScreenWidth();
        _windowedHeight = Raylib.GetScreenHeight();
        // The monitor's own size, so that its video mode stays as it is.
        int monitor = Raylib.GetCurrentMonitor();
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.ToggleFullscreen();
    }

    public void Leave()
    {
        if (!IsFullscreen) return;
        Raylib.ToggleFullscreen();
        if (_windowedWidth > 0 && _windowedHeight > 0)
        {
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
            Raylib.SetWindowPosition((int)_windowedPosition.X, (int)_windowedPosition.Y);
        }
    }
}
