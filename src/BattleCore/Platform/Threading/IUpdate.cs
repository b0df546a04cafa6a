namespace GameThreading;

/// <summary>An object that <see cref="ThreadManager"/> calls once per frame, in its late step, once registered with <see cref="ThreadManager.AddUpdate"/>.</summary>
public interface IUpdate
{
    /// <summary>Called once per frame on the main thread, in the manager's late step, in order of registration.</summary>
    void Update();
}
