using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace FirstPackage.Model;

/// <summary>
/// A plain class with one shared instance for the life of the process, made with its parameterless
/// constructor on first use. Safe for concurrent first use: the constructor runs once, under the lock,
/// and a caller that finds the instance without the lock sees it fully constructed.
/// </summary>
public class Singleton<T> where T : class, new()
{
    private static T? _instance;
    private static readonly object mutex = new();
    private static Func<T>? _subclassAccessor;
    private static int _subclassLookedFor;

    public static T Instance => SubclassAccessor() is { } accessor ? accessor() : DoubleCheckedLock.Get(ref _instance, mutex, Create);

    /// <summary>For a subclass that keeps its own instance: this class's accessor returns that one from now on.</summary>
    protected static void ShareSubclassInstance(Func<T> accessor) => Volatile.Write(ref _subclassAccessor, accessor);

    // A subclass that keeps its own instance hands its accessor over from its static constructor. That
    // constructor has run (or another thread's run of it has been waited for) before the accessor is
    // looked at, so this class never makes a second, empty object beside the subclass's.
    private static Func<T>? SubclassAccessor()
    {
        if (Volatile.Read(ref _subclassLookedFor) == 0)
        {
            RuntimeHelpers.RunClassConstructor(typeof(T).TypeHandle);
            Volatile.Write(ref _subclassLookedFor, 1);
        }
        return Volatile.Read(ref _subclassAccessor);
    }

    // A throwing constructor leaves the instance unset, so the next access tries again; its own error reaches the caller.
    private static T Create()
    {
        try
        {
            return new T();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
