namespace BattleCore.Engine.Content;

/// <summary>Turns the image decoder's own failure messages into text fit for an error line.</summary>
internal static class DecoderReason
{
    // The decoder's reasons are short codes, and some arrive padded or cut off; keep only readable ones.
    public static string Readable(string? message)
    {
        var text = (message ?? "").Trim();
        var letters = 0;
        foreach (var c in text)
        {
            if (c < ' ' || c > '~')
            {
                letters = 0;
                break;
            }

            if (char.IsAsciiLetter(c))
            {
                letters++;
            }
        }

        return text switch
        {
            _ when letters < 4 => "the compressed image data is damaged",
            "not enough pixels" => "the compressed image data ends before the last row",
            "zlib corrupt" or "bad zlib header" or "bad codelengths" or "bad huffman code" => "the compressed image data is damaged (" + text + ")",
            _ => text,
        };
    }

    public static string Size(long bytes) => bytes switch
    {
        >= 1 << 20 => $"{(bytes + (1 << 20) - 1) >> 20} MB",
        >= 1 << 10 => $"{(bytes + (1 << 10) - 1) >> 10} KB",
        _ => $"{bytes} bytes",
    };
}
