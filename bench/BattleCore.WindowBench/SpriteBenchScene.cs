using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BattleCore.Desktop;
using BattleCore.Engine.Content;
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameComponents.Rendering;
using GameContent;
using GameSystems.Rendering;
using Raylib_cs;
using Camera = BattleCore.Engine.Graphics.Camera;
using G = BattleCore.Engine.Graphics.Graphics;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace BattleCore.WindowBench;

/// <summary>
/// The window benchmark: the same animated, moving sprites of one sheet drawn through our instanced path
/// (the draw system, the frame's draw list, the window's packed instances) and one call each through
/// Raylib's own textured quads (DrawTexturePro into its vertex batch). Setup makes the sprites; each
/// measured frame is update (move and animate, not timed), then draw. Prints a table.
/// "CPU before the driver" is every per-sprite step on the main thread up to the data the GL copies: for
/// Raylib the DrawTexturePro loop, which writes its quads' vertices; for ours the draw system, the draw
/// list and the window's packing of each instance into its upload (done inside the present, timed there).
/// The GL copies of both uploads and all later GL work count as "in the driver".
/// </summary>
internal sealed class SpriteBenchScene(int sprites, int frames) : IDisposable
{
    private const int OneBufferCapacity = 32 * 1023;

    private const int Warmup = 60;
    private const int Block = 20;
    private const int Settle = 3;

    private EntityWorld _world = null!;
    private SystemGroup _draw = null!;
    private ComponentPool<TransformComponent> _transforms = null!;
    private ComponentPool<SpriteIndexComponent> _indices = null!;
    private Float2[] _home = null!;
    private RlTexture _texture;
    private int _content;
    private float _time;

    public void Setup()
    {
        RenderLayerMgr.Instance.Active();
        FrameContentMgr.Instance.Active();
        FrameContentMgr.Instance.LoadSpriteContent("Bat");
        FrameContentMgr.Instance.GetFrameConent("Bat", ref _content);
        var walk = FrameContentMgr.Instance.GetFrameConent(_content).GetAnimStateByName("walk");

        var config = WorldConfig.Default;
        config.Entities = sprites + 16;
        config.PoolDenseSize = sprites + 16;
        _world = new EntityWorld(config);
        _transforms = _world.GetPool<TransformComponent>();
        _indices = _world.GetPool<SpriteIndexComponent>();
        var instances = _world.GetPool<SpriteInstanceComponent>();
        _home = new Float2[sprites];
        var random = new XorShift32(3);
        for (var i = 0; i < sprites; i++)
        {
            var e = _world.NewEntity();
            _home[i] = new Float2((float)random.NextDouble() * 30f - 15f, (float)random.NextDouble() * 16f - 8f);
            _transforms.Add(e).position = _home[i];
            ref var s = ref _indices.Add(e);
            s.index = _content;
            s.state = walk;
            s.stateIndex = i % 4;
            instances.Add(e);
        }

        Camera.main = new Camera("Bench") { orthographicSize = 9f, backgroundColor = new Engine.Mathematics.Color(0.08f, 0.1f, 0.09f, 1f) };
        _draw = new SystemGroup(_world).Add(new DrawSpriteInstanceSystem());
        _draw.Init();
        var sheet = FrameContentMgr.Instance.GetFrameConent(_content).GetSpriteUVInfo(walk, 0).sprite.texture;
        _texture = LoadNative(sheet);
    }

