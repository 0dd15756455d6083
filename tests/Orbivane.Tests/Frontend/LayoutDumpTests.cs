using System.Text.Json;
using Orbivane.Diagnostics;
using Orbivane.Platform;
using Orbivane.Run;
using Orbivane.Tests.Support;
using Xunit.Abstractions;

namespace Orbivane.Tests.Frontend;

/// <summary>
/// The layouts hold for every safe area a phone may have: on every screen and panel no two visible
/// controls or texts overlap and none leaves the safe area. The dump of the hidden --ui-dump flag is
/// checked for each inset, and one contact sheet of every screen at every inset is kept as a test
/// artefact (artifacts/ui-contact-sheet.png beside the test binaries).
/// </summary>
public sealed class LayoutDumpTests(ITestOutputHelper output)
{
    /// <summary>Left, top, right, bottom in canvas pixels.</summary>
    public static readonly string[] Insets = { "0,0,0,0", "0,90,0,60", "0,40,0,40", "0,80,0,80", "40,120,40,160", "0,138,0,0" };

    public static TheoryData<string> InsetRows => new(Insets);

    static Rect SafeAreaOf(string insets) => SafeAreaOption.Parse(insets, 540, 960);

    /// <summary>What is wrong with the layouts of one safe area: one line per fault.</summary>
    public static List<string> Problems(Rect safe, IReadOnlyList<UiScreen> screens)
    {
        const float slack = 0.5f;
        var problems = new List<string>();
        foreach (var screen in screens)
        {
            var items = screen.Items;
            foreach (var item in items)
            {
                var r = item.Rect;
                if (r.X < safe.X - slack || r.Y < safe.Y - slack || r.XMax > safe.XMax + slack || r.YMax > safe.YMax + slack)
                    problems.Add($"{screen.Name}: {item.Path} {Show(r)} leaves the safe area {Show(safe)}");
            }
            for (int i = 0; i < items.Count; i++)
                for (int j = i + 1; j < items.Count; j++)
                {
                    var a = items[i];
                    var b = items[j];
                    // A control's caption or icon sits inside it.
                    if (b.Path.StartsWith(a.Path + "/", StringComparison.Ordinal) || a.Path.StartsWith(b.Path + "/", StringComparison.Ordinal)) continue;
                    float w = MathF.Min(a.Rect.XMax, b.Rect.XMax) - MathF.Max(a.Rect.X, b.Rect.X);
                    float h = MathF.Min(a.Rect.YMax, b.Rect.YMax) - MathF.Max(a.Rect.Y, b.Rect.Y);
                    if (w > slack && h > slack)
                        problems.Add($"{screen.Name}: {a.Path} {Show(a.Rect)} overlaps {b.Path} {Show(b.Rect)}");
                }
        }
        return problems;
    }

    static string Show(Rect r) => $"[{r.X:0.#},{r.Y:0.#} {r.Width:0.#}x{r.Height:0.#}]";

    [Theory]
    [MemberData(nameof(InsetRows))]
    public void No_two_visible_controls_or_texts_overlap_and_none_leaves_the_safe_area(string insets)
    {
        var safe = SafeAreaOf(insets);
        var screens = UiDump.Capture(safe);
        Assert.Equal(UiDump.ScreenNames, screens.Select(s => s.Name));
        Assert.All(screens, s => Assert.NotEmpty(s.Items));
        var problems = Problems(safe, screens);
        foreach (var p in problems) output.WriteLine(p);
        Assert.True(problems.Count == 0, $"{problems.Count} layout faults at {insets}, the first: {problems.FirstOrDefault()}");
    }

    [Fact]
    public void Every_screen_keeps_its_controls_a_pointer_can_press_and_the_contact_sheet_shows_them_all()
    {
        var all = Insets.Select(i => (insets: i, safe: SafeAreaOf(i), screens: UiDump.Capture(SafeAreaOf(i)))).ToList();
        foreach (var (insets, _, screens) in all)
        {
            // The ways on from each screen are there to press.
            var start = screens.Single(s => s.Name == "start").Items;
            foreach (var name in new[] { "SkinsButton", "SettingsButton", "HelpButton", "LeaderboardButton", "ExtrasButton" })
                Assert.True(start.Any(i => i.Name == name && i.TakesPresses), $"{insets}: no {name} to press on the start screen");
            Assert.Contains(start, i => i.Text == "Tap to start");
            Assert.Contains(screens.Single(s => s.Name == "game over").Items, i => i.Name == "RestartButton" && i.TakesPresses);
            // Nothing of the screen beneath shows on an open panel.
            Assert.DoesNotContain(screens.Single(s => s.Name == "help").Items, i => i.Name == "SkinsButton");
            Assert.DoesNotContain(screens.Single(s => s.Name == "leaderboards").Items, i => i.Name == "TapToStart");
        }
        var sheet = ContactSheet(all.Select(a => (a.safe, a.screens)).ToList());
        var dir = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(dir);
        PngWriter.Write(Path.Combine(dir, "ui-contact-sheet.png"), sheet);
    }

