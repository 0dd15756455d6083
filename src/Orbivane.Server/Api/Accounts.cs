using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Orbivane.Server.Api;

/// <summary>
/// Player names: Unicode-normalised (NFC), 1 to 24 characters of letters, digits, marks and
/// " _-.", no control or format (bidi) characters, no leading or trailing space. Two names that
/// differ only in case are one name: the key a name is unique by is its NFKC form, lower-cased.
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 24;

    /// <summary>The name as it is kept, or null with the reason it is refused.</summary>
    public static string? Check(string? raw, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(raw)) { problem = "the name is empty"; return null; }
        if (raw.Length > 4 * MaxLength) { problem = $"the name is longer than {MaxLength} characters"; return null; }
        string name;
        try { name = raw.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { problem = "the name is not valid Unicode"; return null; }
        var elements = new StringInfo(name).LengthInTextElements;
        if (elements > MaxLength) { problem = $"the name is longer than {MaxLength} characters"; return null; }
        if (name.Trim() != name) { problem = "the name starts or ends with a space"; return null; }
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            bool ok = Rune.IsLetterOrDigit(rune) || category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
                || rune.Value is ' ' or '_' or '-' or '.';
            if (!ok) { problem = $"the name holds a character that is not allowed (U+{rune.Value:X4})"; return null; }
        }
        if (name.Contains("  ", StringComparison.Ordinal)) { problem = "the name holds two spaces in a row"; return null; }
        return name;
    }

    public static string Key(string name) => name.Normalize(NormalizationForm.FormKC).ToLowerInvariant();
}

/// <summary>
/// Passwords are kept only as PBKDF2-SHA256 hashes with a random salt, in the form
/// "pbkdf2-sha256$iterations$salt$hash" (base64), so the iteration count can rise later.
/// </summary>
public static class Passwords
{
    /// <summary>OWASP's current guidance for PBKDF2-HMAC-SHA256.</summary>
    public const int DefaultIterations = 600_000;
    public const int MinLength = 8;
    public const int MaxLength = 256;

    public static string Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);
        return $"pbkdf2-sha256${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations)) return false;
        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>A hash to verify against when the name is unknown, so an unknown name costs the same time as a known one.</summary>
    public static string Decoy(int iterations) => Hash("decoy-password", iterations);
}

/// <summary>Device credentials: 256 random bits, given to the device once, kept by the server only as a SHA-256 hash.</summary>
public static class Credentials
{
    public static string New() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[] HashOf(string credential) => SHA256.HashData(Encoding.ASCII.GetBytes(credential));

    /// <summary>The credential of an "Authorization: Bearer ..." header, or null.</summary>
    public static string? FromHeader(string? header)
    {
        if (header is null || !header.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        var token = header["Bearer ".Length..].Trim();
        return token.Length is >= 32 and <= 64 && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') ? token : null;
    }
}
