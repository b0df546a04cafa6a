using System.Numerics;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Services;
using BattleCore.Engine.UI;
using Raylib_cs;
using Camera = BattleCore.Engine.Graphics.Camera;
using Color = BattleCore.Engine.Mathematics.Color;

namespace BattleCore.Desktop;

/// <summary>
/// The window and its renderer. Presents a frame's draws through <see cref="Camera.main"/> (or a default
/// camera when there is none): each run of consecutive instanced draws of one texture as one GL draw, every
/// single draw as one GL draw with the tint shader, then the overlay lines, then the HUD. Meshes are drawn
/// flat (a vertex's z is not drawn); an instance's matrix counts as a 2D transform with a depth. One per process; main thread only
/// (the thread that opened it owns the GL context).
/// </summary>
public sealed unsafe partial class DesktopBackend : IRenderBackend
{
    private static bool _open;

    private readonly SpritePipeline _sprites;
    private readonly TextureCache _textures;
    private readonly Camera _defaultCamera = new("Default");
    private RenderStats _stats;
    private string? _screenshotPath;
    private bool _logScreenshotFailure = true;
    private bool _inFrame;
    private bool _disposed;

    private DesktopBackend(WindowSettings settings)
    {
        Settings = settings;
        _textures = new TextureCache(settings.SmoothTextures);
        _sprites = new SpritePipeline(settings.AlphaCutoff) { FlushEvery = Math.Max(0, settings.InstanceFlushInterval) };
        Screen.safeAreaInsets = settings.SafeArea;
        SyncScreen();
    }

    /// <summary>The settings the window was opened with.</summary>
    public WindowSettings Settings { get; }

    /// <inheritdoc/>
    public RenderStats lastFrameStats { get; private set; }

    /// <inheritdoc/>
    public long framesPresented { get; private set; }

    /// <summary>
    /// Instances after which a long run of instanced sprites is handed to the driver (a flush) while the rest
    /// is still being set up, so a software rasteriser starts drawing early; 0 hands each frame over whole.
    /// </summary>
    public int InstanceFlushInterval
    {
        get => _sprites.FlushEvery;
        set => _sprites.FlushEvery = Math.Max(0, value);
    }

    /// <summary>Stopwatch ticks the last presented frame spent packing instances for the upload.</summary>
    internal long LastInstancePackTicks { get; private set; }

    /// <summary>Width of the window's drawing area in pixels.</summary>
    public int Width => Raylib.GetRenderWidth();

    /// <summary>Height of the window's drawing area in pixels.</summary>
    public int Height => Raylib.GetRenderHeight();

    /// <summary>True once the user closed the window or pressed the exit key.</summary>
    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>
    /// GL objects held for engine objects: one texture per live engine texture drawn so far. Meshes hold none
    /// (their corners go through uniforms); a texture's copy is deleted at the first frame after it is collected.
    /// </summary>
    public int GpuObjectCount => _textures.Count;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> saying why when it cannot.</summary>
    public static DesktopBackend Open(WindowSettings? settings = null)
    {
        if (!TryOpen(settings, out var backend, out var reason))
        {
            throw new InvalidOperationException(reason);
        }

        return backend!;
    }

    /// <summary>Opens the window, or says why not: no display, a window already open, or a failed start.</summary>
    public static bool TryOpen(WindowSettings? settings, out DesktopBackend? backend, out string reason)
    {
        settings ??= new WindowSettings();
        backend = null;
        if (_open)
        {
            reason = "A window is already open; the native library drives one window per process.";
            return false;
        }

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            reason = "No display: neither DISPLAY nor WAYLAND_DISPLAY is set.";
            return false;
        }

        if (settings.Width <= 0 || settings.Height <= 0)
        {
            reason = $"Window size {settings.Width} x {settings.Height} is not positive.";
            return false;
        }

