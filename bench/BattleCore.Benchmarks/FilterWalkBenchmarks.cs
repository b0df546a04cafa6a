/*
 * Compares ways of reading two components per entity and summing position.x times value. Setup
 * writes the same values into two plain arrays and into two pools, then builds a filter over
 * entities that have both components. The plain rows read the arrays, and the filter rows reach
 * the pools through Get, views, a struct action or raw slot arrays. PlainSum is the exception: it
 * adds up every byte of both arrays as integers, which gives a floor for the memory traffic. All
 * rows only read, and return their sum so the work is not discarded.
 */
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using BattleCore.Engine.Ecs;
using BenchmarkDotNet.Attributes;
using GameComponents.Common;

namespace BattleCore.Benchmarks;

/// <summary>
/// Reading two components of every entity of a filter, against the same read from two plain arrays indexed
/// together: the <c>foreach</c> walk with two <c>Get</c> calls on the pools and on views of them taken before the
/// loop, the fast walk handing both components to a struct action, and the filter's entity list with the
/// pools' slot arrays read directly, as jobs do.
/// </summary>
[MemoryDiagnoser]
public class FilterWalkBenchmarks
{
    private TransformComponent[] _plainTransforms = [];
    private DistanceComponent[] _plainDistances = [];
    private EntityFilter _filter = null!;
    private ComponentPool<TransformComponent> _transforms = null!;
    private ComponentPool<DistanceComponent> _distances = null!;

    [Params(10_000, 100_000, 1_000_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var positions = BenchmarkData.Points(Count, 7, 50f);
        // Only the x of these points is used, as the distance value; y is ignored.
        var values = BenchmarkData.Points(Count, 11, 50f);
        _plainTransforms = new TransformComponent[Count];
        _plainDistances = new DistanceComponent[Count];

        var world = BenchmarkData.World(Count);
        _transforms = world.GetPool<TransformComponent>();
        _distances = world.GetPool<DistanceComponent>();
        for (var i = 0; i < Count; i++)
        {
            _plainTransforms[i].position = positions[i];
            _plainDistances[i].value = values[i].x;
            var e = world.NewEntity();
            // Arrays and pools get the same numbers in the same order, so the rows differ in how
            // they reach the data and not in the data itself.
            _transforms.Add(e).position = positions[i];
            _distances.Add(e).value = values[i].x;
        }

        _filter = world.Filter().With<TransformComponent>().With<DistanceComponent>().Build();
    }

    /// <summary>Bytes of the two components the plain loop streams per entity.</summary>
    public static int BytesPerEntity => Marshal.SizeOf<TransformComponent>() + Marshal.SizeOf<DistanceComponent>();

    /// <summary>
    /// The structs are viewed as raw bytes, padding and unused fields included, because those
    /// travel through the caches too. AsBytes throws if a component type contains references, so
    /// both must stay plain value types.
    /// </summary>
    [Benchmark]
    public uint PlainSum() => Sum(MemoryMarshal.AsBytes(_plainTransforms.AsSpan())) + Sum(MemoryMarshal.AsBytes(_plainDistances.AsSpan()));

    /// <summary>
    /// Testing both lengths in the loop condition lets the JIT drop the bounds checks on both
    /// arrays. The additions form one chain, each waiting for the previous float sum.
    /// </summary>
    [Benchmark(Baseline = true)]
    public float PlainTwoArrays()
    {
        var transforms = _plainTransforms;
        var distances = _plainDistances;
        var sum = 0f;
        for (var i = 0; i < transforms.Length && i < distances.Length; i++)
        {
            sum += transforms[i].position.x * distances[i].value;
        }

        return sum;
    }

    /// <summary>
    /// Each entity costs two Get calls on the pools themselves, one per component.
    /// </summary>
    [Benchmark]
    public float FilterWalk()
    {
        var transforms = _transforms;
        var distances = _distances;
        var sum = 0f;
        foreach (var e in _filter)
        {
            sum += transforms.Get(e).position.x * distances.Get(e).value;
        }

        return sum;
    }

    [Benchmark]
    public float FilterWalkView()
    {
        // Views are taken anew on every call, so their cost is part of the timing, but it is paid
        // once and not per entity.
        var transforms = _transforms.View();
        var distances = _distances.View();
        var sum = 0f;
        foreach (var e in _filter)
        {
            sum += transforms.Get(e).position.x * distances.Get(e).value;
        }

        return sum;
    }

    [Benchmark]
    public float FilterFastWalk()
    {
        // The total starts at 0 and lives in this local struct. Passing it by ref makes the walk
        // add to it directly; a copy would leave the Sum returned here at 0.
        var sum = default(SumAction);
        _filter.Walk(_transforms, _distances, ref sum);
        return sum.Sum;
    }

    [Benchmark]
    public float FilterRawViews()
    {
        // The loop is bounded by the filter's Count, not by the length of the entity list, so only
        // the first Count entries are read.
        var entities = _filter.RawEntities;
        var count = _filter.Count;
        var transforms = _transforms.RawComponents;
        var transformSlots = _transforms.RawSlots;
        var distances = _distances.RawComponents;
        var distanceSlots = _distances.RawSlots;
        var sum = 0f;
        for (var i = 0; i < count; i++)
        {
            var e = entities[i];
            // Two steps per component: the entity number selects a slot, and the slot selects the
            // component. The two pools have separate slot arrays, so one pool's slot must not be
            // used in the other.
            sum += transforms[transformSlots[e]].position.x * distances[distanceSlots[e]].value;
        }

        return sum;
    }

    // Four independent 256-bit integer adds, so neither add latency nor a float's slow cases bound the sum.
    private static uint Sum(ReadOnlySpan<byte> bytes)
    {
        // Cast rounds down to whole 4-byte words, so up to three trailing bytes would be left out.
        var words = MemoryMarshal.Cast<byte, uint>(bytes);
        var a = Vector256<uint>.Zero;
        var b = a;
        var c = a;
        var d = a;
        ref var start = ref MemoryMarshal.GetReference(words);
        var i = 0;
        // Each step takes four vectors of 8 words, 128 bytes. With 70 words it runs at i = 0 and
        // 32 and stops at 64, leaving 6 words to the loop below.
        for (; i + 32 <= words.Length; i += 32)
        {
            // LoadUnsafe checks no bounds; the loop condition alone keeps the furthest read, words
            // i + 24 to i + 31, inside the span.
            a += Vector256.LoadUnsafe(ref start, (nuint)i);
            b += Vector256.LoadUnsafe(ref start, (nuint)(i + 8));
            c += Vector256.LoadUnsafe(ref start, (nuint)(i + 16));
            d += Vector256.LoadUnsafe(ref start, (nuint)(i + 24));
        }

        // Unsigned adds wrap modulo 2^32, so adding in four lanes gives the same total as adding
        // word by word.
        var sum = Vector256.Sum(a + b + c + d);
        for (; i < words.Length; i++)
        {
            sum += words[i];
        }

        return sum;
    }

    /// <summary>
    /// Being a struct, the action lets the JIT compile the walk for this exact type and possibly
    /// inline Execute, where a delegate would mean an indirect call per entity.
    /// </summary>
    private struct SumAction : IEntityAction<TransformComponent, DistanceComponent>
    {
        public float Sum;

        public void Execute(int entity, ref TransformComponent transform, ref DistanceComponent distance) =>
            Sum += transform.position.x * distance.value;
    }
}
