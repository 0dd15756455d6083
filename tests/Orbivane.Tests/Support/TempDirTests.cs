/*
 * Checks on the real temp folder that disposing a TempDir deletes its whole tree, and that the
 * leftover sweep spares a folder that is recent, belongs to this process or has no process id in
 * its name. The sweep test makes one folder for each case under a random prefix, so its call can't
 * match the folders of tests running beside it. DeadPid supplies the id of a host that is gone.
 */
using System.Diagnostics;

namespace Orbivane.Tests.Support;

public sealed class TempDirTests
{
    [Fact]
    public void A_temp_dir_is_removed_on_dispose_even_with_files_in_it()
    {
        string path;
        using (var dir = new TempDir())
        {
            path = dir.Path;
            Assert.StartsWith(Path.Combine(Path.GetTempPath(), $"{TempDir.Prefix}{Environment.ProcessId}-"), path);
            Directory.CreateDirectory(dir.File("inner"));
            File.WriteAllText(Path.Combine(dir.File("inner"), "x.txt"), "x");
        }
        Assert.False(Directory.Exists(path));
    }

    [Fact]
    public void Only_the_old_folders_of_hosts_that_are_gone_are_removed_as_leftovers()
    {
        int dead = DeadPid();
        var prefix = $"orbivane-leftover-check-{Guid.NewGuid().ToString("N")[..8]}-";
        string Made(string rest, bool old)
        {
            var dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), prefix + rest)).FullName;
            File.WriteAllText(Path.Combine(dir, "f"), "");
            // Set after the file is written, because adding an entry renews the folder's write
            // time; two hours is past the sweep's one-hour limit.
            if (old) Directory.SetLastWriteTimeUtc(dir, DateTime.UtcNow.AddHours(-2));
            return dir;
        }
        var deadAndOld = Made($"{dead}-a", old: true);
        var deadButRecent = Made($"{dead}-b", old: false);
        var ours = Made($"{Environment.ProcessId}-c", old: true);
        var noHost = Made("nohost", old: true);
        try
        {
            TempDir.RemoveLeftovers(prefix);
            Assert.False(Directory.Exists(deadAndOld));
            Assert.True(Directory.Exists(deadButRecent));
            Assert.True(Directory.Exists(ours));
            Assert.True(Directory.Exists(noHost));
        }
        finally
        {
            // The sweep should have removed one already, and deleting a missing folder would
            // throw.
            foreach (var dir in new[] { deadAndOld, deadButRecent, ours, noHost })
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The id of a process that has ended (and is not in use again).</summary>
    static int DeadPid()
    {
        for (int i = 0; i < 10; i++)
        {
            using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
            p.WaitForExit();
            // The sweep reads /proc the same way, so an id that is listed again would count as
            // running; another process is then tried.
            if (!Directory.Exists($"/proc/{p.Id}")) return p.Id;
        }
        throw new InvalidOperationException("no ended process id found");
    }
}
