/*
 * Covers who makes sound, what silences it and how that is remembered. One sound player survives
 * scene loads and plays the press clip, while the music has its own mute, stored under MusicOn.
 * The mute pair works on the listener volume instead and counts its presses in muteCount, and the
 * separate Muted flag changes neither. The last test needs no engine and measures the samples of
 * the synthesised clips.
 */
using Orbivane.Content;
using Orbivane.Frontend;
using Orbivane.Platform;
using Orbivane.Scenes;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Frontend;

public sealed class SoundTests
{
    /// <summary>
    /// Destroyed objects may still be listed by the engine, so they are left out; otherwise a copy
    /// that had just removed itself would count as a second player.
    /// </summary>
    static int LiveSoundPlayers(Engine engine) =>
        engine.Objects.Count(o => !o.IsDestroyed && o.GetComponent<sound>() is not null);

    [Fact]
    public void One_sound_player_lives_across_ten_loads_and_plays_the_jump_clip_once_at_every_press_ui_presses_included()
    {
        using var game = new TestGame(startScene: BuildOrder.Opening);
        game.Step();
        var first = sound.InstanceOf(game.Engine);
        Assert.NotNull(first);
        // With the step above this makes 182 frames, one past the frame in which the opening loads
        // the play scene.
        game.Host.Run(181);
        for (int load = 0; load < 10; load++)
        {
            // Restarts, and trips to the extras and back: every scene holds a sound player of its own.
            if (load % 3 == 2)
            {
                // Turns 2, 5 and 8 come this way and load two scenes each; the other seven restart
                // the play scene.
                game.Click(game.Play.Frontend.ExtrasButton);
                // The extras' own copy removes itself at the end of its first frame.
                game.Step();
                Assert.Equal(1, LiveSoundPlayers(game.Engine));
                game.Click(game.Game.Extras!.CloseEventButton);
                game.Click(game.Game.Extras!.BackButton);
            }
            else game.Manager.Restart();
            // The new scene's own player needs a frame to remove itself before the count can be
            // one again.
            game.Step(2);
            Assert.Equal(1, LiveSoundPlayers(game.Engine));
            // A count of one is not enough: the survivor must be the first player, not a newer
            // copy that replaced it.
            Assert.Same(first, sound.InstanceOf(game.Engine));
        }

        // A UI press: only the sound player plays the jump clip.
        int before = game.Engine.Audio.PlayCount("jump");
        game.Click(game.Play.Ui.HelpButton);
        Assert.Equal(before + 1, game.Engine.Audio.PlayCount("jump"));
        // Paused: still one jump clip per press.
        game.Manager.CloseHelpPanel();
        // The pause button appears with the first tap, so the run must start before it can be
        // clicked.
        game.TapAndStep();
        game.Click(game.Play.Ui.PauseButton);
        Assert.Equal(0f, game.Engine.Time.TimeScale);
        // The count is read again because the tap and the pause press have played the clip since
        // the last reading.
        before = game.Engine.Audio.PlayCount("jump");
        game.Click(game.Play.Ui.ResumeButton);
        Assert.Equal(before + 1, game.Engine.Audio.PlayCount("jump"));
    }

    [Theory]
    [InlineData(null, false, 1, true)]
    [InlineData(0, true, 0, false)]
    [InlineData(1, false, 1, true)]
    [InlineData(2, false, 2, false)]
    public void The_music_switch_applies_the_stored_choice_and_creates_it_as_on(int? stored, bool muted, int storedAfter, bool toggleOn)
    {
        // With null the key is left out, which must end as a stored 1. The value 2 shows that the
        // two readings differ: the music is muted at 0 alone, while the toggle is on at 1 alone,
        // so 2 plays with the toggle off and stays stored.
        using var game = new TestGame(seedStore: p => { if (stored is { } v) p.SetInt("MusicOn", v); });
        game.Step();
        var music = game.Game.App.Music;
        Assert.Equal(muted, music.Mute);
        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal(storedAfter, game.Prefs.GetInt("MusicOn", -1));
        Assert.Equal(toggleOn, game.Play.Frontend.MusicSwitch.MusicToggle.IsOn);
        // Muted music keeps playing, so unmuting has nothing to restart.
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
    }

