namespace GameThreading;

/// <summary>An object that <see cref="ThreadManager"/> calls once per frame, in its late step, once registered with <see cref="ThreadManager.AddUpdate"/>.</summary>
public interface IUpdate
{
    void Update();
}
