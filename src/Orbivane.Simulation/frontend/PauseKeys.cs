using Orbivane.Core;
using Orbivane.Platform;

namespace Orbivane.Frontend;

/// <summary>
/// The desktop's ways to pause: Escape (when no open panel took it), P, and the window losing its focus
/// open the pause panel as the pause button does, and only while the rocket flies. Before the first tap there is nothing to pause;
/// after the game over the slow motion runs on until the next load. Play goes on only by the panel's
/// Resume button. The pause button presses <see cref="Pause"/> too, so the two ways are one.
/// </summary>
public sealed class PauseKeys : Behaviour
{
    public Player player = null!;
    public PlayManager manager = null!;
    public char key = 'P';

    /// <summary>From the first tap until the game over.</summary>
    public bool IsFlying => !player.isWaiting && !manager.IsGameOver && player.GameObject.ActiveSelf;

    protected override void Update()
    {
        if ((Input.EscapePressed && !Input.EscapeTakenByUi) || Input.KeyPressed(key) || Input.FocusLostThisFrame) Pause();
    }

    /// <summary>Opens the pause panel while the rocket flies and the panel is not open yet; otherwise does nothing.</summary>
    public void Pause()
    {
        if (IsFlying && !player.pausePanel.ActiveSelf) player.openPausePanel();
    }
}
