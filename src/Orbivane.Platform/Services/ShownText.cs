using System.Globalization;
using System.Text;

namespace Orbivane.Platform;

/// <summary>
/// Outside text as a message quotes it: control and line-break characters written as \uXXXX, and what
/// is past <see cref="Length"/> characters of that cut (with the full length said), so a damaged file
/// or record of any size is told in one short line.
/// </summary>
public static class ShownText
{
    public const int Length = 40;

    public static string Of(string text) => Of(text, Length);

    /// <summary>The same, cut after <paramref name="length"/> characters.</summary>
    public static string Of(string text, int length)
    {
        var sb = new StringBuilder(Math.Min(text.Length, length) + 24);
        int i = 0;
        for (; i < text.Length && sb.Length < length; i++)
        {
            char c = text[i];
            if (sb.Length == length - 1 && char.IsHighSurrogate(c)) break;
            if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        if (i < text.Length) sb.Append("… (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }
}
