/*
 * Checks DrawSpriteInstanceSystem by adding sprites to a DrawWorld, running frames and reading the
 * recorded draw commands, with their matrices and uv vectors, from the static Draws. A frame
 * starts from an empty list, whereas Group.Run alone appends to it. The tests on the per-entity
 * cache overwrite the cached matrix with Sentinel and run another frame: drawing it back means the
 * cache was reused, anything else means the matrix was computed anew.
 */
using System.Runtime.CompilerServices;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Services;
using BattleCore.Tests.Fixtures;
using GameComponents.Rendering;
using GameSystems.Rendering;
using static BattleCore.Tests.Fixtures.DrawWorld;

namespace BattleCore.Tests.Rendering.Systems;

public sealed class DrawSpriteInstanceSystemTests : IDisposable
{
    /// <summary>
    /// No sprite placed here gets depth 99, so finding this matrix in a draw shows that it was
    /// taken from the cache.
    /// </summary>
    private static readonly Float4x4 Sentinel = Float4x4.Translate(new Float3(99, 99, 99));

    private readonly DrawWorld _w = new();
    private readonly DrawSpriteInstanceSystem _system = new();

    public DrawSpriteInstanceSystemTests() => _w.With(_system);

    public void Dispose() => _w.Dispose();

    private static List<int> InstanceCounts()
    {
        var counts = new List<int>();
        foreach (var d in Draws.commands)
        {
            Assert.True(d.isInstanced);
            counts.Add(d.instanceCount);
        }

        return counts;
    }

    /// <summary>
    /// The buffer holds 32 slices of 1023, which is 32736 instances. So 1024 sprites make calls of
    /// 1023 and 1, while 32737 still make 32 full calls and lose one sprite.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(1023, 1, 1023, 1023)]
    [InlineData(1024, 2, 1023, 1)]
    [InlineData(32736, 32, 1023, 1023)]
    [InlineData(32737, 32, 1023, 1023)]
    public void OneTexture_IsDrawnInCallsOf1023_AndAFullBufferDropsTheRest(int sprites, int calls, int first, int last)
    {
        for (var i = 0; i < sprites; i++)
        {
            _w.Instanced(Hero, i * 0.01f);
        }

        _w.Frame();

        var counts = InstanceCounts();
        Assert.Equal(calls, counts.Count);
        Assert.Equal((first, last), (counts[0], counts[^1]));
        Assert.Equal(Math.Min(sprites, 32736), counts.Sum());
        Assert.All(Draws.commands.ToArray(), d => Assert.Same(MaterialOf(Hero), d.material));

        // Instances keep the filter's order across slices.
        var lastDraw = Draws[Draws.Count - 1];
        // The sprites that fit are the first ones added: with 32737 sprites the last one drawn is
        // still number 32735 counting from 0, at x 327.35, and the extra one is dropped.
        var expectedX = (Math.Min(sprites, 32736) - 1) * 0.01f;
        Assert.Equal(expectedX, Draws.GetMatrices(lastDraw)[^1].c3.x);
    }

