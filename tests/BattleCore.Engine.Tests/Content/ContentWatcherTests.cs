/*
 * Runs ContentWatcher against real files in a temporary folder to pin when a saved file is handed
 * over. Each test writes into the folder, then polls TakeReady as a game loop would, once per
 * frame; that call appends relative paths to the caller's list and returns how many it added. A
 * path waits until its file has been quiet for the time given to the constructor, so the sleeps
 * here are chosen against that time.
 */
using BattleCore.Engine.Content;
using BattleCore.Engine.Tests.Fixtures;

namespace BattleCore.Engine.Tests.Content;

public sealed class ContentWatcherTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public ContentWatcherTests() => Directory.CreateDirectory(Path.Combine(_folder.Path, "Sprites"));

    [Fact]
    public void AFileWrittenInPieces_IsHandedOverOnce_AfterItsLastPiece_Whole()
    {
        // Pieces land about 60 ms apart (six sleeps of 10 ms), well inside the 400 ms quiet time,
        // so the wait restarts before it can run out.
        using var watcher = new ContentWatcher(_folder.Path, TimeSpan.FromMilliseconds(400));
        var path = Path.Combine(_folder.Path, "Sprites", "Hero.json");
        var ready = new List<string>();
        // Stays -1 unless a handover happens, so the length check below cannot pass by default.
        var seenWhenHandedOver = -1L;
        using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite))
        {
            for (var piece = 0; piece < 4; piece++)
            {
                stream.Write(new byte[1000]);
                stream.Flush();

                // Frames go on while the editor writes; none of them may take the half-written file.
                for (var frame = 0; frame < 6; frame++)
                {
                    watcher.TakeReady(ready);
                    Thread.Sleep(10);
                }
            }
        }

        Assert.Empty(ready);
        Assert.True(Eventually.Until(() =>
        {
            // The length is read at the moment of handover, which shows that all four pieces of
            // 1000 bytes were there by then.
            if (watcher.TakeReady(ready) > 0)
            {
                seenWhenHandedOver = new FileInfo(path).Length;
            }

            return ready.Count > 0;
        }));
        Assert.Equal(["Sprites/Hero.json"], ready);
        Assert.Equal(4000, seenWhenHandedOver);

        // Handed over once: later frames find nothing more.
        Thread.Sleep(900);
        // 900 ms is over twice the quiet time, so a second handover would have come due by now.
        Assert.Equal(0, watcher.TakeReady(ready));
        Assert.Equal(0, watcher.PendingCount);
    }

    [Fact]
    public void OnlyAssetsSheetsAndImagesAreWatched_AndAnEditorsRenamedSaveCounts()
    {
        using var watcher = new ContentWatcher(_folder.Path, TimeSpan.FromMilliseconds(100));
        File.WriteAllText(Path.Combine(_folder.Path, "notes.txt"), "x");
        File.WriteAllText(Path.Combine(_folder.Path, "Sprites", "Hero.png~"), "x");

        // Written under a temporary name, then moved over the real one, as many editors save.
        var temp = Path.Combine(_folder.Path, "Sprites", ".Hero.asset.tmp");
        File.WriteAllText(temp, "{}");
        // The upper-case extension must match too, and the path is reported with the case it has
        // on disk.
        File.Move(temp, Path.Combine(_folder.Path, "Sprites", "Hero.ASSET"));

        var ready = new List<string>();
        Assert.True(Eventually.Until(() => watcher.TakeReady(ready) > 0));
        // Three quiet times pass, so a wrongly watched notes.txt, Hero.png~ or temporary file
        // would have joined the list.
        Thread.Sleep(300);
        watcher.TakeReady(ready);
        Assert.Equal(["Sprites/Hero.ASSET"], ready);
    }

    [Fact]
    public void ALateEventForAFileAlreadyTaken_HandsNothingOver_ButTheNextSaveDoes()
    {
        using var watcher = new ContentWatcher(_folder.Path, TimeSpan.FromMilliseconds(100));
        var path = Path.Combine(_folder.Path, "Sprites", "Bat.png");
        File.WriteAllText(path, "one");
        var ready = new List<string>();
        Assert.True(Eventually.Until(() => watcher.TakeReady(ready) > 0));

        // Touching the file's attributes raises an event but leaves its bytes and write time as taken.
        File.SetAttributes(path, FileAttributes.ReadOnly);
        File.SetAttributes(path, FileAttributes.Normal);
        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path));
        // TakeReady is called here for its effect: it works off the pending events, and only then
        // can PendingCount fall to 0.
        Assert.True(Eventually.Until(() => watcher.TakeReady(ready) >= 0 && watcher.PendingCount == 0));
        Assert.Single(ready);

        // Four bytes replace three, so the save differs in length even if the write time is too
        // coarse to show it.
        File.WriteAllText(path, "two!");
        Assert.True(Eventually.Until(() => watcher.TakeReady(ready) > 0));
        Assert.Equal(2, ready.Count);
    }

    [Fact]
    public void ANewFrameWithNothingSaved_AllocatesNothing()
    {
        using var watcher = new ContentWatcher(_folder.Path);
        var ready = new List<string>();
        // The first call runs before the count is read, so one-time costs are left out. The
        // counter covers this thread alone, not the watcher's background work.
        watcher.TakeReady(ready);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            watcher.TakeReady(ready);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public void Dispose() => _folder.Dispose();
}
