using System.Globalization;
using BattleCore.Engine.Graphics;

namespace BattleCore.Engine.UI;

/// <summary>
/// Pixels taken off each edge of the screen by a notch, rounded corners or system bars, so that notched
/// phone screens can be tried on the desktop. Written as "top=100,left=20"; edges not named are 0.
/// </summary>
public readonly record struct SafeAreaInsets(int top, int bottom, int left, int right)
{
    /// <summary>No inset on any edge.</summary>
    public static SafeAreaInsets None => default;

    /// <summary>True when every edge is 0.</summary>
    public bool IsNone => top == 0 && bottom == 0 && left == 0 && right == 0;

    /// <summary>
    /// Reads "edge=pixels" parts separated by commas, edges top, bottom, left and right; an empty text is no
    /// inset. Throws <see cref="FormatException"/> naming the part at fault.
    /// </summary>
    public static SafeAreaInsets Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int top = 0, bottom = 0, left = 0, right = 0;
        var seen = 0;
        foreach (var range in text.AsSpan().Split(','))
        {
            var part = text.AsSpan(range).Trim();
            if (part.IsEmpty)
            {
                if (text.AsSpan().Trim().IsEmpty)
                {
                    continue;
                }

                throw new FormatException($"Safe-area insets '{text}': an empty part; write edge=pixels, e.g. top=100,left=20.");
            }

            var eq = part.IndexOf('=');
            if (eq < 0)
            {
                throw new FormatException($"Safe-area inset '{part}' has no '='; write edge=pixels, e.g. top=100.");
            }

            var edge = part[..eq].Trim();
            var valueText = part[(eq + 1)..].Trim();
            var bit = edge switch
            {
                "top" => 1,
                "bottom" => 2,
                "left" => 4,
                "right" => 8,
                _ => throw new FormatException($"Safe-area inset '{part}': unknown edge '{edge}'; the edges are top, bottom, left and right."),
            };
            if ((seen & bit) != 0)
            {
                throw new FormatException($"Safe-area inset '{part}': edge '{edge}' is given twice.");
            }

            seen |= bit;
            if (!int.TryParse(valueText, NumberStyles.None, CultureInfo.InvariantCulture, out var pixels))
            {
                throw new FormatException($"Safe-area inset '{part}': '{valueText}' is not a whole number of pixels of at least 0.");
            }

            switch (bit)
            {
                case 1:
                    top = pixels;
                    break;
                case 2:
                    bottom = pixels;
                    break;
                case 4:
                    left = pixels;
                    break;
                default:
                    right = pixels;
                    break;
            }
        }

        return new SafeAreaInsets(top, bottom, left, right);
    }

    /// <summary>
    /// The safe area of a screen of this size, in pixels with y from the bottom. Each inset counts from 0 up
    /// to the screen's size, so insets larger than the screen, together or alone, leave an empty area at the
    /// edge rather than a negative or wrapped-around size.
    /// </summary>
    public Rect Apply(int width, int height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        var l = Math.Clamp(left, 0, width);
        var b = Math.Clamp(bottom, 0, height);

        // In long, so two insets near int.MaxValue cannot wrap round to a positive size.
        var w = Math.Max(0L, (long)width - l - Math.Clamp(right, 0, width));
        var h = Math.Max(0L, (long)height - b - Math.Clamp(top, 0, height));
        return new Rect(l, b, w, h);
    }

    /// <summary>The "top=..,bottom=..,left=..,right=.." text that <see cref="Parse"/> reads back.</summary>
    public override string ToString() => FormattableString.Invariant($"top={top},bottom={bottom},left={left},right={right}");
}
