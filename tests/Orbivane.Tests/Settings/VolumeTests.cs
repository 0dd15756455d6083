/*
 * Follows a volume from the slider through the audio group to a recording device, and into the
 * preference store. Each game gets its own temporary directory, except where a second game is
 * started on the first one's directory to show what was kept. The tests press, move and release
 * the pointer with a step after each action, because the order decides what is heard and what is
 * stored. They also cover drags that leave the row, drags cut short, and presses that must not
 * reach the rocket or a hidden slider.
 */
using Orbivane.Platform;
using Orbivane.Scenes;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Settings;

public sealed class VolumeTests
{
    /// <summary>
    /// The music source's own level, which the group volume multiplies: with the slider at 0.25 the
    /// loop is heard at 0.6 * 0.25 = 0.15.
    /// </summary>
    const float MusicSourceVolume = 0.6f;

    /// <summary>
    /// The device goes in before the first step, so the sound set up in that frame is recorded by
    /// it. The caller disposes the game and keeps the directory, which lets a later game open the
    /// same store.
    /// </summary>
    static TestGame Started(TempDir dir, RecordingAudio device, Action<PlayerPrefs>? seedStore = null)
    {
        var game = new TestGame(dataDir: dir, seedStore: seedStore);
        game.Engine.Audio.Backend = device;
        game.Step();
        return game;
    }

    [Fact]
    public void The_sliders_set_the_music_and_the_effects_apart_the_mute_pair_silences_on_top_and_a_restart_keeps_them()
    {
        using var dir = new TempDir();
        var device = new RecordingAudio();
        // A block rather than a using declaration, so that this game is disposed before the second
        // one opens the same directory.
        using (var game = Started(dir, device))
        {
            var music = game.Game.App.Music;
            var settings = game.Play.Settings;
            Assert.Equal(1f, settings.MusicVolume.Value);
            Assert.Equal(1f, settings.EffectsVolume.Value);
            Assert.Equal(MusicSourceVolume, device.LoopVolume(music), 5);

            // Held and dragged: heard at once, not stored before the slider is let go.
            game.Manager.OpenSettingsPanel();
            game.Host.PressAndHold(SettingsPanel.PointFor(settings.MusicVolume, 0.9f));
            game.Step();
            game.Host.MoveHeld(SettingsPanel.PointFor(settings.MusicVolume, 0.25f));
            game.Step();
            Assert.True(settings.MusicVolume.IsDragging);
            Assert.Equal(MusicSourceVolume * 0.25f, device.LoopVolume(music), 3);
            Assert.False(game.Prefs.HasKey("MusicVolume"));
            game.Host.Release();
            game.Step();
            Assert.False(settings.MusicVolume.IsDragging);
            Assert.Equal(0.25f, game.Prefs.GetFloat("MusicVolume"), 3);

            // A press on the effects row sets it where it is pressed; the effects follow, the music does not.
            game.Click(settings.EffectsVolume.GameObject);
            // The click lands in the middle of the row, hence 0.5.
            Assert.Equal(0.5f, game.Prefs.GetFloat("EffectsVolume"), 3);
            Assert.Equal(0.5f, device.LastHeard("jump"), 3); // the press's own chirp
            game.Manager.PlayItemClip();
            Assert.Equal(0.5f, device.LastHeard("item"), 3);
            Assert.Equal(MusicSourceVolume * 0.25f, device.LoopVolume(music), 3);

            // Sound off silences everything on top of the volumes; Sound on brings them back as they were.
            game.Click(game.Play.Ui.MuteButton);
            game.Manager.PlayItemClip();
            Assert.Equal(0f, device.LastHeard("item"));
            // The mute acts on the master level and leaves the group volumes alone, which is why
            // 0.5 and 0.15 return below without another drag.
            Assert.Equal(0f, device.Master);
            game.Click(game.Play.Ui.UnmuteButton);
            game.Manager.PlayItemClip();
            Assert.Equal(0.5f, device.LastHeard("item"), 3);
            Assert.Equal(MusicSourceVolume * 0.25f, device.LoopVolume(music), 3);

            // A restart of the run changes nothing.
            game.Manager.Restart();
            game.Step(2);
            // Read through game.Play again, so the check is on the panel the game holds after the
            // restart and not on the local taken before it.
            Assert.Equal(0.25f, game.Play.Settings.MusicVolume.Value, 3);
        }

        // With a new device and a new game, the directory is the one thing carried over, so the
        // volumes below must come from the store.
        var again = new RecordingAudio();
        using (var game = Started(dir, again))
        {
            Assert.Equal(0.25f, game.Engine.Audio.GroupVolume(AudioGroup.Music), 3);
            Assert.Equal(0.5f, game.Engine.Audio.GroupVolume(AudioGroup.Effects), 3);
            Assert.Equal(0.25f, game.Play.Settings.MusicVolume.Value, 3);
            Assert.Equal(0.5f, game.Play.Settings.EffectsVolume.Value, 3);
            Assert.Equal(MusicSourceVolume * 0.25f, again.LoopVolume(game.Game.App.Music), 3);
            game.Manager.PlayDeadClip();
            Assert.Equal(0.5f, again.LastHeard("dead"), 3);
        }
    }

