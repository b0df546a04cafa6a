using System.Reflection;
using System.Runtime.ExceptionServices;

namespace GameThreading;

/// <summary>
/// Base of the plain process-wide singletons: one <typeparamref name="T"/>, created on first access through
/// its non-public parameterless constructor, so that nobody but this base makes one. Lives until the process
/// ends. <see cref="Instance"/> may be read from any thread; creation is serialised per closed type. The one
/// base of the plain singletons: the platform manager and the content registries, whose own <c>Active</c> and
/// <c>Release</c> steps bracket their use, derive from it.
/// </summary>
public abstract class SingleClass<T> where T : class
{
    /// <summary>The parameter list of the constructor that is looked up: none.</summary>
    public static readonly Type[] EmptyTypes = Type.EmptyTypes;

    private static readonly object syncRoot = new();
    private static T? instance;

    /// <summary>True once <see cref="Instance"/> was made; lets a host restart what the instance holds without making it.</summary>
    public static bool HasInstance => Volatile.Read(ref instance) != null;

    /// <summary>The one instance, made on first access; a constructor that throws leaves none, so the next access tries again.</summary>
    public static T Instance
    {
        get
        {
            var existing = Volatile.Read(ref instance);
            if (existing != null)
            {
                return existing;
            }

            lock (syncRoot)
            {
                if (instance == null)
                {
                    Volatile.Write(ref instance, Create());
                }

                return instance!;
            }
        }
    }

    private static T Create()
    {
        // Only a non-public constructor counts: a public one would let anyone make a second instance.
        var ctor = typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, binder: null, EmptyTypes, modifiers: null);
        if (ctor == null)
        {
            throw new InvalidOperationException("class must contain a private constructor");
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
