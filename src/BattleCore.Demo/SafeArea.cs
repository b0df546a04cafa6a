/*
 * Turns text into four non-negative insets, leaving unnamed edges at zero and throwing
 * FormatException at the first pair it cannot read.
 */
namespace BattleCore.Demo;

/// <summary>Screen insets in pixels that the panels keep clear of, read from "edge=pixels" pairs: "top=80,bottom=40".</summary>
internal readonly record struct SafeArea(int Top, int Bottom, int Left, int Right)
{
    public static SafeArea Parse(string text)
    {
        int top = 0, bottom = 0, left = 0, right = 0;
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            var eq = part.IndexOf('=');
            // A trailing comma leaves an empty part with no '=', so it throws too.
            // NumberStyles.None takes digits only: a sign, a space after '=' or a number too big
            // for an int is refused.
            if (eq <= 0 || !int.TryParse(part.AsSpan(eq + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var px))
            {
                throw new FormatException($"'{part}' is not edge=pixels, e.g. top=80.");
            }

            // A repeated edge keeps its last value, and names are case-sensitive.
            switch (part[..eq])
            {
                case "top": top = px; break;
                case "bottom": bottom = px; break;
                case "left": left = px; break;
                case "right": right = px; break;
                default: throw new FormatException($"unknown edge '{part[..eq]}'; the edges are top, bottom, left and right.");
            }
        }

        return new SafeArea(top, bottom, left, right);
    }
}