    /// <summary>
    /// Runs every path in blocks of frames, the blocks of all paths interleaved, so a change in the machine's
    /// load touches every row alike; returns the table as Markdown.
    /// </summary>
    public string Run(DesktopBackend backend, int[] flushIntervals)
    {
        var paths = new List<(string Name, Path Path, bool Moving, int Flush)>();
        foreach (var flush in flushIntervals)
        {
            // The setting: at most that many instances a piece, and a shorter frame in halves of at least 2048.
            var how = flush > 0 ? string.Create(CultureInfo.InvariantCulture, $"flush setting {flush}") : "no mid-frame flush";
            paths.Add(($"ours, moving (full path), {how}", Path.Instanced, true, flush));
            paths.Add(($"ours, standing (cached path), {how}", Path.Instanced, false, flush));
        }

        paths.Add(("DrawTexturePro per sprite, moving, one batch", Path.Quads, true, 0));
        paths.Add(("DrawTexturePro per sprite, moving, default batch", Path.QuadsDefaultBatch, true, 0));

        var results = new Result[paths.Count];
        var batch = Rlgl.LoadRenderBatch(1, sprites + 16);
        try
        {
            for (var p = 0; p < paths.Count; p++)
            {
                Measure(backend, paths[p].Path, paths[p].Moving, paths[p].Flush, ref batch, Warmup);
            }

            var rounds = Math.Max(1, frames / Block);
            for (var round = 0; round < rounds; round++)
            {
                for (var p = 0; p < paths.Count; p++)
                {
                    // The first frames after a switch settle the caches of the path; they are not counted.
                    Measure(backend, paths[p].Path, paths[p].Moving, paths[p].Flush, ref batch, Settle);
                    results[p] += Measure(backend, paths[p].Path, paths[p].Moving, paths[p].Flush, ref batch, Block);
                }
            }
        }
        finally
        {
            Rlgl.UnloadRenderBatch(batch);
        }

        var inv = CultureInfo.InvariantCulture;
        var w = new StringWriter(inv);
        var measured = results[0].Frames;
        w.WriteLine($"{sprites} sprites of one sheet, {measured} frames a path in blocks of {Block} (after {Warmup} warm-up), {backend.Width} x {backend.Height}, vsync off");
        if (sprites > OneBufferCapacity)
        {
            // One sheet's instanced buffer holds a fixed number a frame; past it our rows draw fewer
            // sprites than Raylib's, so they are not equal work and say so.
            w.WriteLine($"CAPPED: our instanced rows draw {OneBufferCapacity} of the {sprites} sprites (one sheet's buffer per frame); Raylib's rows draw all {sprites}. Compare equal work at --sprites {OneBufferCapacity} or fewer.");
        }

        w.WriteLine();
        w.WriteLine("| Path | CPU before the driver (ms) | per sprite (ns) | of it, draw system (ns) | of it, packing (ns) | in the driver (ms) | whole frame (ms) | GL draw calls |");
        w.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        for (var p = 0; p < paths.Count; p++)
        {
            var r = results[p];
            var capped = sprites > OneBufferCapacity && paths[p].Name.Contains("ours", StringComparison.Ordinal) ? " (capped)" : "";
            w.WriteLine(string.Create(inv,
                $"| {paths[p].Name}{capped} | {r.Queue / r.Frames:F2} | {PerSprite(r.Queue, r):F0} | {PerSprite(r.Walk, r):F0} | {PerSprite(r.Pack, r):F0} | {r.Driver / r.Frames:F2} | {r.Whole / r.Frames:F2} | {r.DrawCalls} |"));
        }

        w.WriteLine();
        var theirs = results[^2];
        for (var p = 0; p + 1 < paths.Count - 1; p += 2)
        {
            var moving = results[p];
            var standing = results[p + 1];
            w.WriteLine(string.Create(inv,
                $"DrawTexturePro one batch / ours ({paths[p].Name[(paths[p].Name.LastIndexOf(',') + 2)..]}): CPU {theirs.Queue / moving.Queue:F1}x (moving), {theirs.Queue / standing.Queue:F1}x (standing), draw system alone {theirs.Queue / moving.Walk:F1}x (moving); whole frame {theirs.Whole / moving.Whole:F2}x (moving), {theirs.Whole / standing.Whole:F2}x (standing)"));
        }

        return w.ToString();
    }

    public void Dispose()
    {
        if (_texture.Id != 0)
        {
            Raylib.UnloadTexture(_texture);
        }

        _draw?.Destroy();
        _world?.Destroy();
        FrameContentMgr.Instance.Release();
        RenderLayerMgr.Instance.Release();
        Camera.main = null;
    }

