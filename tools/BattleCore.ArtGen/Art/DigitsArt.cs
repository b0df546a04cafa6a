using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>
/// Digits for floating damage numbers, one single-frame clip per digit ("0" .. "9"): a chunky 5 x 7
/// pixel font drawn at twice its size, warm white shading to gold, with a dark red outline.
/// </summary>
public sealed class DigitsArt() : SheetArt("Digits", "Text", 14, 18, DigitClips())
{
    private static readonly string[][] s_glyphs =
    [
        [".###.", "##.##", "##.##", "##.##", "##.##", "##.##", ".###."],
        ["..##.", ".###.", "..##.", "..##.", "..##.", "..##.", ".####"],
        [".###.", "##.##", "...##", "..##.", ".##..", "##...", "#####"],
        [".###.", "##.##", "...##", "..##.", "...##", "##.##", ".###."],
        ["...##", "..###", ".#.##", "##.##", "#####", "...##", "...##"],
        ["#####", "##...", "####.", "...##", "...##", "##.##", ".###."],
        [".###.", "##...", "####.", "##.##", "##.##", "##.##", ".###."],
        ["#####", "...##", "..##.", "..##.", ".##..", ".##..", ".##.."],
        [".###.", "##.##", "##.##", ".###.", "##.##", "##.##", ".###."],
        [".###.", "##.##", "##.##", ".####", "...##", "...##", ".###."],
    ];

    private static readonly Rgba[] s_rows = Array.ConvertAll(["#fffbe8", "#fff4c0", "#ffe890", "#ffd860", "#ffc840", "#f0a830", "#e09020"], Rgba.Hex);
    private static readonly Rgba s_outline = Rgba.Hex("#3a0810");

    private static SheetClip[] DigitClips()
    {
        var clips = new SheetClip[10];
        for (var i = 0; i < clips.Length; i++)
        {
            clips[i] = new SheetClip(i.ToString(System.Globalization.CultureInfo.InvariantCulture), 1, 1000);
        }

        return clips;
    }

    public override void Draw(Canvas c, SheetClip clip, int frame)
    {
        var glyph = s_glyphs[clip.Name[0] - '0'];
        for (var row = 0; row < glyph.Length; row++)
        {
            for (var col = 0; col < glyph[row].Length; col++)
            {
                if (glyph[row][col] != '#')
                {
                    continue;
                }

                for (var k = 0; k < 4; k++)
                {
                    c.Set(2 + (col * 2) + (k % 2), 2 + (row * 2) + (k / 2), s_rows[row]);
                }
            }
        }

        // Two rings of outline: numbers must read over any sprite they float above.
        c.Outline(s_outline);
        c.Outline(s_outline);
    }
}
