using System.Diagnostics;
using BattleCore.Engine.Framework;
using BroadPhasePhysic2D;

namespace BattleCore.Tests.Soak;

/// <summary>
/// One run of the churning battle for <see cref="SoakBudget.Frames"/> frames, shared by the soak checks:
/// its books are checked every 100 frames, and its peaks and heap figures kept for the assertions.
/// </summary>
public sealed class SoakRun
{
    public const int Seed = 20261225;

    public SoakRun()
    {
        Frames = SoakBudget.Frames;
        var warm = Math.Clamp(Frames / 5, 1, 300);
        var pool = ObjectPool<AABB>.Shared;
        var boxesBefore = pool.OutstandingCount;
        var takenBefore = pool.TakenCount;
        var clock = Stopwatch.StartNew();
        try
        {
            using var battle = new SoakBattle(Seed);
            for (var f = 1; f <= Frames; f++)
            {
                battle.Frame();
                PeakEntities = Math.Max(PeakEntities, battle.World.Inner!.AliveCount);
                PeakChunks = Math.Max(PeakChunks, battle.Chunks.Chunks.Count);
                if (f % 100 == 0 || f == Frames)
                {
                    CheckBooks(battle, boxesBefore, f);
                }

                if (f == warm)
                {
                    HeapWarm = Heap();
                }
            }

            HeapEnd = Heap();
            EndChunks = battle.Chunks.Chunks.Count;
            ListenerDeletes = battle.ListenerDeletes;
            Pauses = battle.Pauses;
        }
        catch (Exception e)
        {
            Error = e;
        }

        Seconds = clock.Elapsed.TotalSeconds;
        BoxesTaken = pool.TakenCount - takenBefore;
        BoxesLeftOut = pool.OutstandingCount - boxesBefore;
    }

    public int Frames { get; }

    /// <summary>The exception that ended the run early, if any.</summary>
    public Exception? Error { get; }

    public List<string> Faults { get; } = new();

    public int PeakEntities { get; private set; }

    public int PeakChunks { get; private set; }

    public int EndChunks { get; }

    public long HeapWarm { get; }

    public long HeapEnd { get; }

    public long BoxesTaken { get; }

    /// <summary>Boxes still out of the pool after the world was destroyed.</summary>
    public long BoxesLeftOut { get; }

    public int ListenerDeletes { get; }

    public int Pauses { get; }

    public double Seconds { get; }

    public string Summary =>
        $"{Frames} frames in {Seconds:F1} s; boxes taken {BoxesTaken}, left out {BoxesLeftOut}; peak entities {PeakEntities}; "
        + $"chunks peak {PeakChunks}, end {EndChunks}; heap after warm-up {HeapWarm >> 10} KB, at the end {HeapEnd >> 10} KB; "
        + $"deletions inside listeners {ListenerDeletes}; pauses {Pauses}";

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    // Every chunk entry is a live body registered with that chunk and that box, and every box out of the
    // pool is held by one registration.
    private void CheckBooks(SoakBattle battle, long boxesBefore, int frame)
    {
        var world = battle.World.Inner!;
        foreach (var chunk in battle.Chunks.Chunks.Values)
        {
            for (var i = 0; i < chunk.Length && Faults.Count < 20; i++)
            {
                ref readonly var item = ref chunk.Items[i];
                var e = item.Entity;
                if (e == -1)
                {
                    continue;
                }

                if (!world.IsEntityAlive(e) || !battle.Refs.Has(e))
                {
                    Faults.Add($"frame {frame}: chunk {chunk.Id} holds entity {e}, which is {(world.IsEntityAlive(e) ? "not registered" : "deleted")}");
                    continue;
                }

                ref readonly var reference = ref battle.Refs.Get(e);
                if (!ReferenceEquals(reference.AABB, item.AABB) || reference.Chunks is null || !reference.Chunks.Contains(chunk))
                {
                    Faults.Add($"frame {frame}: chunk {chunk.Id} holds entity {e} with a box or chunk list its registration does not have");
                }
            }
        }

        var outstanding = ObjectPool<AABB>.Shared.OutstandingCount - boxesBefore;
        if (outstanding != battle.Refs.Count && Faults.Count < 20)
        {
            Faults.Add($"frame {frame}: {outstanding} boxes are out of the pool for {battle.Refs.Count} registered bodies");
        }
    }
}
