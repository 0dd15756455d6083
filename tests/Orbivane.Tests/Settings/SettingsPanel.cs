using System.Numerics;
using Orbivane.Platform;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Settings;

/// <summary>Presses and drags on the settings panel's controls, as a player's pointer would make them.</summary>
public static class SettingsPanel
{
    /// <summary>The canvas point on a slider's row where its value would be <paramref name="value"/>.</summary>
    public static Vector2 PointFor(Slider slider, float value)
    {
        var r = slider.GameObject.GetComponent<RectTransform>()!.WorldRect;
        return new Vector2(r.X + r.Width * value, r.Center.Y);
    }

    /// <summary>Opens the panel, presses a slider at one value, drags it over a few frames to another and lets go.</summary>
    public static void Drag(TestGame game, Slider slider, float from, float to, int frames = 5)
    {
        game.Manager.OpenSettingsPanel();
        game.Host.PressAndHold(PointFor(slider, from));
        game.Step();
        for (int i = 1; i <= frames; i++)
        {
            game.Host.MoveHeld(PointFor(slider, from + (to - from) * i / frames));
            game.Step();
        }
        game.Host.Release();
        game.Step();
    }
}