    [Fact]
    public void AFullBuffer_WarnsOnce_NamingTheContentAndTheCount()
    {
        var log = new RecordingLogSink();
        // The sink is static, so the previous one is put back in finally even when an assertion
        // fails.
        var previous = Log.Sink;
        Log.Sink = log;
        try
        {
            for (var i = 0; i < 32736 + 5; i++)
            {
                _w.Instanced(Hero);
            }

            _w.Frame();
            _w.Frame();

            var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains("Sprite buffer")).ToList();
            var line = Assert.Single(warnings).Message;
            var texture = MaterialOf(Hero).GetTexture("_MainTex")!.name;
            // Contains would accept an empty name in any message, so the name is checked first.
            Assert.NotEmpty(texture);
            Assert.Contains(texture, line);
            Assert.Contains("32741 instances", line);
            Assert.Contains("5 past its 32736", line);
        }
        finally
        {
            Log.Sink = previous;
        }
    }

    [Fact]
    public void TwoTextures_AreTwoBatches_InTheOrderTheirMaterialsWereFirstMet()
    {
        var bat = _w.Instanced(Bat);
        _w.Instanced(Hero);
        _w.Instanced(Bat);
        _w.Frame();
        Assert.Equal(new[] { MaterialOf(Bat), MaterialOf(Hero) }, Draws.commands.ToArray().Select(d => d.material));
        Assert.Equal(new[] { 2, 1 }, InstanceCounts());

        // A later frame that meets the hero first still draws the bats' batch first.
        _w.World.DelEntity(bat);
        _w.Instanced(Bat);
        _w.Frame();
        Assert.Equal(new[] { MaterialOf(Bat), MaterialOf(Hero) }, Draws.commands.ToArray().Select(d => d.material));

        // Instanced draws are for every camera, with each frame's rectangle per instance.
        var d = Draws[1];
        Assert.Null(d.camera);
        Assert.Equal(0, d.layer);
        Assert.Equal(Info(Hero).uv, Draws.GetVectorArray(d, UvId)[0]);
    }

    [Fact]
    public void Matrix_PlacesTheFrameAtItsLayersDepth_ScaledByFrameSizeAndTransform()
    {
        var e = _w.Instanced(Hero, 1.5f, -2f);
        _w.Transforms.Get(e).scale = new Float2(2f, 3f);
        _w.Indices.Get(e).stateIndex = 1;

        _w.Frame();

        var m = Draws.GetMatrices(Draws[0])[0];
        // A hero frame measures 0.32 by 0.64 units. Column 0 becomes 0.32 * 2 = 0.64 and column 1
        // becomes 0.64 * 3 = 1.92, while column 3 holds the position and the layer's depth of -1.
        Assert.Equal(new Float4(1.5f, -2f, -1f, 1f), m.c3);
        Assert.Equal(new Float4(0.32f * 2f, 0f, 0f, 0f), m.c0);
        Assert.Equal(new Float4(0f, 0.64f * 3f, 0f, 0f), m.c1);
        Assert.Equal(Info(Hero, 0, 1).uv, Draws.GetVectorArray(Draws[0], UvId)[0]);
    }

    [Fact]
    public void StandingStill_ReusesTheCachedMatrix()
    {
        var e = _w.Instanced(Hero, 1f, 1f);
        _w.Frame();
        ref var c = ref _w.Instances.Get(e);
        Assert.Equal((1, 0, 0, Info(Hero).matIndex), (c.index, c.state, c.stateIndex, c.matIndex));
        Assert.Equal(Draws.GetMatrices(Draws[0])[0], c.matrix);

        // Nothing but the cached matrix changes, so drawing the sentinel shows that the matrix was
        // not computed again. c is a ref, so the write lands in the pool.
        c.matrix = Sentinel;
        _w.Frame();

        Assert.Equal(Sentinel, Draws.GetMatrices(Draws[0])[0]);
    }

    /// <summary>
    /// Names the one input that a run of AChangedInput_TakesTheFullPath_AndRefreshesTheCache edits.
    /// A finite move is not listed, since AMove_DrawsWhatAFreshPlacementDraws covers it.
    /// </summary>
    public enum Change
    {
        Rotation,
        ScaleX,
        ScaleY,
        FlipX,
        FlipY,
        Index,
        State,
        StateIndex,
        NaNPosition,
        NaNRotation,
        NaNScale,
    }

    [Theory]
    [InlineData(Change.Rotation)]
    [InlineData(Change.ScaleX)]
    [InlineData(Change.ScaleY)]
    [InlineData(Change.FlipX)]
    [InlineData(Change.FlipY)]
    [InlineData(Change.Index)]
    [InlineData(Change.State)]
    [InlineData(Change.StateIndex)]
    [InlineData(Change.NaNPosition)]
    [InlineData(Change.NaNRotation)]
    [InlineData(Change.NaNScale)]
    public void AChangedInput_TakesTheFullPath_AndRefreshesTheCache(Change change)
    {
        var e = _w.Instanced(Hero, 1f, 1f);
        _w.Frame();
        _w.Instances.Get(e).matrix = Sentinel;
        ref var t = ref _w.Transforms.Get(e);
        ref var s = ref _w.Indices.Get(e);
        switch (change)
        {
            case Change.Rotation: t.rotation = 0.3f; break;
            case Change.ScaleX: t.scale.x = 2f; break;
            case Change.ScaleY: t.scale.y = 2f; break;
            case Change.FlipX: t.isFlipX = true; break;
            case Change.FlipY: t.isFlipY = true; break;
            case Change.Index: s.index = Bat; break;
            case Change.State: s.state = 1; break;
            case Change.StateIndex: s.stateIndex = 1; break;
            case Change.NaNPosition: t.position.x = float.NaN; break;
            case Change.NaNRotation: t.rotation = float.NaN; break;
            case Change.NaNScale: t.scale.y = float.NaN; break;
        }

        _w.Frame();
        // There is one sprite, so the last draw is its own, also when a change of index moves it
        // to the other content's material.
        var drawn = Draws.GetMatrices(Draws[Draws.Count - 1])[0];
        Assert.NotEqual(Sentinel, drawn);

        ref var c = ref _w.Instances.Get(e);
        var info = Info(s.index, s.state, s.stateIndex);
        Assert.Equal((s.index, s.state, s.stateIndex, info.matIndex, info.uv), (c.index, c.state, c.stateIndex, c.matIndex, c.uv));
        Assert.Equal((t.isFlipX, t.isFlipY, t.rotation, t.scale), (c.isFlipX, c.isFlipY, c.rotation, c.scale));
        // Compared as bits because the NaN cases put NaN into the matrix, and NaN is unequal to
        // itself under ==.
        Assert.Equal(Bits(drawn), Bits(c.matrix));
        if (change != Change.NaNPosition)
        {
            // Unchanged again, the next frame reuses what was just cached; a NaN turn or scale never matches.
            c.matrix = Sentinel;
            _w.Frame();
            var reused = Draws.GetMatrices(Draws[Draws.Count - 1])[0] == Sentinel;
            Assert.Equal(change is not (Change.NaNRotation or Change.NaNScale), reused);
        }
    }

    /// <summary>
    /// Inserting or reordering a field between scale and isFlipY in one component alone would make
    /// the block comparison pair unrelated values, and this test would fail.
    /// </summary>
    [Fact]
    public void CacheInputs_LieInTheSameOrder_InTheTransformAndTheCache()
    {
        // The cache test compares scale, turn and flips of the two components as one block each.
        static (long, long, long) After(ref Float2 scale, ref float rotation, ref bool flipX, ref bool flipY) => (
            Unsafe.ByteOffset(ref Unsafe.As<Float2, byte>(ref scale), ref Unsafe.As<float, byte>(ref rotation)),
            Unsafe.ByteOffset(ref Unsafe.As<Float2, byte>(ref scale), ref Unsafe.As<bool, byte>(ref flipX)),
            Unsafe.ByteOffset(ref Unsafe.As<Float2, byte>(ref scale), ref Unsafe.As<bool, byte>(ref flipY)));

        var t = default(GameComponents.Common.TransformComponent);
        var c = default(SpriteInstanceComponent);

        // Scale is two 4-byte floats, so the turn starts 8 bytes in; the flips take one byte each,
        // at 12 and 13.
        Assert.Equal((8L, 12L, 13L), After(ref t.scale, ref t.rotation, ref t.isFlipX, ref t.isFlipY));
        Assert.Equal((8L, 12L, 13L), After(ref c.scale, ref c.rotation, ref c.isFlipX, ref c.isFlipY));
    }

    [Theory]
    [InlineData(0f, false, false, 2.5f, 1f)]
    [InlineData(0.7f, true, false, 1f, 4f)]
    [InlineData(-1.2f, false, true, float.NaN, 0f)]
    [InlineData(2f, true, true, -3.25f, float.NaN)]
    public void AMove_DrawsWhatAFreshPlacementDraws(float rotation, bool flipX, bool flipY, float x, float y)
    {
        // The moved sprite and the fresh ones are both made here with the row's turn and flips, so
        // at the same place they differ only in what their caches have been through.
        int Turned(float px, float py)
        {
            var e = _w.Instanced(Bat, px, py);
            ref var t = ref _w.Transforms.Get(e);
            (t.rotation, t.isFlipX, t.isFlipY, t.scale) = (rotation, flipX, flipY, new Float2(2f, 0.5f));
            return e;
        }

        var moved = Turned(1f, 1f);
        _w.Frame();
        _w.Transforms.Get(moved).position = new Float2(x, y);
        Turned(x, y);
        _w.Frame();
        // Moving back to finite coordinates shows that a NaN from the previous position does not
        // stay in the cached matrix.
        var moveBack = new Float2(3f, -1f);
        _w.Transforms.Get(moved).position = moveBack;
        // These are still the second frame's draws, since the new position takes effect in the
        // next one. They are copied because that frame refills the buffers.
        var drawn = Draws.GetMatrices(Draws[0]).ToArray();
        Turned(moveBack.x, moveBack.y);
        _w.Frame();

        // Bit for bit, NaN included: the moved sprite beside one placed there from scratch, twice.
        Assert.Equal(Bits(drawn[1]), Bits(drawn[0]));
        var again = Draws.GetMatrices(Draws[0]);
        // Entry 0 is the moved sprite, 1 the first fresh one, still at (x, y), and 2 the one just
        // added at (3, -1).
        Assert.Equal(Bits(again[2]), Bits(again[0]));
        Assert.Equal(Bits(again[0]), Bits(_w.Instances.Get(moved).matrix));
    }

    [Fact]
    public void AFreshComponent_IsNeverTakenForACachedOne()
    {
        // Everything a never-filled cache holds (frame 0 of content 0, no turn, zero scale) matches this sprite.
        var e = _w.Instanced(0, 2f, 3f);
        _w.Transforms.Get(e).scale = default;

        _w.Frame();

        // A default matrix has w 0 and a default cache has a zero uv, so w 1 and the uv of content
        // 0 show that both were filled in.
        Assert.Equal(new Float4(2f, 3f, Draws.GetMatrices(Draws[0])[0].c3.z, 1f), Draws.GetMatrices(Draws[0])[0].c3);
        Assert.Equal(Info(0).uv, Draws.GetVectorArray(Draws[0], UvId)[0]);
    }

    [Fact]
    public void UseMatrix_FollowsTheParentEveryFrame_AndLeavesTheCacheAlone()
    {
        var e = _w.Instanced(Hero, 1f, 0f);
        ref var t = ref _w.Transforms.Get(e);
        t.useMatrix = true;
        t.matrix = Float4x4.Translate(new Float3(10f, 20f, 0f));

        _w.Frame();
        // The parent's offset is added to the position: 1 + 10 = 11 here, 1 - 5 = -4 in the next
        // frame. The parent can move while the sprite's own inputs stay equal, so nothing is
        // cached for such a sprite.
        Assert.Equal(new Float4(11f, 20f, -1f, 1f), Draws.GetMatrices(Draws[0])[0].c3);
        Assert.Equal(default, _w.Instances.Get(e));

        _w.Transforms.Get(e).matrix = Float4x4.Translate(new Float3(-5f, 0f, 0f));
        _w.Frame();
        Assert.Equal(new Float4(-4f, 0f, -1f, 1f), Draws.GetMatrices(Draws[0])[0].c3);
    }

    [Fact]
    public void Invisible_IsNotDrawn_AndItsCacheIsNotTouched()
    {
        var e = _w.Instanced(Hero, 1f, 1f);
        _w.World.GetPool<InvisibleComponet>().Add(e);

        _w.Frame();

        Assert.Equal(0, Draws.Count);
        Assert.Equal(default, _w.Instances.Get(e));
    }

    /// <summary>
    /// flipX is a half turn about y and negates x and z, rows 0 and 2; flipY, about x, negates rows
    /// 1 and 2. With both, row 2 is negated twice and only rows 0 and 1 change sign. Flipping
    /// before the rotation would negate columns instead.
    /// </summary>
    [Theory]
    [InlineData(true, false, new[] { 0, 2 })]
    [InlineData(false, true, new[] { 1, 2 })]
    [InlineData(true, true, new[] { 0, 1 })]
    public void Flips_NegateRowsOfTheLinearPart_AfterTheRotation(bool flipX, bool flipY, int[] negatedRows)
    {
        var plain = _w.Instanced(Hero);
        var flipped = _w.Instanced(Hero);
        _w.Transforms.Get(plain).rotation = 0.7f;
        ref var t = ref _w.Transforms.Get(flipped);
        t.rotation = 0.7f;
        t.isFlipX = flipX;
        t.isFlipY = flipY;

        _w.Frame();

        var a = Draws.GetMatrices(Draws[0])[0];
        var b = Draws.GetMatrices(Draws[0])[1];
        for (var row = 0; row < 3; row++)
        {
            var sign = negatedRows.Contains(row) ? -1f : 1f;
            for (var col = 0; col < 3; col++)
            {
                Assert.Equal(sign * Element(a, row, col), Element(b, row, col));
            }
        }
    }

    [Fact]
    public void ClockwiseRotation_TurnsTheSpritesUpIntoRight()
    {
        var e = _w.Instanced(Bat);
        _w.Transforms.Get(e).rotation = MathF.PI / 2f;

        _w.Frame();

        // The sprite's local up (column 1) now points to +x.
        var m = Draws.GetMatrices(Draws[0])[0];
        Assert.Equal(0.16f, m.c1.x, 5);
        Assert.Equal(0f, m.c1.y, 5);
    }

    [Fact]
    public void MaterialIndicesPast128_GrowTheBufferTable()
    {
        var sprites = new List<string>();
        for (var i = 0; i < 130; i++)
        {
            _w.Content.Folder.Png($"Many/{i}.png", 2, 2);
            sprites.Add($"{{ 'texture': 'Many/{i}.png', 'rect': [0, 0, 2, 2] }}");
        }

        _w.Content.Folder.Json("Frame/Many.asset", $$"""
            { 'type': 'FrameContent', 'rendererLayer': 'Item', 'clips': [ { 'name': 'all', 'during': 1, 'sprites': [ {{string.Join(", ", sprites)}} ] } ] }
            """);
        Registry.LoadSpriteContent("Many");
        // Index 3 is the content just loaded, so this relies on DrawWorld having registered three
        // before it; frame 129 is the last of the 130.
        var last = Registry.GetFrameConent(3).GetSpriteUVInfo(0, 129);
        // A precondition: with a smaller index the table would not have to grow and the test would
        // prove nothing.
        Assert.True(last.matIndex >= 128, $"material index {last.matIndex}");
        var e = _w.Instanced(3);
        _w.Indices.Get(e).stateIndex = 129;

        _w.Frame();

        Assert.Same(Registry.GetMaterialInstance(last.matIndex).material, Draws[0].material);
        Assert.Equal(new Float4(0, 0, -0.5f, 1), Draws.GetMatrices(Draws[0])[0].c3);
    }

    [Fact]
    public void RunTwiceBeforeAPresent_KeepsTheFirstRunsDraws()
    {
        var e = _w.Instanced(Hero, 1f, 2f);
        _w.Frame();
        _w.Transforms.Get(e).position = new Float2(3f, 4f);
        _w.Indices.Get(e).stateIndex = 1;

        // The draws read the buffers in place, and the second walk refills them.
        _w.Group.Run();

        // One command per run, because Group.Run does not clear the list as a new frame does; each
        // must still show the position and uv of its own run.
        Assert.Equal(2, Draws.Count);
        Assert.Equal((1f, 2f), (Draws.GetMatrices(Draws[0])[0].c3.x, Draws.GetMatrices(Draws[0])[0].c3.y));
        Assert.Equal(Info(Hero).uv, Draws.GetVectorArray(Draws[0], UvId)[0]);
        Assert.Equal((3f, 4f), (Draws.GetMatrices(Draws[1])[0].c3.x, Draws.GetMatrices(Draws[1])[0].c3.y));
        Assert.Equal(Info(Hero, 0, 1).uv, Draws.GetVectorArray(Draws[1], UvId)[0]);
    }

    [Fact]
    public void WarmFrame_OfTwoBatches_AllocatesNothing()
    {
        // Every third sprite is a bat: 1000 bats fit one call, and 2000 heroes need two, of 1023
        // and 977.
        for (var i = 0; i < 3000; i++)
        {
            _w.Instanced(i % 3 == 0 ? Bat : Hero, i * 0.001f);
        }

        // Two frames let buffers and caches fill before measuring. The counter read afterwards
        // covers only this thread, so tests running in parallel do not disturb it.
        _w.Frame();
        _w.Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        _w.Frame();
        var frame = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, frame);
        // One slice of the bats, two of the heroes.
        Assert.Equal(3, Draws.Count);
    }

    /// <summary>
    /// Raw bits of the 16 floats, column by column. Unlike ==, this treats equal NaN bit patterns
    /// as equal and tells 0 from -0.
    /// </summary>
    private static int[] Bits(in Float4x4 m) =>
        new[] { m.c0, m.c1, m.c2, m.c3 }.SelectMany(c => new[] { c.x, c.y, c.z, c.w }).Select(BitConverter.SingleToInt32Bits).ToArray();

    /// <summary>
    /// Columns are stored, so the column is picked first. Any index other than 0 and 1 falls to the
    /// third entry, so callers keep to 0..2.
    /// </summary>
    private static float Element(in Float4x4 m, int row, int col)
    {
        var c = col switch { 0 => m.c0, 1 => m.c1, _ => m.c2 };
        return row switch { 0 => c.x, 1 => c.y, _ => c.z };
    }
}