    [Fact]
    public void Turning_the_music_off_is_remembered_across_an_app_restart()
    {
        using var dir = new TempDir();
        // This block disposes the first game before the second opens the same directory, so the
        // choice can reach the second through the stored data alone.
        using (var game = new TestGame(dataDir: dir))
        {
            game.Step();
            game.Manager.OpenSettingsPanel();
            game.Click(game.Play.Frontend.MusicSwitch.MusicToggle.GameObject);
            Assert.Equal(0, game.Prefs.GetInt("MusicOn", -1));
            Assert.True(game.Game.App.Music.Mute);
        }
        using (var again = new TestGame(dataDir: dir, startScene: BuildOrder.Opening))
        {
            again.Step();
            Assert.True(again.Game.App.Music.Mute);
            Assert.False(again.Game.Opening!.MusicSwitch.MusicToggle.IsOn);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Every_mute_press_silences_and_counts_and_unmute_restores_whatever_count_an_earlier_start_left(int storedCount)
    {
        // From a stored 3, the button press gives 4, the direct call 5, and unmuting sets 0 rather
        // than stepping back. The volume follows the last operation, not the count.
        using var game = new TestGame(seedStore: p => p.SetInt("muteCount", storedCount));
        game.Step();
        // A new start is never muted, whatever the stored count.
        Assert.Equal(1f, game.Engine.Audio.ListenerVolume);
        Assert.Equal(storedCount, game.Manager.MuteCount);

        game.Manager.OpenSettingsPanel();
        game.Click(game.Play.Ui.MuteButton);
        Assert.Equal(0f, game.Engine.Audio.ListenerVolume);
        Assert.Equal(storedCount + 1, game.Prefs.GetInt("muteCount"));
        // The switch now shows Sound: off in that place; the mute operation itself still counts every call.
        Assert.False(game.Play.Ui.MuteButton.ActiveSelf);
        Assert.True(game.Play.Ui.UnmuteButton.ActiveSelf);
        // Called directly because the mute button is hidden by now and cannot be clicked.
        game.Manager.muteSounds();
        Assert.Equal(storedCount + 2, game.Prefs.GetInt("muteCount"));

        game.Click(game.Play.Ui.UnmuteButton);
        Assert.Equal(1f, game.Engine.Audio.ListenerVolume);
        Assert.Equal(0, game.Prefs.GetInt("muteCount"));
        game.Click(game.Play.Ui.MuteButton);
        Assert.Equal(0f, game.Engine.Audio.ListenerVolume);

        // The mute lasts across a restart of the run.
        game.Manager.Restart();
        game.Step(2);
        Assert.Equal(0f, game.Engine.Audio.ListenerVolume);
    }

    [Fact]
    public void The_M_key_mutes_and_unmutes_through_the_mute_pair_in_every_scene()
    {
        using var game = new TestGame();
        game.Step();
        // Lower case is sent first and upper case next, so both must reach the same toggle. The
        // count goes to 1 and back to 0 just as with the buttons.
        game.Engine.Input.QueueKey('m');
        game.Step();
        Assert.Equal(0f, game.Engine.Audio.ListenerVolume);
        Assert.Equal(1, game.Prefs.GetInt("muteCount"));
        game.Engine.Input.QueueKey('M');
        game.Step();
        Assert.Equal(1f, game.Engine.Audio.ListenerVolume);
        Assert.Equal(0, game.Prefs.GetInt("muteCount"));

        game.Click(game.Play.Frontend.ExtrasButton);
        game.Engine.Input.QueueKey('M');
        game.Step();
        Assert.Equal(0f, game.Engine.Audio.ListenerVolume);
        // Another key must leave the mute in place, which shows that the toggle answers to M and
        // not to any key press.
        game.Engine.Input.QueueKey('X');
        game.Step();
        Assert.Equal(0f, game.Engine.Audio.ListenerVolume);
    }

    [Fact]
    public void ToggleSound_flips_Muted_between_1_and_0_and_changes_nothing_audible()
    {
        using var game = new TestGame();
        game.Step();
        var player = sound.InstanceOf(game.Engine)!;
        // The key is absent at first and reads as 0, so the first call stores 1 and the second 0.
        player.ToggleSound();
        Assert.Equal(1, game.Prefs.GetInt("Muted"));
        player.ToggleSound();
        Assert.Equal(0, game.Prefs.GetInt("Muted"));
        Assert.Equal(1f, game.Engine.Audio.ListenerVolume);
        Assert.False(game.Game.App.Music.Mute);
    }

    public static TheoryData<string> ClipNames => new() { "jump", "item", "dead", "shield", "token", "synth1", "synth2", "synth3", "music" };

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_synthesised_sound_that_starts_and_ends_in_silence(string name)
    {
        var sounds = new GameSounds();
        // Single throws if a name is missing or used twice, so the clip names must stay unique.
        var clip = new[] { sounds.Jump, sounds.Item, sounds.Dead, sounds.Shield, sounds.Token, sounds.Music }.Concat(sounds.Synth).Single(c => c.Name == name);
        Assert.Equal(SoundSynth.SampleRate, clip.SampleRate);
        // Widened to int first, because Math.Abs on a short of -32768 throws an OverflowException.
        int peak = clip.Samples.Max(s => Math.Abs((int)s));
        // The loudest sample must reach 10922, a third of full scale. A sample of -32768 gives
        // 32768 and fails the upper bound.
        Assert.InRange(peak, short.MaxValue / 3, short.MaxValue);
        // The root mean square measures loudness over the whole clip, so a single spike in near
        // silence passes the peak check but fails this one.
        double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        Assert.True(rms > 600, $"{name}: rms {rms:F0}");
        // No click at the ends: the first and last samples are near zero (the music loops without a seam).
        Assert.InRange(Math.Abs((int)clip.Samples[0]), 0, 400);
        Assert.InRange(Math.Abs((int)clip.Samples[^1]), 0, 400);
        if (name == "music") Assert.InRange(clip.Length, 15f, 20f);
        else Assert.InRange(clip.Length, 0.1f, 0.8f);
    }
}
