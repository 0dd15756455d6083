using System.Globalization;
using Orbivane.Platform;

namespace Orbivane.Run;

/// <summary>
/// A taps file: one frame number per line (counted from the first frame of the process), each a rocket
/// tap on that frame. Blank lines and '#' comments are allowed; anything else is an error naming the line.
/// </summary>
public sealed class TapScript
{
    readonly HashSet<long> _frames;

    TapScript(HashSet<long> frames) => _frames = frames;

    public static TapScript Empty { get; } = new(new HashSet<long>());

    public int Count => _frames.Count;

    public bool TapsOn(long frame) => _frames.Contains(frame);

    public static TapScript FromFrames(IEnumerable<long> frames) => new(new HashSet<long>(frames));

    public static TapScript Load(string path)
    {
        if (Directory.Exists(path)) throw new UsageException($"taps file '{path}' is a directory");
        if (!File.Exists(path)) throw new UsageException($"taps file '{path}' not found");
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot read taps file '{path}': {StoreFile.Reason(e)}");
        }
        return Parse(lines, path);
    }

    public static TapScript Parse(IReadOnlyList<string> lines, string source = "taps")
    {
        var frames = new HashSet<long>();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            var text = (hash >= 0 ? line[..hash] : line).Trim();
            if (text.Length == 0) continue;
            // Digits only: the number parser alone would also take a number followed by NUL characters.
            if (text.AsSpan().ContainsAnyExceptInRange('0', '9')
                || !long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame < 1)
                throw new UsageException($"{source} line {i + 1}: '{ShownText.Of(text)}' is not a frame number (a whole number from 1)");
            frames.Add(frame);
        }
        return new TapScript(frames);
    }
}
