using BattleCore.Engine.Scene;
using BattleCore.Engine.Services;
using BattleCore.Engine.Services.Web;
using BattleCore.Engine.Tests.Fixtures;
using BattleCore.Platform.Desktop.Preferences;

namespace BattleCore.Tests.Fixtures;

/// <summary>
/// Host services on a throw-away data folder with scripted Facebook, Apple and attribution clients, a
/// recording log and a fresh scene; disposing puts the defaults back and deletes the folder.
/// </summary>
public abstract class PlatformScope : IDisposable
{
    protected PlatformScope(Uri? graphAddress = null)
    {
        ResetScene();
        Journal = new List<string>();
        Facebook = new ScriptedFacebookClient(Journal);
        Attribution = new ScriptedAttributionClient(Journal);
        Configure(graphAddress);
        Log.Sink = LogSink;
    }

    private SqlitePlayerPrefs? _store;

    protected TempFolder Temp { get; } = new();

    protected RecordingLogSink LogSink { get; } = new();

    /// <summary>Calls of the scripted Facebook and attribution clients, in the order they came.</summary>
    protected List<string> Journal { get; }

    protected ScriptedFacebookClient Facebook { get; }

    protected ScriptedAppleClient Apple { get; } = new();

    protected ScriptedAttributionClient Attribution { get; }

    protected IEnumerable<string> Lines => LogSink.Lines.Select(l => l.Message);

    protected IEnumerable<string> Warnings => LogSink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    public void Dispose()
    {
        Cleanup();
        HostServices.Reset();
        _store?.Dispose();
        MainThreadCallbacks.Clear();
        Log.Sink = null!;
        ResetScene();
        Temp.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs first when the test ends; for what a derived fixture owns.</summary>
    protected virtual void Cleanup()
    {
    }

    /// <summary>A new host session on the same data folder, as after a restart of the game.</summary>
    protected void Restart(Uri? graphAddress = null)
    {
        HostServices.Reset();
        _store?.Dispose();
        Configure(graphAddress);
    }

    protected static void Tick() => FrameLoop.Tick(0.016f);

    private void Configure(Uri? graphAddress)
    {
        HostServices.Configure(new ServiceSettings
        {
            DataFolder = Temp.Path,
            Facebook = new() { GraphAddress = graphAddress ?? new Uri("https://graph.example.com") },
            Downloads = new TextureDownloadSettings { Timeout = TimeSpan.FromSeconds(5) },
        });
        // The game's lasting store, as the desktop program plugs it in.
        HostServices.Preferences = _store = new SqlitePlayerPrefs(HostServices.DataFile);
        HostServices.Facebook = Facebook;
        HostServices.SignInWithApple = Apple;
        HostServices.Attribution = Attribution;
    }

    private static void ResetScene()
    {
        Scene.Clear();
        FrameLoop.ClearHandlers();
        FrameTime.Reset();
        HostMode.RunningAsGame = true;
    }
}