        Raylib.SetTraceLogLevel(settings.VerboseNativeLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (settings.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (settings.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib.IsWindowReady())
        {
            reason = "The window could not be opened (no usable display or OpenGL 3.3 context).";
            return false;
        }

        _open = true;
        try
        {
            if (settings.Resizable && (settings.MinWidth > 0 || settings.MinHeight > 0))
            {
                Raylib.SetWindowMinSize(Math.Max(1, settings.MinWidth), Math.Max(1, settings.MinHeight));
            }

            backend = new DesktopBackend(settings) { FrameCap = Math.Max(0, settings.TargetFps), Fullscreen = settings.Fullscreen };
        }
        catch (Exception e)
        {
            Raylib.CloseWindow();
            _open = false;
            reason = e.Message;
            return false;
        }

        // The platform services copy to the window's clipboard while it is open.
        HostServices.WindowClipboard = new WindowClipboard();
        reason = string.Empty;
        return true;
    }

    /// <inheritdoc/>
    public void BeginFrame()
    {
        ThrowIfDisposed();
        if (_inFrame)
        {
            throw new InvalidOperationException("BeginFrame was called twice without EndFrame.");
        }

        _inFrame = true;
        _stats = default;
        _textures.FreeCollected();
        SyncScreen();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToNative(RenderingCamera.backgroundColor));
    }

    /// <inheritdoc/>
    public void Present(DrawList draws, DebugLines lines, HudText hud)
    {
        ArgumentNullException.ThrowIfNull(draws);
        if (!_inFrame)
        {
            throw new InvalidOperationException("Present needs BeginFrame first.");
        }

        var camera = RenderingCamera;
        var view = camera.GetPixelRect(Width, Height);
        var viewProjection = camera.GetViewProjection(view.width / view.height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport((int)view.x, (int)view.y, (int)view.width, (int)view.height);
        DrawSprites(draws, camera, viewProjection);
        if (lines is not null)
        {
            DrawLines(lines, viewProjection);
        }

        Rlgl.Viewport(0, 0, Width, Height);
        DrawCanvases(Graphics.uiDrawList);
        if (hud is not null)
        {
            DrawHud(hud);
        }
    }

    /// <summary>
    /// Hands the frame's draws to the driver now, without waiting for them; <see cref="EndFrame"/> still shows
    /// the frame. Lets the caller do other work while a software rasteriser draws.
    /// </summary>
    public void Flush()
    {
        if (!_inFrame)
        {
            throw new InvalidOperationException("Flush needs BeginFrame first.");
        }

        Rlgl.DrawRenderBatchActive();
        GlFlush.Run();
    }

    /// <inheritdoc/>
    public void EndFrame()
    {
        if (!_inFrame)
        {
            throw new InvalidOperationException("EndFrame needs BeginFrame first.");
        }

        Rlgl.DrawRenderBatchActive();
        if (_screenshotPath is not null)
        {
            SaveScreenshot(_screenshotPath);
            _screenshotPath = null;
        }

        Raylib.EndDrawing();
        _inFrame = false;
        lastFrameStats = _stats;
        framesPresented++;
    }

    /// <inheritdoc/>
    public void RequestScreenshot(string path) => RequestScreenshot(path, logFailure: true);

    /// <summary>
    /// Saves the frame being drawn to <paramref name="path"/> at its end. A caller that reads
    /// <see cref="ScreenshotError"/> and reports it itself passes false, so the failure is said once.
    /// </summary>
    public void RequestScreenshot(string path, bool logFailure)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshotPath = path;
        _logScreenshotFailure = logFailure;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_inFrame)
        {
            Raylib.EndDrawing();
            _inFrame = false;
        }

        _sprites.Dispose();
        _textures.Dispose();
        HostServices.WindowClipboard = null;
        Raylib.CloseWindow();
        _open = false;
    }

    private Camera RenderingCamera => Camera.main ?? _defaultCamera;

    private void DrawSprites(DrawList draws, Camera camera, in Engine.Mathematics.Float4x4 viewProjection)
    {
        LastInstancePackTicks = 0;
        if (draws.Count != 0)
        {
            _sprites.Draw(draws, camera, viewProjection, _textures, ref _stats);
            LastInstancePackTicks = _sprites.LastPackTicks;
        }
    }

    // Lines go through the native batch, which applies the matrices current when it is flushed.
    private void DrawLines(DebugLines lines, in Engine.Mathematics.Float4x4 viewProjection)
    {
        if (lines.Count == 0)
        {
            return;
        }

        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(SpritePipeline.ToGl(viewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        foreach (ref readonly var line in lines.lines)
        {
            Raylib.DrawLine3D(line.start, line.end, ToNative(line.color));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        _stats.debugLines += lines.Count;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    internal static Raylib_cs.Color ToNative(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
