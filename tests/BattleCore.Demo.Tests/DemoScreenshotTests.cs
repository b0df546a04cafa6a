/*
 * Plays 60 frames in a real window, saves a screenshot and decides from its colours whether
 * sprites were drawn. SignatureColours gives each sprite sheet the coarse colours that no other
 * listed sheet has, and the test adds up how many screenshot pixels carry them. Both sides go
 * through Quantize, so they must keep using the same rounding to be comparable.
 */
using BattleCore.Engine.Content;
using StbImageSharp;

namespace BattleCore.Demo.Tests;

public class DemoScreenshotTests
{
    private static readonly string[] Signatures = { "Slime", "Bat", "Skeleton", "Hero", "GroundTiles", "Golem" };

    /// <summary>Colours (4 bits a channel) that appear in this sheet's opaque pixels and in none of the others.</summary>
    private static Dictionary<string, HashSet<int>> SignatureColours()
    {
        var colours = new Dictionary<string, HashSet<int>>();
        foreach (var name in Signatures)
        {
            var path = Path.Combine(ContentSettings.DefaultRoot, "Sprites", name + ".png");
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            var set = new HashSet<int>();
            for (var i = 0; i < image.Data.Length; i += 4)
            {
                // Partly transparent pixels are left out, because blending with the background can
                // change their colour on screen.
                if (image.Data[i + 3] == 255)
                {
                    set.Add(Quantize(image.Data[i], image.Data[i + 1], image.Data[i + 2]));
                }
            }

            colours[name] = set;
        }

        foreach (var name in Signatures)
        {
            foreach (var other in Signatures)
            {
                if (other != name)
                {
                    // Subtracts the other sheet's full colours, read again from its file, and not
                    // colours[other], which may already have been reduced. Otherwise a colour
                    // shared by Slime and Bat would leave Slime first, then no longer be found
                    // there and wrongly stay with Bat.
                    colours[name].ExceptWith(Original(other));
                }
            }
        }

        return colours;

        // Accepts any alpha above 0, wider than the opaque rule above, so a colour on another
        // sheet's soft edge is also ruled out as a signature.
        HashSet<int> Original(string n)
        {
            var path = Path.Combine(ContentSettings.DefaultRoot, "Sprites", n + ".png");
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            var set = new HashSet<int>();
            for (var i = 0; i < image.Data.Length; i += 4)
            {
                if (image.Data[i + 3] > 0)
                {
                    set.Add(Quantize(image.Data[i], image.Data[i + 1], image.Data[i + 2]));
                }
            }

            return set;
        }
    }

    /// <summary>
    /// Keeps the upper four bits of each channel and packs them into 12 bits: (255, 199, 77)
    /// becomes 0xFC4. Small shade differences vanish unless they cross a multiple of 16, as 15 and
    /// 16 do.
    /// </summary>
    private static int Quantize(byte r, byte g, byte b) => (r >> 4) << 8 | (g >> 4) << 4 | (b >> 4);

    [SkippableFact]
    public void Screenshot_After60Frames_IsNotBlank_AndShowsSpritesOfSeveralTextures()
    {
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")), "No display: neither DISPLAY nor WAYLAND_DISPLAY is set.");
        var folder = Path.Combine(Path.GetTempPath(), $"battlecore-demo-{Guid.NewGuid():N}");
        var path = Path.Combine(folder, "battle.png");
        try
        {
            var options = DemoOptions.Parse(new[] { "--screenshot", path, "--frames", "60" });
            var output = new StringWriter();
            var console = Console.Out;
            Console.SetOut(output);
            try
            {
                Assert.Equal(0, DemoRunner.Window(new Scenes.BattleScene(new Battle.BattleSettings()), options));
            }
            finally
            {
                Console.SetOut(console);
            }

            var shot = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (shot.Width, shot.Height));

            var seen = new HashSet<int>();
            var counts = new Dictionary<int, int>();
            for (var i = 0; i < shot.Data.Length; i += 4)
            {
                var q = Quantize(shot.Data[i], shot.Data[i + 1], shot.Data[i + 2]);
                seen.Add(q);
                counts[q] = counts.GetValueOrDefault(q) + 1;
            }

            Assert.True(seen.Count > 200, $"only {seen.Count} distinct colours: the frame looks blank");

            var shown = new List<string>();
            foreach (var (name, colours) in SignatureColours())
            {
                var pixels = 0;
                foreach (var c in colours)
                {
                    pixels += counts.GetValueOrDefault(c);
                }

                // The 40 pixels may be spread over all of a sheet's colours, and no pixel counts
                // for two sheets because the sets do not overlap.
                if (pixels >= 40)
                {
                    shown.Add(name);
                }
            }

            Assert.True(shown.Count >= 4, $"sprites of only [{string.Join(", ", shown)}] are visible");
        }
        finally
        {
            // The test does not create this folder itself, so after an early failure it may be
            // absent; deleting it unchecked would throw and hide the real error.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }
}
