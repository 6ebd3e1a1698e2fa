using System.Reflection;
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

    public static T Instance => DoubleCheckedLock.Get(ref _instance, mutex, Create);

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
