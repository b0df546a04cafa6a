using BattleCore.ArtGen;
using BattleCore.ArtGen.Sheets;
using BattleCore.ArtGen.Sound;

// Draws the demo battle's sprite sheets and makes its sounds into a content folder:
//   dotnet run --project tools/BattleCore.ArtGen -- content
// and, to judge them by eye, enlarged copies over the battle ground:
//   dotnet run --project tools/BattleCore.ArtGen -- content --preview <folder>
var root = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "content";
var previewAt = Array.IndexOf(args, "--preview");
var sheets = ArtCatalog.All();
var written = ArtWriter.WriteAll(root, sheets);
foreach (var art in sheets)
{
    Console.WriteLine($"{art.Name,-14} {art.Layer,-20} {string.Join(", ", art.Clips.Select(c => $"{c.Name} x{c.Frames}"))}");
}

Console.WriteLine($"{sheets.Count} sheets, {written.Count} files written to {Path.GetFullPath(root)}");
var clips = SoundCatalog.All();
var sounds = SoundWriter.WriteAll(root, clips);
foreach (var clip in clips)
{
    Console.WriteLine($"{clip.Name,-14} {clip.Seconds:F2} s{(clip.Loops ? " loop" : string.Empty)}");
}

Console.WriteLine($"{sounds.Count} sounds written to {Path.GetFullPath(Path.Combine(root, "Sounds"))}");
if (previewAt >= 0 && previewAt + 1 < args.Length)
{
    PreviewWriter.WriteAll(args[previewAt + 1], sheets);
    Console.WriteLine($"previews written to {Path.GetFullPath(args[previewAt + 1])}");
}