    private static RlTexture LoadNative(Engine.Graphics.Texture2D texture)
    {
        unsafe
        {
            fixed (byte* p = texture.pixels)
            {
                var image = new Image { Data = p, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var t = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(t, TextureFilter.Point);
                return t;
            }
        }
    }

    private Result Measure(DesktopBackend backend, Path path, bool moving, int flush, ref RenderBatch batch, int count)
    {
        // A batch that holds every quad keeps Raylib from flushing to the driver inside the loop, so the
        // loop's time is its own CPU cost; the default batch flushes every 8192 quads.
        backend.InstanceFlushInterval = flush;
        var r = default(Result);
        for (var f = 0; f < count; f++)
        {
            if (moving)
            {
                Move();
            }

            long t0, t1, pack = 0;
            if (path == Path.Instanced)
            {
                // Begun before the clock starts, as Raylib's rows are, so both time the same span.
                backend.BeginFrame();
                t0 = Stopwatch.GetTimestamp();
                G.ClearFrame();
                _draw.Run();
                t1 = Stopwatch.GetTimestamp();
                backend.Present(G.drawList, G.debugLines, G.hudText);
                pack = backend.LastInstancePackTicks;
            }
            else
            {
                backend.BeginFrame();
                BeginQuads(backend);
                unsafe
                {
                    if (path == Path.Quads)
                    {
                        fixed (RenderBatch* b = &batch)
                        {
                            Rlgl.SetRenderBatchActive(b);
                        }
                    }
                }

                t0 = Stopwatch.GetTimestamp();
                DrawQuads();
                t1 = Stopwatch.GetTimestamp();
            }

            Rlgl.DrawRenderBatchActive();
            var t2 = Stopwatch.GetTimestamp();
            unsafe
            {
                if (path == Path.Quads)
                {
                    Rlgl.SetRenderBatchActive(null);
                }
            }

            Rlgl.EnableBackfaceCulling();
            backend.EndFrame();
            var t3 = Stopwatch.GetTimestamp();
            G.ClearFrame();
            r.Walk += Ms(t1 - t0);
            r.Pack += Ms(pack);
            r.Queue += Ms(t1 - t0 + pack);
            r.Driver += Ms(t2 - t1 - pack);
            r.Whole += Ms(t3 - t0);
            r.Frames++;
            r.DrawCalls = path == Path.Instanced ? backend.lastFrameStats.batches : path == Path.Quads ? 1 : (sprites + 8191) / 8192;
        }

        return r;
    }

    // Every sprite bobs on its own small circle and steps its walk frame, so both paths redo every quad.
    private void Move()
    {
        _time += 1f / 60f;
        var raw = _transforms.RawComponents;
        var slots = _transforms.RawSlots;
        for (var e = 0; e < _home.Length; e++)
        {
            var (s, c) = MathF.SinCos(_time * 2f + e);
            ref var t = ref raw[slots[e]];
            t.position = _home[e] + new Float2(c * 0.3f, s * 0.3f);
            t.isFlipX = c < 0f;
            _indices.Get(e).stateIndex = ((int)(_time * 8f) + e) & 3;
        }
    }

    // The view of our camera for Raylib's batch; the y-up view turns the quads' winding over, so culling goes off.
    private static void BeginQuads(DesktopBackend backend)
    {
        var view = Camera.main!.GetViewProjection(backend.Width / (float)backend.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.ToNumerics()));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
    }

    // The same quads through Raylib's batch: source rectangle from the frame's uv (flipped, as the view is y-up).
    private void DrawQuads()
    {
        var registry = FrameContentMgr.Instance;
        var raw = _transforms.RawComponents;
        var slots = _transforms.RawSlots;
        var tw = (float)_texture.Width;
        var th = (float)_texture.Height;
        for (var e = 0; e < _home.Length; e++)
        {
            ref readonly var t = ref raw[slots[e]];
            ref readonly var s = ref _indices.Get(e);
            ref readonly var info = ref registry.GetFrameConent(s.index).GetSpriteUVInfo(s.state, s.stateIndex);
            var u = info.uv;
            var w = u.x * tw;
            var h = u.y * th;
            var source = new Rectangle(u.z * tw, th - (u.w * th) - h, t.isFlipX ? -w : w, -h);
            var dest = new Rectangle(t.position.x, t.position.y, info.size.x, info.size.y);
            Raylib.DrawTexturePro(_texture, source, dest, new Vector2(info.size.x * 0.5f, info.size.y * 0.5f), 0f, RlColor.White);
        }
    }

    private double PerSprite(double ms, in Result r) => ms / r.Frames * 1e6 / sprites;

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private enum Path
    {
        Instanced,
        Quads,
        QuadsDefaultBatch,
    }

    private struct Result
    {
        public double Walk;
        public double Pack;
        public double Queue;
        public double Driver;
        public double Whole;
        public int Frames;
        public int DrawCalls;

        public static Result operator +(Result a, Result b) => new()
        {
            Walk = a.Walk + b.Walk,
            Pack = a.Pack + b.Pack,
            Queue = a.Queue + b.Queue,
            Driver = a.Driver + b.Driver,
            Whole = a.Whole + b.Whole,
            Frames = a.Frames + b.Frames,
            DrawCalls = b.DrawCalls,
        };
    }
}
