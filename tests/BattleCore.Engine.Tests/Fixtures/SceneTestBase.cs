using BattleCore.Engine.Scene;

namespace BattleCore.Engine.Tests.Fixtures;

/// <summary>Starts and ends every test with an empty scene, a fresh frame clock and an empty hook log.</summary>
public abstract class SceneTestBase : IDisposable
{
    protected SceneTestBase() => ResetAll();

    /// <summary>Hooks received by <see cref="RecordingBehaviour"/>s, as "objectName.Hook".</summary>
    protected static List<string> Hooks => RecordingBehaviour.Hooks;

    public void Dispose()
    {
        ResetAll();
        GC.SuppressFinalize(this);
    }

    private static void ResetAll()
    {
        Scene.Scene.Clear();
        FrameLoop.ClearHandlers();
        FrameTime.Reset();
        HostMode.RunningAsGame = true;
        RecordingBehaviour.Hooks.Clear();
    }
}

/// <summary>A behaviour that writes each hook it receives to a shared log, tagged with its object's name.</summary>
public class RecordingBehaviour : Behaviour
{
    public static readonly List<string> Hooks = new();

    public Action? onUpdate;

    protected override void Awake() => Write("Awake");

    protected override void OnEnable() => Write("OnEnable");

    protected override void Start() => Write("Start");

    protected override void Update()
    {
        Write("Update");
        onUpdate?.Invoke();
    }

    protected override void LateUpdate() => Write("LateUpdate");

    protected override void OnDisable() => Write("OnDisable");

    protected override void OnDestroy() => Write("OnDestroy");

    private void Write(string hook) => Hooks.Add(sceneObject.name + "." + hook);
}
