/*
 * Covers the safe area from its command-line text to the UI placed under it. SafeAreaOption.Parse
 * turns four insets into a Rect, Safearea.Anchors turns such a Rect into fractions of the screen,
 * and the scene test walks a live engine's objects to see that their rectangles stay inside.
 * UnderSafeArea picks the objects to check and Path names an offender in the failure text.
 * Malformed text goes through Program.Execute, so that its exit code and message are checked as
 * well.
 */
using System.Numerics;
using Orbivane.Frontend;
using Orbivane.Platform;
using Orbivane.Scenes;
using Orbivane.Tests.Support;
using Orbivane.Run;

namespace Orbivane.Tests.Frontend;

public sealed class SafeAreaTests
{
    [Theory]
    [InlineData(1080, 2400, 0, 0, 1080, 2400, 0, 0, 1, 1)]
    [InlineData(1080, 2400, 0, 80, 1080, 2220, 0, 0.0333, 1, 0.9583)]
    [InlineData(540, 960, 20, 50, 500, 850, 0.037, 0.0521, 0.963, 0.9375)]
    [InlineData(1170, 2532, 0, 102, 1170, 2289, 0, 0.0403, 1, 0.9443)]
    [InlineData(2400, 1080, 88, 0, 2224, 1080, 0.0367, 0, 0.9633, 1)]
    public void The_anchors_are_the_safe_areas_corners_as_fractions_of_the_screen(
        int width, int height, float x, float y, float w, float h, double minX, double minY, double maxX, double maxY)
    {
        // The upper anchor is position plus size over the screen's size: for y 80 and height 2220
        // on 2400, min.Y is 80/2400 = 0.0333 and max.Y is 2300/2400 = 0.9583.
        var (min, max) = Safearea.Anchors(new Rect(x, y, w, h), width, height);
        Assert.Equal(minX, Math.Round(min.X, 4), 4);
        Assert.Equal(minY, Math.Round(min.Y, 4), 4);
        Assert.Equal(maxX, Math.Round(max.X, 4), 4);
        Assert.Equal(maxY, Math.Round(max.Y, 4), 4);
    }

    public static TheoryData<string, int> Insets => new()
    {
        { "0,0,0,0", BuildOrder.Opening },
        { "0,90,0,60", BuildOrder.Opening },
        { "0,60,0,40", BuildOrder.Play },
        { "0,90,0,60", BuildOrder.Extras },
        { "12,44,12,34", BuildOrder.Play },
        { "12,44,12,34", BuildOrder.Extras },
        { "20,0,20,0", BuildOrder.Play },
    };

    /// <summary>Every UI rectangle under a Safearea, shown or not, in each scene, keeps inside the safe area.</summary>
    [Theory]
    [MemberData(nameof(Insets))]
    public void Every_rectangle_under_a_safe_area_keeps_inside_it(string insets, int scene)
    {
        using var dir = new TempDir();
        var log = Log.Quiet();
        using var prefs = PlayerPrefs.Open(dir.Path, log);
        var screen = new Screen();
        screen.SafeArea = SafeAreaOption.Parse(insets, screen.Width, screen.Height);
        using var engine = new Engine(new EngineOptions { Seed = 1, Log = log, Prefs = prefs, Screen = screen });
        var game = new Game(engine);
        game.Start(scene);
        engine.RunFrame();

        var safe = screen.SafeArea;
        int checkedRects = 0;
        foreach (var obj in engine.Objects)
        {
            // There is no test for being active, so hidden panels are measured too; destroyed
            // objects and those without a RectTransform are passed over.
            if (obj.IsDestroyed || obj.GetComponent<RectTransform>() is not { } rect || !UnderSafeArea(obj)) continue;
            var r = rect.WorldRect;
            // Half a unit of slack on each side absorbs float rounding in the layout.
            Assert.True(r.X >= safe.X - 0.5f && r.XMax <= safe.XMax + 0.5f && r.Y >= safe.Y - 0.5f && r.YMax <= safe.YMax + 0.5f,
                $"{Path(obj)} at {r} leaves the safe area {safe}");
            checkedRects++;
        }
        // Without a minimum of six, the loop would pass with nothing checked if no object had a
        // Safearea above it.
        Assert.True(checkedRects > 5, $"only {checkedRects} rectangles under a safe area");
    }

    static bool UnderSafeArea(GameObject obj)
    {
        // The walk starts at the object itself, so the one that carries the Safearea counts as
        // under it.
        for (var o = obj; o is not null; o = o.Parent)
            if (o.GetComponent<Safearea>() is not null) return true;
        return false;
    }

    static string Path(GameObject obj) => obj.Parent is null ? obj.Name : Path(obj.Parent) + "/" + obj.Name;

    [Theory]
    [InlineData("10,20,30")]
    [InlineData("10,20,30,40,50")]
    [InlineData("a,0,0,0")]
    [InlineData("-5,0,0,0")]
    [InlineData("300,0,300,0")]
    [InlineData("0,500,0,500")]
    [InlineData("NaN,0,0,0")]
    public void A_malformed_safe_area_is_a_usage_error(string value)
    {
        using var dir = new TempDir();
        var stderr = new StringWriter();
        // The seven values cover a wrong count, a non-number, a negative, NaN, and insets that add
        // up to 600 across or 1000 down, more than a 540 by 960 screen has.
        int code = Program.Execute(new[] { "--headless", "--frames", "2", "--data-dir", dir.Path, "--safe-area", value }, new StringWriter(), stderr);
        Assert.Equal(2, code);
        Assert.StartsWith("orbivane: --safe-area", stderr.ToString());
    }

    [Fact]
    public void The_safe_area_from_the_command_line_reaches_the_screen_with_its_origin_at_the_bottom_left()
    {
        // The order is left, top, right, bottom: the width is 540 - 10 - 30 = 500, the height 960
        // - 40 - 20 = 900, and Y is the bottom inset, 20.
        var rect = SafeAreaOption.Parse("10, 40, 30, 20", 540, 960);
        Assert.Equal(new Rect(10, 20, 500, 900), rect);
        Assert.Equal(new Vector2(10, 20), new Vector2(rect.X, rect.Y));
    }
}
