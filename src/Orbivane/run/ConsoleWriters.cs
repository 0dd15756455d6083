using System.Text;

namespace Orbivane.Run;

/// <summary>
/// The console's writers, made on a worker from the process's first moment: the runtime takes about 10 ms
/// to set them up, which a window start would otherwise spend on its main thread before the window opens.
/// Each writer here waits for the console's at its first use (by then long made) and passes everything on.
/// </summary>
internal static class ConsoleWriters
{
    public static (TextWriter Out, TextWriter Error) Begin()
    {
        var made = Task.Run(static () => (Out: Console.Out, Error: Console.Error));
        return (new Deferred(() => made.GetAwaiter().GetResult().Out), new Deferred(() => made.GetAwaiter().GetResult().Error));
    }

    sealed class Deferred(Func<TextWriter> made) : TextWriter
    {
        readonly Lazy<TextWriter> _writer = new(made);

        TextWriter Writer => _writer.Value;

        public override Encoding Encoding => Writer.Encoding;
        public override IFormatProvider FormatProvider => Writer.FormatProvider;
        public override void Write(char value) => Writer.Write(value);
        public override void Write(string? value) => Writer.Write(value);
        public override void Write(char[] buffer, int index, int count) => Writer.Write(buffer, index, count);
        public override void Write(ReadOnlySpan<char> buffer) => Writer.Write(buffer);
        public override void WriteLine() => Writer.WriteLine();
        public override void WriteLine(string? value) => Writer.WriteLine(value);
        public override void WriteLine(ReadOnlySpan<char> buffer) => Writer.WriteLine(buffer);
        // A line is passed on in one call, so another thread's line cannot come between its text and its end.
        public override void WriteLine(char value) => Writer.WriteLine(value);
        public override void WriteLine(char[]? buffer) => Writer.WriteLine(buffer);
        public override void WriteLine(char[] buffer, int index, int count) => Writer.WriteLine(buffer, index, count);
        public override void WriteLine(StringBuilder? value) => Writer.WriteLine(value);
        public override void Flush() => Writer.Flush();
        public override Task FlushAsync() => Writer.FlushAsync();
    }
}
