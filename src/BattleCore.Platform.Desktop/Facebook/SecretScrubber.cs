using System.Text;

namespace BattleCore.Platform.Desktop.Facebook;

/// <summary>
/// Hides a secret in text a service may echo it in: as written, JSON-escaped (\uXXXX in either case and the
/// short escapes such as \/), or URL-encoded (%XX of its UTF-8 bytes in either case, + for a space), one
/// character at a time, so mixed forms are caught too.
/// </summary>
internal static class SecretScrubber
{
    public const string Hidden = "(hidden)";

    public static string? Scrub(string? text, string? secret)
    {
        if (text == null || string.IsNullOrEmpty(secret))
        {
            return text;
        }

        StringBuilder? output = null;
        var copied = 0;
        for (var i = 0; i < text.Length;)
        {
            var matched = MatchAt(text, i, secret);
            if (matched == 0)
            {
                i++;
                continue;
            }

            output ??= new StringBuilder(text.Length);
            output.Append(text, copied, i - copied).Append(Hidden);
            i += matched;
            copied = i;
        }

        return output == null ? text : output.Append(text, copied, text.Length - copied).ToString();
    }

    /// <summary>Length of text at <paramref name="start"/> spelling the whole secret in any of the forms, or 0.</summary>
    private static int MatchAt(string text, int start, string secret)
    {
        Span<byte> utf8 = stackalloc byte[4];
        var at = start;
        for (var k = 0; k < secret.Length; k++)
        {
            var c = secret[k];
            if (at < text.Length && text[at] == c)
            {
                at++;
                continue;
            }

            if (TryJsonEscape(text, at, c, out var used))
            {
                at += used;
                continue;
            }

            if (c == ' ' && at < text.Length && text[at] == '+')
            {
                at++;
                continue;
            }

            // %XX form: the character's UTF-8 bytes, each as a percent escape; a surrogate pair travels as one code point.
            var rune = char.IsHighSurrogate(c) && k + 1 < secret.Length ? new Rune(c, secret[k + 1]) : Rune.IsValid(c) ? new Rune(c) : Rune.ReplacementChar;
            var count = rune.EncodeToUtf8(utf8);
            var p = at;
            var ok = true;
            for (var b = 0; b < count && ok; b++, p += 3)
            {
                ok = p + 2 < text.Length && text[p] == '%' && IsHexByte(text, p + 1, utf8[b]);
            }

            if (!ok)
            {
                return 0;
            }

            at = p;
            if (rune.Utf16SequenceLength == 2)
            {
                k++;
            }
        }

        return at - start;
    }

    private static bool TryJsonEscape(string text, int at, char c, out int used)
    {
        used = 0;
        if (at + 1 >= text.Length || text[at] != '\\')
        {
            return false;
        }

        var e = text[at + 1];
        var shortForm = c switch
        {
            '"' => '"',
            '\\' => '\\',
            '/' => '/',
            '\b' => 'b',
            '\f' => 'f',
            '\n' => 'n',
            '\r' => 'r',
            '\t' => 't',
            _ => '\0',
        };
        if (shortForm != '\0' && e == shortForm)
        {
            used = 2;
            return true;
        }

        if (e == 'u' && at + 5 < text.Length && int.TryParse(text.AsSpan(at + 2, 4), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var code) && code == c)
        {
            used = 6;
            return true;
        }

        return false;
    }

    private static bool IsHexByte(string text, int at, byte value) =>
        HexValue(text[at]) == value >> 4 && HexValue(text[at + 1]) == (value & 0xF);

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
