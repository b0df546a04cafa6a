/*
 * Plays the whole battle inside the constructor, so a test class that uses it as a fixture pays
 * for one run and its tests only read the results. Pool figures are taken before the battle exists
 * and compared after it is disposed, while heap and chunk figures are read while it is alive.
 * Errors do not leave the constructor: an exception ends up in Error and broken bookkeeping in
 * Faults, for the tests to assert on.
 */
using System.Diagnostics;
using BattleCore.Engine.Framework;
using BattleCore.Engine.Mathematics;
using BroadPhasePhysic2D;
using GameComponents.Physic2D;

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
        // A fifth of the run, kept between 1 and 300 frames: 1200 frames give 240, 100000 give
        // 300, and 3 give 1, so the warm heap is measured even in a tiny run.
        var warm = Math.Clamp(Frames / 5, 1, 300);
        var pool = ObjectPool<AABB>.Shared;
        // The pool is shared by the whole process, so only differences from these starting values
        // say anything about this run.
        var boxesBefore = pool.OutstandingCount;
        var takenBefore = pool.TakenCount;
        var clock = Stopwatch.StartNew();
        try
        {
            // Declared inside the try so that the battle is disposed before the pool is read
            // below, also when a frame throws.
            using var battle = new SoakBattle(Seed);
            for (var f = 1; f <= Frames; f++)
            {
                battle.Frame();
                // Peaks are sampled after each frame; a higher count in the middle of a frame is
                // not seen.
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

            // Measured before the battle is disposed, so that it compares like with like against
            // HeapWarm.
            HeapEnd = Heap();
            EndChunks = battle.Chunks.Chunks.Count;
            ListenerDeletes = battle.ListenerDeletes;
            Pauses = battle.Pauses;
            Warnings = battle.LogCount.Warnings;
            Errors = battle.LogCount.Errors;
            FirstLines = battle.LogCount.First;
        }
        catch (Exception e)
        {
            // Figures not yet assigned keep their defaults, so a test should check Error before it
            // trusts them.
            Error = e;
        }

        Seconds = clock.Elapsed.TotalSeconds;
        BoxesTaken = pool.TakenCount - takenBefore;
        BoxesLeftOut = pool.OutstandingCount - boxesBefore;
    }

    public int Frames { get; }

    /// <summary>The exception that ended the run early, if any.</summary>
    public Exception? Error { get; }

    /// <summary>
    /// Stops growing at about 20 entries, so one broken invariant does not flood the report in a
    /// long run.
    /// </summary>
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

    /// <summary>Warning lines of the run (the physics names each body it keeps out).</summary>
    public int Warnings { get; }

    public int Errors { get; }

    public IReadOnlyList<string> FirstLines { get; } = Array.Empty<string>();

    public double Seconds { get; }

    public string Summary =>
        $"{Frames} frames in {Seconds:F1} s; boxes taken {BoxesTaken}, left out {BoxesLeftOut}; peak entities {PeakEntities}; "
        + $"chunks peak {PeakChunks}, end {EndChunks}; heap after warm-up {HeapWarm >> 10} KB, at the end {HeapEnd >> 10} KB; "
        + $"deletions inside listeners {ListenerDeletes}; pauses {Pauses}; log warnings {Warnings}, errors {Errors}";

    private static bool Finite(Float2 v) => float.IsFinite(v.x) && float.IsFinite(v.y);

    private static long Heap()
    {
        // The second collection frees what the finalizers of the first one let go, so that only
        // live memory is counted.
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
                // An entity of -1 marks a slot without a body.
                if (e == -1)
                {
                    continue;
                }

                // Checked before the registration is fetched below, since a deleted or
                // unregistered entity has none to compare with.
                if (!world.IsEntityAlive(e) || !battle.Refs.Has(e))
                {
                    Faults.Add($"frame {frame}: chunk {chunk.Id} holds entity {e}, which is {(world.IsEntityAlive(e) ? "not registered" : "deleted")}");
                    continue;
                }

                ref readonly var reference = ref battle.Refs.Get(e);
                // The box must be the very same object, not one with equal numbers: boxes are
                // pooled, and a stale entry could point to one since given to another body.
                if (!ReferenceEquals(reference.AABB, item.AABB) || reference.Chunks is null || !reference.Chunks.Contains(chunk))
                {
                    Faults.Add($"frame {frame}: chunk {chunk.Id} holds entity {e} with a box or chunk list its registration does not have");
                }
            }
        }

        // Odd bodies must not poison the rest: every other body keeps finite numbers.
        var transforms = battle.Transforms;
        var bodies = world.GetPool<RigBodyComponent>();
        foreach (var e in battle.Bodies)
        {
            // Odd bodies keep their tag after they are given finite numbers again, so they stay
            // excluded for life.
            if (Faults.Count >= 20 || !world.IsEntityAlive(e) || battle.OddBodies.Has(e) || !bodies.Has(e))
            {
                continue;
            }

            ref readonly var t = ref transforms.Get(e);
            ref readonly var b = ref bodies.Get(e);
            if (!(Finite(t.position) && Finite(b.Velocity) && Finite(b.Inertia)))
            {
                Faults.Add($"frame {frame}: entity {e}, never given odd numbers, has position {t.position}, velocity {b.Velocity}, inertia {b.Inertia}");
            }
        }

        var outstanding = ObjectPool<AABB>.Shared.OutstandingCount - boxesBefore;
        // Each registration holds exactly one box. More boxes than registrations means some were
        // not returned; fewer means one was returned while still in use.
        if (outstanding != battle.Refs.Count && Faults.Count < 20)
        {
            Faults.Add($"frame {frame}: {outstanding} boxes are out of the pool for {battle.Refs.Count} registered bodies");
        }
    }
}
