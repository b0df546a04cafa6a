using BattleCore.ArtGen;
using BattleCore.ArtGen.Sheets;

// Draws the demo battle's sprite sheets into a content folder:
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
if (previewAt >= 0 && previewAt + 1 < args.Length)
{
    PreviewWriter.WriteAll(args[previewAt + 1], sheets);
    Console.WriteLine($"previews written to {Path.GetFullPath(args[previewAt + 1])}");
}
