/*
 * Follows the game through its three scenes: the timed opening, the play scene and the extras. The
 * first two tests step a TestGame frame by frame and read the active build index and the front-end
 * objects after each press. The last one runs the whole program through Program.Execute and reads
 * the final scene from its JSON report, which also covers the command-line option.
 */
using System.Text.Json;
using Orbivane.Scenes;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Frontend;

public sealed class SceneFlowTests
{
    [Fact]
    public void The_opening_moves_on_to_the_play_scene_after_3_s_whatever_is_tapped_and_the_extras_lead_back()
    {
        using var game = new TestGame(startScene: BuildOrder.Opening);
        Assert.NotNull(game.Game.Opening);
        Assert.Null(game.Game.Play);
        // The timer starts in the first frame, so the load comes 3 s later, in frame 181.
        for (int frame = 1; frame <= 180; frame++)
        {
            if (frame % 7 == 0) game.Host.Tap();
            // The toggle is clicked in 16 of the 180 frames and the screen tapped in 25, both
            // together in frames 77 and 154, so neither kind of press may shorten or restart the
            // timer.
            if (frame % 11 == 0) game.Host.Click(game.Game.Opening!.MusicSwitch.MusicToggle.GameObject);
            game.Step();
            Assert.Equal(BuildOrder.Opening, game.Engine.Scenes.ActiveBuildIndex);
        }
        game.Step();
        Assert.Equal(BuildOrder.Play, game.Engine.Scenes.ActiveBuildIndex);
        Assert.Null(game.Game.Opening);
        Assert.True(game.Player.isWaiting);

        // The scene is checked straight after this call with no Step between, so game.Click has to
        // carry the press through to the finished load.
        game.Click(game.Play.Frontend.ExtrasButton);
        Assert.Equal(BuildOrder.Extras, game.Engine.Scenes.ActiveBuildIndex);
        Assert.Null(game.Game.Play);
        // The event panel covers the scene until it is closed.
        game.Click(game.Game.Extras!.BackButton);
        Assert.Equal(BuildOrder.Extras, game.Engine.Scenes.ActiveBuildIndex);
        game.Click(game.Game.Extras!.CloseEventButton);
        game.Click(game.Game.Extras!.BackButton);
        Assert.Equal(BuildOrder.Play, game.Engine.Scenes.ActiveBuildIndex);
        Assert.True(game.Player.isWaiting);
        // Opening, play, extras and play again make four: the starting scene counts as a load, and
        // the press on the covered back button added none.
        Assert.Equal(4, game.Engine.Scenes.LoadCount);
    }

    [Fact]
    public void The_start_screen_fades_in_for_a_second_its_prompt_hides_at_the_first_rocket_tap_and_the_pause_button_waits_for_it()
    {
        using var game = new TestGame();
        var ui = game.Play.Ui;
        var fade = game.Play.Frontend.FadeInPanel;
        game.Step();
        Assert.True(fade.ActiveSelf);
        Assert.False(ui.PauseButton.ActiveSelf);

        // A UI press is not a tap: the prompt stays.
        game.Click(ui.SettingsButton);
        game.Manager.CloseSettingsPanel();
        Assert.True(ui.StartScreen.ActiveSelf);
        Assert.False(ui.PauseButton.ActiveSelf);

        game.TapAndStep();
        Assert.False(ui.StartScreen.ActiveSelf);
        Assert.True(fade.ActiveSelf);
        Assert.True(ui.PauseButton.ActiveSelf);

        // The fade is timed from the start of the scene and not from the tap, so the clock must
        // read one second to within about a frame when the panel goes.
        Assert.True(game.Host.RunUntil(() => !fade.ActiveSelf, 120));
        Assert.InRange(game.Engine.Time.GameTime, 0.99, 1.02);
    }

    [Theory]
    [InlineData(new string[0], BuildOrder.Opening)]
    [InlineData(new[] { "--scene", "1" }, BuildOrder.Play)]
    [InlineData(new[] { "--scene", "2" }, BuildOrder.Extras)]
    public void The_game_starts_in_the_opening_scene_unless_the_command_line_names_another(string[] scene, int expected)
    {
        using var dir = new TempDir();
        // At 60 frames a second, 30 frames end well before the opening's load in frame 181, so the
        // report still names the scene the game started in.
        var args = new[] { "--headless", "--frames", "30", "--data-dir", dir.Path, "--cloud-dir", dir.File("cloud"), "--report", dir.File("r.json") };
        int code = Program.Execute(args.Concat(scene).ToArray(), new StringWriter(), new StringWriter());
        Assert.Equal(0, code);
        using var report = JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
        Assert.Equal(expected, report.RootElement.GetProperty("scene").GetInt32());
    }
}