    [Theory]
    [InlineData(0.3f, -2f, 0f)]   // dragged past the left end
    [InlineData(0.3f, 3f, 1f)]    // and past the right end
    [InlineData(0.8f, 0.8f, 0.8f)]
    public void A_drag_ends_at_the_value_under_the_pointer_within_0_to_1(float from, float to, float expected)
    {
        using var dir = new TempDir();
        using var game = Started(dir, new RecordingAudio());
        // From 0.3 to -2 the first of the five moves is already at -0.16, so the value has to stay
        // at 0 through the rest of the drag. In the last case the pointer does not move, and the
        // press alone must store 0.8.
        SettingsPanel.Drag(game, game.Play.Settings.EffectsVolume, from, to);
        Assert.Equal(expected, game.Play.Settings.EffectsVolume.Value, 3);
        // The fallback of -1 tells a missing key apart from a stored 0, which is the expected
        // value in the first case.
        Assert.Equal(expected, game.Prefs.GetFloat("EffectsVolume", -1f), 3);
        Assert.Equal(expected, game.Engine.Audio.GroupVolume(AudioGroup.Effects), 3);
    }

    [Theory]
    [InlineData("the panel is closed")]
    [InlineData("the run restarts")]
    public void A_drag_cut_short_keeps_the_volume_it_reached(string how)
    {
        using var dir = new TempDir();
        using var game = Started(dir, new RecordingAudio());
        game.Manager.OpenSettingsPanel();
        game.Host.PressAndHold(SettingsPanel.PointFor(game.Play.Settings.MusicVolume, 0.35f));
        game.Step();
        // The pointer is still down here, so the closing or the restart itself has to store the
        // volume and let go of the slider.
        if (how == "the panel is closed") game.Manager.CloseSettingsPanel();
        else game.Manager.Restart();
        game.Step(2);
        Assert.Equal(0.35f, game.Prefs.GetFloat("MusicVolume", -1f), 3);
        Assert.Equal(0.35f, game.Engine.Audio.GroupVolume(AudioGroup.Music), 3);
        Assert.Null(game.Engine.Ui.Dragged);
        // The release arrives after the drag has ended and must not change the volume.
        game.Host.Release();
        game.Step();
        Assert.Equal(0.35f, game.Play.Settings.MusicVolume.Value, 3);
    }

    [Fact]
    public void Presses_on_the_settings_panel_never_launch_the_rocket_and_the_hidden_panel_takes_no_drag()
    {
        using var dir = new TempDir();
        using var game = Started(dir, new RecordingAudio());
        var slider = game.Play.Settings.MusicVolume;
        // Closed: a press where the slider would be is a rocket tap and moves nothing.
        game.Host.PressAndHold(SettingsPanel.PointFor(slider, 0.1f));
        game.Step();
        game.Host.Release();
        game.Step();
        Assert.Equal(1f, slider.Value);
        Assert.False(game.Prefs.HasKey("MusicVolume"));

        // A fresh game, because the tap above has already gone to the first game's rocket. The
        // drag runs over seven frames, enough for a launch to show in the position.
        using var otherDir = new TempDir();
        using var quiet = Started(otherDir, new RecordingAudio());
        var start = quiet.RocketPosition;
        SettingsPanel.Drag(quiet, quiet.Play.Settings.MusicVolume, 0.2f, 0.6f);
        Assert.Equal(start, quiet.RocketPosition);
    }
}
