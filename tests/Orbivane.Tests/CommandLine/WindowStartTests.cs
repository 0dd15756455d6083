/*
 * Checks the guess, made from the raw arguments, whether a start will open a window. The first
 * test pairs argument lists with the expected answer, including values joined by an equals sign or
 * a colon. The second holds the guess's word list against the real command line.
 */
using System.CommandLine;
using Orbivane.Run;

namespace Orbivane.Tests.CommandLine;

public sealed class WindowStartTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--autopilot", "--seed", "7", "--mute")]
    [InlineData(true, "--replay", "run.orbirun")]
    [InlineData(true, "--skin-sheet", "skins.png")]
    [InlineData(false, "--headless", "--frames", "600")]
    [InlineData(false, "--seed", "3", "--soak=100000")]
    [InlineData(false, "--headless:true")]
    [InlineData(false, "cloud", "--board", "daily")]
    [InlineData(false, "--ui-dump", "ui.json")]
    [InlineData(false, "-h")]
    public void A_start_is_taken_for_a_window_start_unless_a_word_says_otherwise(bool window, params string[] args) =>
        Assert.Equal(window, WindowStart.Likely(args));

    [Fact]
    public void Every_windowless_word_is_one_the_command_line_knows()
    {
        var root = Program.Commands(TextWriter.Null, TextWriter.Null);
        // Option names, their aliases and subcommand names form one set, so renaming any listed
        // word on the command line alone fails here.
        var known = root.Options.SelectMany(o => o.Aliases.Append(o.Name))
            .Concat(root.Subcommands.Select(c => c.Name))
            .ToHashSet();
        Assert.All(WindowStart.WindowlessWords, word => Assert.Contains(word, known));
    }
}
