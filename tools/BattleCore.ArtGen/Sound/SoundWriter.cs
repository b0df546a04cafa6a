namespace BattleCore.ArtGen.Sound;

/// <summary>Makes every sound of the catalogue and writes it under "Sounds/" of a content root.</summary>
public static class SoundWriter
{
    /// <summary>Writes under <paramref name="contentRoot"/> and returns the paths written, relative to it.</summary>
    public static IReadOnlyList<string> WriteAll(string contentRoot, IEnumerable<Clip> clips)
    {
        var written = new List<string>();
        Directory.CreateDirectory(Path.Combine(contentRoot, "Sounds"));
        foreach (var clip in clips)
        {
            var path = "Sounds/" + clip.Name + ".wav";
            File.WriteAllBytes(Path.Combine(contentRoot, path), WavFile.Write(clip));
            written.Add(path);
        }

        return written;
    }
}
