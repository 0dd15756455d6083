using System.IO.Compression;
using System.Text;
using Orbivane.Replays;
using Orbivane.Run;

namespace Orbivane.Verify;

/// <summary>
/// One run's own recording as it is sent to be verified: the replay file's text of a run cut from its
/// process (<see cref="ReplayRecorder.CutRun"/>), compressed with Brotli. Reading it back never takes
/// more than its caps, however the bytes were made.
/// </summary>
public static class RunRecording
{
    /// <summary>The file name's ending.</summary>
    public const string Extension = ".orbirun";

    public static byte[] Encode(Replay run)
    {
        var text = Encoding.UTF8.GetBytes(ReplayFile.ToText(run));
        using var output = new MemoryStream(text.Length / 4 + 64);
        using (var brotli = new BrotliStream(output, CompressionLevel.Optimal, leaveOpen: true)) brotli.Write(text);
        return output.ToArray();
    }

    /// <summary>
    /// The recording in <paramref name="compressed"/>, refused (a <see cref="UsageException"/> saying why) when
    /// it is over <paramref name="maxBytes"/>, unpacks to more than <paramref name="maxTextBytes"/>, or is
    /// not a replay this simulation plays.
    /// </summary>
    /// <param name="source">How messages name the recording (a file's path).</param>
    public static Replay Decode(byte[] compressed, int maxBytes, int maxTextBytes, string source = "recording")
    {
        if (compressed.Length > maxBytes)
            throw new UsageException($"the recording is {compressed.Length} bytes; at most {maxBytes} are taken");
        var text = new MemoryStream();
        try
        {
            using var brotli = new BrotliStream(new MemoryStream(compressed, writable: false), CompressionMode.Decompress);
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = brotli.Read(buffer)) > 0)
            {
                if (text.Length + read > maxTextBytes)
                    throw new UsageException($"the recording unpacks to more than {maxTextBytes} bytes");
                text.Write(buffer, 0, read);
            }
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            throw new UsageException("the recording is not compressed as a run's recording is");
        }
        string content;
        try
        {
            content = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(text.GetBuffer(), 0, (int)text.Length);
        }
        catch (DecoderFallbackException)
        {
            throw new UsageException("the recording is not text");
        }
        var lines = content.Split('\n');
        // A file that ends with its last line's newline has no line after it.
        if (lines.Length > 0 && lines[^1].Length == 0) lines = lines[..^1];
        return ReplayFile.Parse(lines, source);
    }
}
