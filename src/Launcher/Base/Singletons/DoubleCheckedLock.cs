namespace FirstPackage.Model;

/// <summary>
/// Creates a shared value once: a caller that finds it set takes it without the lock (an acquire load);
/// the creation runs only under the lock and is published with a release store. A creation that throws
/// leaves the slot empty, so the next caller tries again.
/// </summary>
internal static class DoubleCheckedLock
{
    public static T Get<T>(ref T? slot, object gate, Func<T> create) where T : class
    {
        var found = Volatile.Read(ref slot);
        if (found is not null)
        {
            return found;
        }
        lock (gate)
        {
            found = slot;
            if (found is null)
            {
                found = create();
                Volatile.Write(ref slot, found);
            }
            return found;
        }
    }
}
