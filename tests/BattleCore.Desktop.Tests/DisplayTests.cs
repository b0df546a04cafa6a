/*
 * Changes the shared window's display settings while it runs and reads its input devices over many
 * frames. Each test works on the window's thread, steps a few empty frames where a change needs
 * time to take effect, and returns plain values to assert on. The window outlives the test, so the
 * size and the frame cap are set back before leaving.
 */
using BattleCore.Desktop.Tests.Fixtures;
using BattleCore.Engine.Input;
using Raylib = Raylib_cs.Raylib;

namespace BattleCore.Desktop.Tests;

/// <summary>The window's display settings changed while it runs, and its devices read into the input layer.</summary>
[Collection(WindowCollection.Name)]
public class DisplayTests(WindowFixture window)
{
    /// <summary>
    /// Runs empty frames, so the window can handle pending events and size changes before its state
    /// is read.
    /// </summary>
    private static void Frames(DesktopBackend backend, int n)
    {
        for (var i = 0; i < n; i++)
        {
            backend.BeginFrame();
            backend.EndFrame();
        }
    }

    [SkippableFact]
    public void Fullscreen_CoversTheMonitor_AndLeavingItGivesBackTheWindowsSize()
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        var (monitor, full, during, after, windowed) = window.Run(backend =>
        {
            var monitor = Raylib.GetCurrentMonitor();
            backend.Fullscreen = true;
            Frames(backend, 2);
            var full = (backend.Fullscreen, backend.Width, backend.Height);
            // Asked for while fullscreen, this must change only the remembered windowed size; the
            // 320 x 240 appears once fullscreen is left.
            backend.Resize(320, 240);
            var during = backend.WindowedSize;
            backend.ToggleFullscreen();
            Frames(backend, 2);
            var after = (backend.Fullscreen, backend.Width, backend.Height);
            // Other tests compute pixel positions for the fixture's size, so it has to be
            // restored.
            backend.Resize(WindowFixture.Size, WindowFixture.Size);
            Frames(backend, 2);
            return ((Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)), full, during, after, backend.WindowedSize);
        });

        Assert.Equal((true, monitor.Item1, monitor.Item2), full);
        Assert.Equal((320, 240), during); // a size chosen in fullscreen waits for the window
        Assert.Equal((false, 320, 240), after);
        Assert.Equal((WindowFixture.Size, WindowFixture.Size), windowed);
    }

    [SkippableFact]
    public void VSyncAndTheFrameCap_ChangeWhileTheWindowRuns()
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        var (on, off, cap) = window.Run(backend =>
        {
            backend.VSync = true;
            var on = backend.VSync;
            backend.VSync = false;
            backend.FrameCap = 500;
            // One frame runs with the cap set and vertical sync off, so the values are read back
            // from a running window.
            Frames(backend, 1);
            var cap = backend.FrameCap;
            backend.FrameCap = 0;
            return (on, backend.VSync, cap);
        });

        Assert.Equal((true, false, 500), (on, off, cap));
    }

    [SkippableFact]
    public void TheWindowsDevices_AreReadEveryFrame_WithoutAllocating()
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        var (bytes, anyDown, pad) = window.Run(backend =>
        {
            var map = new InputMap();
            // One button bound to a key, a stick direction, a pad button and a mouse button makes
            // every update consult each kind of device.
            map.AddButton("Walk", Key.W, InputBinding.Of(GamepadAxis.LeftY, -1), GamepadButton.DPadUp, MouseButton.Left);
            var source = new WindowInputSource();
            // The first update comes before the byte count starts, so one-time setup is not
            // measured.
            map.Update(source);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var anyDown = false;
            for (var i = 0; i < 120; i++)
            {
                backend.BeginFrame();
                map.Update(source);
                // Once true, the flag stays true, so a single stray press in any of the 120 frames
                // fails the test.
                anyDown |= map.TryGetNewPress(out _) || map.Held(new InputButton(0));
                backend.EndFrame();
            }

            return (GC.GetAllocatedBytesForCurrentThread() - before, anyDown, map.Devices.GamepadConnected);
        });

        Assert.Equal(0, bytes);
        Assert.False(anyDown, "a control reads as down with nobody at the keyboard");
        Assert.False(pad, "a gamepad reads as connected under a virtual display");
    }
}
