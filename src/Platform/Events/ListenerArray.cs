using Platform.Logging;

namespace Platform.Events;

/// <summary>
/// Copy-on-write listener arrays: changing the list allocates a new array, so a raise that is under way
/// keeps walking the array it started with and raising never allocates.
/// </summary>
internal static class ListenerArray
{
    public static T[] Add<T>(T[] listeners, T listener)
        where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(listener);
        var grown = new T[listeners.Length + 1];
        Array.Copy(listeners, grown, listeners.Length);
        grown[^1] = listener;
        return grown;
    }

    /// <summary>Removes the last matching entry, as removing from a multicast delegate does.</summary>
    public static T[] Remove<T>(T[] listeners, T? listener)
        where T : Delegate
    {
        if (listener is null)
        {
            return listeners;
        }

        for (int i = listeners.Length - 1; i >= 0; i--)
        {
            if (listeners[i].Equals(listener))
            {
                if (listeners.Length == 1)
                {
                    return [];
                }

                var shrunk = new T[listeners.Length - 1];
                Array.Copy(listeners, 0, shrunk, 0, i);
                Array.Copy(listeners, i + 1, shrunk, i, listeners.Length - i - 1);
                return shrunk;
            }
        }

        return listeners;
    }

    public static T[] Cast<T>(Delegate[] listeners)
        where T : Delegate
    {
        if (listeners.Length == 0)
        {
            return [];
        }

        var typed = new T[listeners.Length];
        for (int k = 0; k < listeners.Length; k++)
        {
            typed[k] = (T)listeners[k];
        }

        return typed;
    }

    public static void ReportFailure(Exception e) =>
        Log.Exception(e, "in an event listener");
}
