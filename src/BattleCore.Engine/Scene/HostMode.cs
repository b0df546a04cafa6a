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
    /// The managed id of the thread that starts the program and runs <c>Main</c>: the runtime starts managed
    /// code on it before any other thread, so it always numbers it 1.
    /// </summary>
    public const int ProgramThreadId = 1;

    /// <summary>
    /// The managed id of the main thread: the one a host bound (the one that last ticked the frame loop,
    /// cleared the scene or started a host), and before any host bound one, the thread that started the
    /// program. So a thread the program starts can never take the role by being first, however early it runs.
    /// </summary>
    public static int MainThreadId
    {
        get
        {
            var bound = Volatile.Read(ref _mainThreadId);
            return bound != 0 ? bound : ProgramThreadId;
        }
    }

    /// <summary>True when the calling thread is the main one.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>True when the calling thread is not the main one.</summary>
    public static bool IsWorkerThread => !IsMainThread;

    /// <summary>Makes the calling thread the main thread. Hosts call it before their first frame.</summary>
    public static void BindMainThread() => Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);

    /// <summary>Forgets the bound main thread, as before any host ran; for tests.</summary>
    internal static void UnbindMainThread() => Volatile.Write(ref _mainThreadId, 0);
}
