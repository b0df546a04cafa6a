using System.Text;

namespace BattleCore.Engine.Services.Preferences;

/// <summary>
/// The checks every preferences store makes on what it is given. A store keeps text as UTF-8, where a lone
/// surrogate silently becomes U+FFFD and two distinct keys become one, so such text is refused instead.
/// </summary>
public static class PreferenceText
{
    /// <summary>Throws <see cref="ArgumentException"/> naming the key when it is null or not valid UTF-16.</summary>
    public static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var at = LoneSurrogateAt(key);
        if (at >= 0)
        {
            throw new ArgumentException(
                $"Preference key '{Printable(key)}' is not valid UTF-16: a lone surrogate at index {at}. Keys and values must be whole Unicode text.",
                nameof(key));
        }
    }

    /// <summary>Throws <see cref="ArgumentException"/> naming the key when the value is null or not valid UTF-16.</summary>
    public static void CheckValue(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var at = LoneSurrogateAt(value);
        if (at >= 0)
        {
            throw new ArgumentException(
                $"The value for preference key '{Printable(key)}' is not valid UTF-16: a lone surrogate at index {at}. Keys and values must be whole Unicode text.",
                nameof(value));
        }
    }

    /// <summary>Index of the first surrogate without its partner, or -1 when the text is valid UTF-16.</summary>
    public static int LoneSurrogateAt(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return i;
            }
        }

        return -1;
    }

    // The key is shown with its lone surrogates escaped, since the message itself must be valid text.
    private static string Printable(string text)
    {
        var b = new StringBuilder(text.Length + 8);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                b.Append(c).Append(text[++i]);
            }
            else if (char.IsSurrogate(c))
            {
                b.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                b.Append(c);
            }
        }

        return b.ToString();
    }
}
