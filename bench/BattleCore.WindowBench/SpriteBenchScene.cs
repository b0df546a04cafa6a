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
/// (the draw system, the frame's draw list, one GL instanced call per 1023) and one call each through
/// Raylib's own textured quads (DrawTexturePro into its vertex batch). Setup makes the sprites; each
/// measured frame is update (move and animate, not timed), then draw. Prints a table.
/// </summary>
internal sealed class SpriteBenchScene(int sprites, int frames) : IDisposable
{
    private const int Warmup = 60;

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

    /// <summary>Runs both paths, moving and standing, and returns the table as Markdown.</summary>
    public string Run(DesktopBackend backend)
    {
        var ours = Measure(backend, moving: true, Path.Instanced);
        var oursStill = Measure(backend, moving: false, Path.Instanced);
        var theirs = Measure(backend, moving: true, Path.Quads);
        var theirsDefault = Measure(backend, moving: true, Path.QuadsDefaultBatch);
        var inv = CultureInfo.InvariantCulture;
        var w = new StringWriter(inv);
        w.WriteLine($"{sprites} sprites of one sheet, {frames} frames after {Warmup} warm-up, {backend.Width} x {backend.Height}, vsync off");
        w.WriteLine();
        w.WriteLine("| Path | CPU before the driver (ms) | per sprite (ns) | in the driver (ms) | whole frame (ms) | GL draw calls |");
        w.WriteLine("|---|---:|---:|---:|---:|---:|");
        Row(w, "ours, instanced, moving (full path)", ours);
        Row(w, "ours, instanced, standing (cached path)", oursStill);
        Row(w, "DrawTexturePro per sprite, moving, one batch", theirs);
        Row(w, "DrawTexturePro per sprite, moving, default batch", theirsDefault);
        w.WriteLine();
        w.WriteLine(string.Create(inv,
            $"DrawTexturePro / ours: CPU before the driver {theirs.Queue / ours.Queue:F1}x (moving), {theirs.Queue / oursStill.Queue:F1}x (standing); whole frame {theirs.Frame / ours.Frame:F2}x"));
        return w.ToString();

        void Row(StringWriter s, string name, Result r) => s.WriteLine(string.Create(inv,
            $"| {name} | {r.Queue:F2} | {r.Queue * 1e6 / sprites:F0} | {r.Driver:F2} | {r.Frame:F2} | {r.DrawCalls} |"));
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

    private Result Measure(DesktopBackend backend, bool moving, Path path)
    {
        // A batch that holds every quad keeps Raylib from flushing to the driver inside the loop, so the
        // loop's time is its own CPU cost; the default batch flushes every 8192 quads.
        var batch = path == Path.Quads ? Rlgl.LoadRenderBatch(1, sprites + 16) : default;
        double queue = 0, driver = 0, frame = 0;
        var calls = 0;
        for (var f = 0; f < Warmup + frames; f++)
        {
            if (moving)
            {
                Move();
            }

            long t0, t1;
            if (path == Path.Instanced)
            {
                t0 = Stopwatch.GetTimestamp();
                G.ClearFrame();
                _draw.Run();
                t1 = Stopwatch.GetTimestamp();
                backend.BeginFrame();
                backend.Present(G.drawList, G.debugLines, G.hudText);
            }
            else
            {
                backend.BeginFrame();
                BeginQuads(backend);
                unsafe
                {
                    if (path == Path.Quads)
                    {
                        Rlgl.SetRenderBatchActive(&batch);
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
            if (f >= Warmup)
            {
                queue += Ms(t1 - t0);
                driver += Ms(t2 - t1);
                frame += Ms(t3 - t0);
                calls = path == Path.Instanced ? backend.lastFrameStats.drawCalls : path == Path.Quads ? 1 : (sprites + 8191) / 8192;
            }
        }

        if (path == Path.Quads)
        {
            Rlgl.UnloadRenderBatch(batch);
        }

        return new Result(queue / frames, driver / frames, frame / frames, calls);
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

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private enum Path
    {
        Instanced,
        Quads,
        QuadsDefaultBatch,
    }

    private readonly record struct Result(double Queue, double Driver, double Frame, int DrawCalls);
}
