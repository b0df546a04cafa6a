/*
 * Measures what loading frame contents costs beyond decoding their images. Setup builds a
 * temporary content root holding copies of four shipped files and 100 generated sets of PNG, sheet
 * JSON and asset file. One row reads and decodes just the PNGs; the other points the static
 * ResourceLoader.Current at that root and takes the layer and content managers through activation,
 * loading and release. Setup must run first, since both rows read the paths and names it fills in,
 * and Cleanup deletes the directory again.
 */
using BattleCore.Engine.Content;
using BattleCore.Engine.Services;
using BenchmarkDotNet.Attributes;
using GameContent;
using StbImageSharp;
using StbImageWriteSharp;

namespace BattleCore.Benchmarks.Content;

/// <summary>
/// Loading 100 frame contents of 16 frames each (an Aseprite sheet and its own 256 x 256 texture apiece)
/// through the registry, against the floor of decoding the same 100 PNG files and nothing else.
/// </summary>
[MemoryDiagnoser]
public class ContentLoadBenchmarks
{
    private const int Contents = 100;
    /// <summary>
    /// Frame side in pixels. WriteSheet lays the frames out four by four, so a sheet is 4 * 64 =
    /// 256 pixels on each side.
    /// </summary>
    private const int FrameSize = 64;
    private string _root = "";
    private string[] _names = Array.Empty<string>();
    private string[] _pngPaths = Array.Empty<string>();

    /// <summary>
    /// The order matters: the Frame and Sprites directories must exist before the loop, because
    /// File.Create and File.WriteAllText do not create parent directories.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        // The process id keeps two benchmark processes running at once from writing into, or
        // deleting, each other's files.
        _root = Path.Combine(Path.GetTempPath(), "battlecore-content-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(_root, "Frame"));
        Directory.CreateDirectory(Path.Combine(_root, "Sprites"));
        CopyShippedSettings(_root);

        _names = new string[Contents];
        _pngPaths = new string[Contents];
        for (var i = 0; i < Contents; i++)
        {
            var name = "Bench" + i;
            _names[i] = name;
            _pngPaths[i] = Path.Combine(_root, "Sprites", name + ".png");
            // The index doubles as the random seed, so each sheet has its own pixels and a rerun
            // produces the same ones.
            WriteSheet(name, i);
            File.WriteAllText(
                Path.Combine(_root, "Frame", name + ".asset"),
                "{\"type\":\"FrameContent\",\"rendererLayer\":\"Character\",\"sheet\":\"Sprites/" + name + ".json\",\"loops\":{\"die\":false}}");
        }

        // The sink is static state, so it serves all logging in the process until Cleanup clears
        // it.
        Log.Sink = new RecordingLogSink();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Log.Sink = null!;
        // The directory still holds the generated files, and a non-recursive delete throws on a
        // directory that is not empty.
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// File reading is inside the timing, as it is a cost the full load pays too. The summed
    /// widths, 100 * 256 = 25,600, are returned so that the decoded images count as used.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int DecodePngsOnly()
    {
        var sum = 0;
        foreach (var path in _pngPaths)
        {
            // Asking for four channels fixes the output at 4 bytes per pixel whatever the PNG
            // stores. The namespace is spelled out because both Stb libraries define
            // ColorComponents.
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            sum += image.Width;
        }

        return sum;
    }

    [Benchmark]
    public int LoadHundredFrameContents()
    {
        // A fresh loader each time, so no texture comes from an earlier iteration's cache.
        ResourceLoader.Current = new ResourceLoader(new ContentSettings { Root = _root });
        // The layer manager is activated before the content manager and released after it, so it
        // is active for the whole time that assets naming a rendererLayer are loaded.
        RenderLayerMgr.Instance.Active();
        FrameContentMgr.Instance.Active();
        FrameContentMgr.Instance.LoadSpriteContent(_names);
        // Read before Release, while the contents are still loaded.
        var count = FrameContentMgr.Instance.ContentCount;
        FrameContentMgr.Instance.Release();
        RenderLayerMgr.Instance.Release();
        return count;
    }

    /// <summary>
    /// Writes one sheet as a PNG and the JSON describing it, side by side in Sprites, so the JSON
    /// can name its image by bare file name.
    /// </summary>
    private void WriteSheet(string name, int seed)
    {
        const int side = FrameSize * 4;
        var pixels = new byte[side * side * 4];
        // Random colours barely compress, so each PNG stays near its raw 256 * 256 * 4 = 262,144
        // bytes and decoding has real work to do. Alpha is fixed at 255, fully opaque.
        var rng = new Random(seed);
        for (var p = 0; p < pixels.Length; p += 4)
        {
            pixels[p] = (byte)rng.Next(256);
            pixels[p + 1] = (byte)rng.Next(256);
            pixels[p + 2] = (byte)rng.Next(256);
            pixels[p + 3] = 255;
        }

        using (var stream = File.Create(Path.Combine(_root, "Sprites", name + ".png")))
        {
            new ImageWriter().WritePng(pixels, side, side, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        }

        var frames = new System.Text.StringBuilder();
        for (var f = 0; f < 16; f++)
        {
            // Frames run left to right, then down. Frame 6 gets x = (6 % 4) * 64 = 128 and y = (6
            // / 4) * 64 = 64.
            var x = (f % 4) * FrameSize;
            var y = (f / 4) * FrameSize;
            frames.Append(f == 0 ? "" : ",");
            var size = FrameSize.ToString(System.Globalization.CultureInfo.InvariantCulture);
            frames.Append("{\"filename\":\"").Append(name).Append(' ').Append(f)
                .Append("\",\"frame\":{\"x\":").Append(x).Append(",\"y\":").Append(y)
                .Append(",\"w\":").Append(size).Append(",\"h\":").Append(size)
                .Append("},\"rotated\":false,\"trimmed\":false,\"duration\":100}");
        }

        // The two tags split the 16 frames into 0 to 7 and 8 to 15, and the asset's loops entry
        // refers to the second, "die", by name.
        var json = "{\"frames\":[" + frames + "],\"meta\":{\"app\":\"bench\",\"version\":\"1\",\"image\":\"" + name
            + ".png\",\"format\":\"RGBA8888\",\"size\":{\"w\":" + side + ",\"h\":" + side
            + "},\"scale\":\"1\",\"frameTags\":[{\"name\":\"walk\",\"from\":0,\"to\":7,\"direction\":\"forward\"},"
            + "{\"name\":\"die\",\"from\":8,\"to\":15,\"direction\":\"forward\"}]}}";
        File.WriteAllText(Path.Combine(_root, "Sprites", name + ".json"), json);
    }

    private static void CopyShippedSettings(string root)
    {
        // The shipped settings and Default content, found by walking up from the program to the repository.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Checks for one known settings file rather than just a content directory, so an unrelated
        // directory of that name does not end the climb. Parent is null above the drive root,
        // which ends the loop when nothing matches.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "content", "Setting", "LayerSetting.asset")))
        {
            dir = dir.Parent;
        }

        if (dir is null)
        {
            throw new InvalidOperationException("Run the benchmark from inside the repository: content/Setting was not found above " + AppContext.BaseDirectory);
        }

        var shipped = Path.Combine(dir.FullName, "content");
        foreach (var file in new[] { "Setting/LayerSetting.asset", "Setting/FrameSetting.asset", "Frame/Default.asset", "Textures/Default.png" })
        {
            var target = Path.Combine(root, file);
            // Setting and Textures do not exist in the new root yet, and File.Copy would fail
            // without them; for a directory that exists the call does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(shipped, file), target, overwrite: true);
        }
    }
}
