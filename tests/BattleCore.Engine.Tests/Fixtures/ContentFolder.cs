using BattleCore.Engine.Content;
using BattleCore.Engine.Services;
using StbImageWriteSharp;

namespace BattleCore.Engine.Tests.Fixtures;

/// <summary>
/// A throw-away content root in the temp folder with a loader over it, installed as the current loader,
/// and a recording log sink. Disposing deletes the folder and puts back the default loader and the console log.
/// </summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "bc-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Loader = new ResourceLoader(new ContentSettings { Root = Root });
        ResourceLoader.Current = Loader;
        Log.Sink = LogSink;
    }

    public string Root { get; }

    public ResourceLoader Loader { get; }

    public RecordingLogSink LogSink { get; } = new();

    public IEnumerable<string> Errors => LogSink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public IEnumerable<string> Warnings => LogSink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    /// <summary>Writes a text file; single quotes in <paramref name="json"/> become double quotes, to keep fixtures readable.</summary>
    public ContentFolder Json(string path, string json) => Bytes(path, System.Text.Encoding.UTF8.GetBytes(json.Replace('\'', '"')));

    public ContentFolder Bytes(string path, byte[] bytes)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>Writes a PNG of the given size whose pixel (x, y from the top) has the colour <paramref name="color"/> returns, or a flat grey.</summary>
    public ContentFolder Png(string path, int width, int height, Func<int, int, (byte r, byte g, byte b, byte a)>? color = null) =>
        Bytes(path, EncodePng(width, height, color));

    public static byte[] EncodePng(int width, int height, Func<int, int, (byte r, byte g, byte b, byte a)>? color = null)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = color?.Invoke(x, y) ?? ((byte)128, (byte)128, (byte)128, (byte)255);
                var i = ((y * width) + x) * 4;
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = a;
            }
        }

        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public void Dispose()
    {
        ResourceLoader.Current = null;
        Log.Sink = null!;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
