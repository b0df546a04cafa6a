namespace BattleCore.Engine.Ecs;

/// <summary>The reset hook of T as a delegate made once, so running it neither boxes nor allocates.</summary>
internal static class ResetHookCache<T>
    where T : struct
{
    internal delegate void ResetFn(ref T component);

    internal static readonly ResetFn? Hook = Create();

    private static ResetFn? Create()
    {
        if (!typeof(IResetHook<T>).IsAssignableFrom(typeof(T)))
        {
            return null;
        }

        // The hook only writes the slot it is given, so one boxed default instance serves every call.
        var instance = (IResetHook<T>)default(T);
        return instance.Reset;
    }
}
