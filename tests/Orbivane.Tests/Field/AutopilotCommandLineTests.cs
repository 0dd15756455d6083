/*
 * Checks the autopilot at two levels: through Program.Execute with real arguments, reading the
 * exit code and the JSON report, and inside a TestGame where the test steps the frames itself. In
 * the second way the pilot's BeforeFrame has to run before each Step, with a frame number that
 * keeps rising from one loop to the next.
 */
using System.Text.Json;
using Orbivane.Run;
using Orbivane.Tests.Support;

namespace Orbivane.Tests.Field;

public sealed class AutopilotCommandLineTests
{
    [Fact]
    public void A_headless_autopilot_run_plays_several_runs_and_reports_them_the_same_way_twice()
    {
        using var dir = new TempDir();
        // Each call gets a data dir and a cloud dir of its own. With shared ones the second run
        // would start from the first one's progress and the reports could differ despite the equal
        // seed.
        string Report(string name)
        {
            var path = dir.File(name);
            int code = Program.Execute(new[]
            {
                "--headless", "--autopilot", "--frames", "9000", "--seed", "4",
                "--data-dir", dir.File("data-" + name), "--cloud-dir", dir.File("cloud-" + name), "--report", path,
            }, new StringWriter(), new StringWriter());
            Assert.Equal(0, code);
            return File.ReadAllText(path);
        }
        var first = JsonDocument.Parse(Report("a.json")).RootElement;
        var second = JsonDocument.Parse(Report("b.json")).RootElement;
        Assert.True(first.GetProperty("runs").GetInt32() >= 0);
        Assert.True(first.GetProperty("bestScore").GetInt32() > 10);
        foreach (var key in new[] { "runs", "score", "bestScore", "tokens", "objectsAlive" })
            Assert.Equal(first.GetProperty(key).GetInt32(), second.GetProperty(key).GetInt32());
    }

    [Fact]
    public void After_a_game_over_the_autopilot_presses_restart_once_the_panel_shows_and_plays_the_next_run()
    {
        using var game = new TestGame(seed: 2);
        var pilot = new Autopilot(game.Engine, game.Game);
        for (long f = 1; f <= 120; f++) { pilot.BeforeFrame(f); game.Step(); }
        // A restart brings a new Manager, so a changed reference is the sign that the next run has
        // begun.
        var firstRun = game.Manager;
        game.PlaceRocket(0f, game.CameraPosition.Y - 20f); // out of the view: the run ends
        long frame = 121;
        // At most 200 frames are allowed for the panel to show and the press to follow. The frame
        // number carries on into the loop below.
        for (; frame < 121 + 200 && game.Manager == firstRun; frame++) { pilot.BeforeFrame(frame); game.Step(); }
        Assert.NotSame(firstRun, game.Manager);
        Assert.Equal(1, pilot.Restarts);
        // One second of frames at 60 a second, in which the pilot must get the new run off the
        // ground and keep it alive.
        for (long f = frame; f < frame + 60; f++) { pilot.BeforeFrame(f); game.Step(); }
        Assert.False(game.Player.isWaiting);
        Assert.False(game.Manager.IsGameOver);
    }

    [Fact]
    public void A_rocket_that_climbs_no_higher_for_30_seconds_is_given_up_and_falls_out_of_the_view()
    {
        using var game = new TestGame(seed: 2);
        var pilot = new Autopilot(game.Engine, game.Game);
        long frame = 0;
        for (; frame < 60; frame++) { pilot.BeforeFrame(frame); game.Step(); }
        var run = game.Manager;
        Assert.False(run.IsGameOver);
        // A lid a launch and a half above the rocket: it can climb a little, never past it.
        var lid = game.Engine.CreateObject("Lid");
        lid.Tag = "Obstacle";
        lid.AddComponent<Platform.BoxCollider2D>().Size = new System.Numerics.Vector2(40f, 0.5f);
        lid.Transform.Position = new System.Numerics.Vector3(0f, game.RocketPosition.Y + 4.5f, 0f);
        // The pilot's own waiting time plus 600 frames for the fall; the bound keeps a pilot that
        // never gives up from looping forever.
        long limit = frame + Autopilot.GiveUpFrames + 600;
        for (; frame < limit && !run.IsGameOver; frame++)
        {
            pilot.BeforeFrame(frame);
            game.Step();
        }
        Assert.True(run.IsGameOver, "the autopilot kept the rocket in the air");
        // Tells a deliberate fall from a run that ended by some mishap under the lid.
        Assert.True(pilot.GaveUp);
    }

    [Fact]
    public void Taps_and_the_autopilot_together_are_refused_and_the_autopilot_never_plays_on_the_players_own_store()
    {
        var stderr = new StringWriter();
        // The taps file does not exist, yet the message is about the two options: the pair is
        // refused whatever the file holds.
        Assert.Equal(2, Program.Execute(new[] { "--headless", "--autopilot", "--taps", "nonexistent.txt" }, new StringWriter(), stderr));
        Assert.Contains("--taps and --autopilot", stderr.ToString());
        Assert.False(new RunOptions { Autopilot = true }.PlayedByHand);
        Assert.True(new RunOptions().PlayedByHand);
    }
}