    [Fact]
    public void The_hidden_flag_writes_the_dump_for_the_safe_area_given()
    {
        using var dir = new TempDir();
        var file = dir.File("ui.json");
        var run = Orbivane.Tests.Window.WindowTestEnvironment.RunGame(new[] { "--ui-dump", file, "--safe-area", "0,138,0,0" },
            new Dictionary<string, string>(), TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, run.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        var root = json.RootElement;
        Assert.Equal(822, root.GetProperty("safeArea").GetProperty("height").GetDouble());
        var screens = root.GetProperty("screens").EnumerateArray().Select(s => s.GetProperty("screen").GetString()).ToArray();
        Assert.Equal(UiDump.ScreenNames, screens);
        var item = root.GetProperty("screens")[0].GetProperty("items").EnumerateArray().First(i => i.GetProperty("name").GetString() == "SkinsButton");
        Assert.Equal("button", item.GetProperty("kind").GetString());
        Assert.True(item.GetProperty("takesPresses").GetBoolean());
        Assert.True(item.GetProperty("rect").GetProperty("y").GetDouble() >= 0);

        var bad = Orbivane.Tests.Window.WindowTestEnvironment.RunGame(new[] { "--ui-dump", file, "--safe-area", "1,2" },
            new Dictionary<string, string>(), TimeSpan.FromSeconds(60));
        Assert.Equal(2, bad.ExitCode);
        Assert.Single(bad.Stderr.Trim().Split('\n'));
    }

    /// <summary>
    /// Every screen at every inset, a quarter size: a row per inset, a column per screen. The cut-outs are
    /// dark red, the safe area the night blue, buttons blue, toggles and sliders green, icons grey and
    /// texts yellow, as tall as their font; a fault would show as two shapes on one another.
    /// </summary>
    static RgbaImage ContactSheet(List<(Rect safe, IReadOnlyList<UiScreen> screens)> rows)
    {
        const int scale = 4, tileW = 540 / scale, tileH = 960 / scale, gap = 6;
        int columns = rows.Max(r => r.screens.Count);
        int width = columns * (tileW + gap) + gap, height = rows.Count * (tileH + gap) + gap;
        var rgba = new byte[width * height * 4];
        void Fill(int x0, int y0, int x1, int y1, uint colour, bool outline = false)
        {
            x0 = Math.Clamp(x0, 0, width); x1 = Math.Clamp(x1, 0, width); y0 = Math.Clamp(y0, 0, height); y1 = Math.Clamp(y1, 0, height);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    if (outline && x > x0 && x < x1 - 1 && y > y0 && y < y1 - 1) continue;
                    int at = (y * width + x) * 4;
                    rgba[at] = (byte)(colour >> 24); rgba[at + 1] = (byte)(colour >> 16); rgba[at + 2] = (byte)(colour >> 8); rgba[at + 3] = 255;
                }
        }
        Fill(0, 0, width, height, 0x202020FFu);
        for (int row = 0; row < rows.Count; row++)
        {
            var (safe, screens) = rows[row];
            for (int col = 0; col < screens.Count; col++)
            {
                int ox = gap + col * (tileW + gap), oy = gap + row * (tileH + gap);
                // Canvas y runs up; the picture's runs down.
                void Box(Rect r, uint colour, bool outline = false) =>
                    Fill(ox + (int)(r.X / scale), oy + (int)((960 - r.YMax) / scale), ox + (int)MathF.Ceiling(r.XMax / scale), oy + (int)MathF.Ceiling((960 - r.Y) / scale), colour, outline);
                Box(new Rect(0, 0, 540, 960), 0x5A1A1AFFu);
                Box(safe, 0x0B1026FFu);
                foreach (var item in screens[col].Items)
                {
                    switch (item.Kind)
                    {
                        case "button": Box(item.Rect, item.TakesPresses ? 0x2E6BF0FFu : 0x3A4266FFu); Box(item.Rect, 0x9FB8FFFFu, outline: true); break;
                        case "toggle" or "slider": Box(item.Rect, 0x2F9E6AFFu); break;
                        case "image": Box(item.Rect, 0x8A8FA8FFu); break;
                        default:
                            // A text as a bar as high as its letters, across the width its characters take.
                            float h = MathF.Min(item.Rect.Height, item.FontSize);
                            float w = MathF.Min(item.Rect.Width, item.FontSize * 0.55f * item.Text.Split('\n').Max(l => l.Length));
                            int lines = item.Text.Split('\n').Length;
                            float total = MathF.Min(item.Rect.Height, h * lines * 1.2f);
                            var c = item.Rect.Center;
                            Box(new Rect(c.X - w / 2, c.Y - total / 2, w, total), 0xFFC94AFFu);
                            break;
                    }
                }
            }
        }
        return new RgbaImage(width, height, rgba);
    }
}
