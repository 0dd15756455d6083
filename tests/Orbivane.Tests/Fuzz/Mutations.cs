using System.Globalization;
using System.Text;
using CsCheck;

namespace Orbivane.Tests.Fuzz;

/// <summary>What an edit does to a text made of parts (record fields, file lines).</summary>
public enum EditKind { Drop, Duplicate, Swap, Replace, FlipChar, InsertChar, DeleteChar, Separator, Huge, Append, Truncate }

/// <summary>One edit of a valid text; positions are taken modulo what is there.</summary>
public readonly record struct Edit(EditKind Kind, int A, int B, string Text, char Char, int Count)
{
    public override string ToString() => $"{Kind}({A},{B},{Mutations.Show(Text)},U+{(int)Char:X4},{Count})";
}

/// <summary>Generators of broken input: odd numbers, odd characters, and edits that break valid texts.</summary>
public static class Mutations
{
    /// <summary>Texts that look almost like numbers, or are numbers out of every range.</summary>
    public static readonly string[] OddNumbers =
    {
        "NaN", "nan", "-NaN", "Infinity", "-Infinity", "∞", "-∞", "1e39", "-1e39", "3.4028236E+38", "1E-46", "1e-45",
        "99999999999", "-2147483649", "2147483648", "2147483647", "-2147483648", "0", "-0", "-1", "-20", "1e400",
        "garbage", "", " ", "0x10", "1,5", "1.5", "1_000", "+5", "--5", "٣", "−5", "5-", "1e", "e5", ".", "0.0",
        "1.5e", "\t7\t", "7 7", "1.234.567", "1,234", "\0", "\n5", "5\r", "１２", "(5)", "5.", "+", "-", "00000000000000000007",
    };

    /// <summary>Characters that matter to number and record parsing, and some that should never be there.</summary>
    public const string OddChars = "0123456789|.,-+eE ;\t\n\r\0NaIfinty∞−٫\u00A0\u202F\u2028\u0085éß?\"'{}[]:#\\/";

    public static Gen<string> OddNumber { get; } = Gen.OneOf(OddNumbers);

    public static Gen<char> OddChar { get; } = Gen.Frequency((3, Gen.Char[OddChars]), (1, Gen.Char));

    /// <summary>A replacement part: an odd number, a random short text, or an integer of any size.</summary>
    public static Gen<string> OddPart { get; } = Gen.Frequency(
        (4, OddNumber),
        (2, Gen.Char[OddChars].Array[0, 12].Select(a => new string(a))),
        (1, Gen.String[0, 8]),
        (2, Gen.Long.Select(n => n.ToString(CultureInfo.InvariantCulture))),
        (1, Gen.Double.Select(d => d.ToString("R", CultureInfo.InvariantCulture))));

    public static Gen<Edit> Edit { get; } =
        Gen.Select(Gen.Enum<EditKind>(), Gen.Int[0, 10_000], Gen.Int[0, 10_000], OddPart, OddChar, Gen.Int[1, 5_000])
            .Select((kind, a, b, text, c, count) => new Edit(kind, a, b, text, c, count));

    public static Gen<Edit[]> Edits { get; } = Edit.Array[1, 5];

    /// <summary>Applies edits to a text split at <paramref name="separator"/>, and joins it again.</summary>
    public static string Apply(string text, string separator, Edit[] edits)
    {
        var parts = new List<string>(text.Split(separator));
        var joined = new StringBuilder();
        string sep = separator;
        foreach (var e in edits)
        {
            int n = parts.Count;
            int i = n == 0 ? 0 : e.A % n;
            int j = n == 0 ? 0 : e.B % n;
            switch (e.Kind)
            {
                case EditKind.Drop when n > 0: parts.RemoveAt(i); break;
                case EditKind.Duplicate when n > 0: parts.Insert(i, parts[i]); break;
                case EditKind.Swap when n > 0: (parts[i], parts[j]) = (parts[j], parts[i]); break;
                case EditKind.Replace when n > 0: parts[i] = e.Text; break;
                case EditKind.FlipChar when n > 0 && parts[i].Length > 0:
                    parts[i] = parts[i].Remove(e.B % parts[i].Length, 1).Insert(e.B % parts[i].Length, e.Char.ToString());
                    break;
                case EditKind.InsertChar when n > 0: parts[i] = parts[i].Insert(e.B % (parts[i].Length + 1), e.Char.ToString()); break;
                case EditKind.DeleteChar when n > 0 && parts[i].Length > 0: parts[i] = parts[i].Remove(e.B % parts[i].Length, 1); break;
                case EditKind.Separator: sep = e.Text.Length > 0 && e.A % 3 != 0 ? e.Text[..1] : e.Char.ToString(); break;
                case EditKind.Huge when n > 0: parts[i] = Grown(parts[i].Length > 0 ? parts[i] : "9", e.Count * 20); break;
                case EditKind.Append: for (int k = 0; k < e.Count % 64 + 1; k++) parts.Add(e.Text); break;
                case EditKind.Truncate when n > 0: parts.RemoveRange(i, n - i); break;
            }
        }
        for (int k = 0; k < parts.Count; k++)
        {
            if (k > 0) joined.Append(sep);
            joined.Append(parts[k]);
        }
        return joined.ToString();
    }

    /// <summary>The part repeated until it is about <paramref name="length"/> characters long.</summary>
    static string Grown(string part, int length)
    {
        var sb = new StringBuilder(length + part.Length);
        while (sb.Length < length) sb.Append(part);
        return sb.ToString();
    }

    /// <summary>A text shown in a failure message: control characters escaped, long texts clipped.</summary>
    public static string Show(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 200) + 2).Append('"');
        foreach (char c in s.Length > 200 ? s[..200] : s)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append($"\\u{(int)c:X4}");
            else sb.Append(c);
        }
        sb.Append('"');
        if (s.Length > 200) sb.Append($"… ({s.Length} characters)");
        return sb.ToString();
    }

    /// <summary>Cultures with other decimal separators, group separators and minus signs than the invariant one.</summary>
    public static readonly CultureInfo[] Cultures =
        new[] { "", "en-US", "de-DE", "fr-FR", "sv-SE", "ar-SA", "fa-IR", "hi-IN", "ja-JP", "nb-NO", "de-CH" }
            .Select(CultureInfo.GetCultureInfo).ToArray();

    public static Gen<CultureInfo> Culture { get; } = Gen.OneOf(Cultures);
}
