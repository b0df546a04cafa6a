using System.Reflection;
using System.Runtime.ExceptionServices;

namespace BattleCore.Engine.Framework;

/// <summary>
/// One process-wide <typeparamref name="T"/>, created on first access through its non-public
/// parameterless constructor, with explicit <see cref="Active"/> and <see cref="Release"/> steps that the
/// game calls around its use. <see cref="Instance"/> may be read from any thread; creation is locked.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>
{
    private static readonly object SyncRoot = new();
    private static T? _instance;

    public static T Instance
    {
        get
        {
            var existing = Volatile.Read(ref _instance);
            if (existing != null)
            {
                return existing;
            }

            lock (SyncRoot)
            {
                if (_instance == null)
                {
                    Volatile.Write(ref _instance, Create());
                }

                return _instance!;
            }
        }
    }

    /// <summary>Prepares the instance for use; runs before the first lookup.</summary>
    public virtual void Active()
    {
    }

    /// <summary>Gives back what the instance holds; it is unusable until <see cref="Active"/> runs again.</summary>
    public virtual void Release()
    {
    }

    private static T Create()
    {
        // A public constructor would let others make a second instance, so only a non-public one counts.
        var ctor = typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor == null)
        {
            throw new InvalidOperationException($"{typeof(T).Name} must declare a non-public parameterless constructor to be a singleton.");
        }

        try
        {
            return (T)ctor.Invoke(null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
