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

    static Singleton()
    {
        // A subclass that keeps its own instance hands its accessor over from its static constructor.
        // Run that first, so this accessor can never make a second, empty object beside the subclass's.
        RuntimeHelpers.RunClassConstructor(typeof(T).TypeHandle);
    }

    public static T Instance => _subclassAccessor is { } accessor ? accessor() : DoubleCheckedLock.Get(ref _instance, mutex, Create);

    /// <summary>For a subclass that keeps its own instance: this class's accessor returns that one from now on.</summary>
    protected static void ShareSubclassInstance(Func<T> accessor) => _subclassAccessor = accessor;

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
