/*
 * Damages the bytes of a content file in one of four ways and describes the damage for the failure
 * report. Mutate works on a copy and picks the damage by kind; the extreme kind goes to HeaderSize
 * for a PNG and to ExtremeNumber for JSON. All choices come from the caller's Random, so the same
 * seed gives the same cases only while the number and order of draws stay the same.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using BattleCore.Engine.Tests.Fixtures;

namespace BattleCore.Tests.Fuzz;

/// <summary>The ways a content file is damaged, each case from a seeded generator, so every case can be made again.</summary>
public static partial class ContentMutator
{
    public enum Kind
    {
        Flip,
        Truncate,
        Insert,

        /// <summary>A number of a JSON file replaced by an extreme one; for a PNG, its header's width and height.</summary>
        Extreme,
    }

    /// <summary>
    /// Kept as text so they enter the JSON exactly as written, including values such as 1e999 that
    /// no double can hold.
    /// </summary>
    private static readonly string[] ExtremeNumbers =
    [
        "0", "-0", "-1", "1e-45", "1e38", "3.5e38", "-3.5e38", "1e308", "-1e308", "1e999", "2147483647", "2147483648",
        "-2147483649", "4294967296", "99999999999999999999999", "0.000000000000000000000001",
    ];

    private static readonly int[] ExtremeSizes = [0, 1, 8191, 8192, 8193, 16384, 65535, 1 << 20, int.MaxValue, -1, int.MinValue];

    private static readonly string[] Inserts = ["{", "}", "[", "]", ",", "\"", ":", "null", "[[[[[[[[", "\uFEFF", "\0", "1e999", "\"sprites\": []"];

    /// <summary>The damaged bytes and a line that says what was done.</summary>
    public static (byte[] Bytes, string What) Mutate(byte[] original, bool png, Kind kind, Random random)
    {
        var bytes = (byte[])original.Clone();
        switch (kind)
        {
            case Kind.Flip:
                {
                    var count = 1 + random.Next(8);
                    var at = new int[count];
                    for (var i = 0; i < count; i++)
                    {
                        at[i] = random.Next(bytes.Length);
                        // The mask is 1 to 255, never 0, since XOR with 0 would leave the byte as
                        // it was. Positions are drawn independently and may repeat; the file must
                        // have at least one byte.
                        bytes[at[i]] ^= (byte)(1 + random.Next(255));
                    }

                    return (bytes, "flipped bytes at " + string.Join(", ", at));
                }

            case Kind.Truncate:
                {
                    // Ranges from 0 to one less than the file's length, so at least one byte is
                    // lost and the result may be empty.
                    var length = random.Next(bytes.Length);
                    return (bytes[..length], $"cut to {length} of {bytes.Length} bytes");
                }

            case Kind.Insert:
                {
                    // The upper bound is one past the last index, so the insert can also land
                    // after the last byte.
                    var at = random.Next(bytes.Length + 1);
                    // A PNG always gets random bytes; JSON gets them in one case of three and
                    // otherwise a piece of syntax from Inserts, which gets further into the
                    // parser.
                    var insert = png || random.Next(3) == 0 ? RandomBytes(random) : Encoding.UTF8.GetBytes(Inserts[random.Next(Inserts.Length)]);
                    return ([.. bytes[..at], .. insert, .. bytes[at..]], $"{insert.Length} bytes inserted at {at}");
                }

            default:
                return png ? HeaderSize(bytes, random) : ExtremeNumber(bytes, random);
        }
    }

    private static byte[] RandomBytes(Random random)
    {
        var insert = new byte[1 + random.Next(64)];
        random.NextBytes(insert);
        return insert;
    }

    private static (byte[], string) HeaderSize(byte[] png, Random random)
    {
        int width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(PngBytes.HeaderData)), height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(PngBytes.HeaderData + 4));
        // A third of the draws keep the size, a third double it or add one, and a third take an
        // extreme: 256 stays 256, becomes 512 or 257, or is replaced from ExtremeSizes.
        int Pick(int original) => random.Next(3) switch
        {
            0 => original,
            1 => random.Next(2) == 0 ? original * 2 : original + 1,
            _ => ExtremeSizes[random.Next(ExtremeSizes.Length)],
        };

        var (w, h) = (Pick(width), Pick(height));
        return (PngBytes.WithSize(png, w, h), $"header size {width} x {height} made {w} x {h}");
    }

    private static (byte[], string) ExtremeNumber(byte[] json, Random random)
    {
        var text = Encoding.UTF8.GetString(json);
        var numbers = Number().Matches(text);
        if (numbers.Count == 0)
        {
            return (json, "no number to change");
        }

        // Index and Length count characters of the decoded text, so the splice is done on the
        // string and encoded afterwards.
        var match = numbers[random.Next(numbers.Count)];
        var number = ExtremeNumbers[random.Next(ExtremeNumbers.Length)];
        var changed = text[..match.Index] + number + text[(match.Index + match.Length)..];
        return (Encoding.UTF8.GetBytes(changed), string.Create(CultureInfo.InvariantCulture, $"number '{match.Value}' at {match.Index} made {number}"));
    }

    /// <summary>
    /// The lookarounds skip digits that are part of a word, such as the 2 in "Layer2", while
    /// "-1.5e3" is matched as one number.
    /// </summary>
    [GeneratedRegex(@"(?<![\w.])-?\d+(\.\d+)?([eE][+-]?\d+)?(?![\w.])")]
    private static partial Regex Number();
}
