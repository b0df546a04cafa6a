namespace BattleCore.Engine.Scene;

/// <summary>
/// How the engine is hosted: as a game (the desktop host, the headless runner, the demo) or by an edit-time
/// tool, and which thread is the main one. <see cref="MainThreadId"/> may be read from any thread.
/// </summary>
public static class HostMode
{
    private static int _mainThreadId;

    /// <summary>
    /// True while the engine runs as a game; false in an edit-time tool (and in tests that ask for edit-time
    /// behaviour), where objects created on demand are not kept across scene changes.
    /// </summary>
    public static bool RunningAsGame { get; set; } = true;

    /// <summary>
    /// The managed id of the thread that runs the frame loop: the one that last ticked it, cleared the scene or
    /// started a host. 0 until then.
    /// </summary>
    public static int MainThreadId => Volatile.Read(ref _mainThreadId);

    /// <summary>
    /// True when the calling thread is not the main one: another thread than the bound one, or, before one is
    /// bound, a pool thread.
    /// </summary>
    public static bool IsWorkerThread
    {
        get
        {
            var main = MainThreadId;

            // Until a host binds its thread only pool threads are known not to be it.
            return main == 0 ? Thread.CurrentThread.IsThreadPoolThread : main != Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Makes the calling thread the main thread. Hosts call it before their first frame.</summary>
    public static void BindMainThread() => Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);

    /// <summary>Forgets the main thread, as before any host ran; for tests.</summary>
    internal static void UnbindMainThread() => Volatile.Write(ref _mainThreadId, 0);
}
