namespace Tarvo.Events;

/// <summary>
/// The ordered callback list behind one static event (a channel or a static event of a game
/// class). The list lives for the whole process and is never cleared.
/// <para>Contract:</para>
/// <list type="bullet">
/// <item><see cref="Add"/> appends; the same callback may be added several times and then runs once per entry.</item>
/// <item><see cref="Remove"/> takes out the last entry equal to the callback (same receiver and method),
/// or changes nothing when there is none.</item>
/// <item>Neither ever changes an array in place: each builds a new array and installs it with a
/// compare-and-swap against the array it read, retrying from the newer one when another thread
/// installed one in between. Both are therefore safe from any thread without a lock.</item>
/// <item><see cref="Snapshot"/> answers the array installed at that moment. It is never changed
/// afterwards, so a raise that walks it is unaffected by callbacks that add or remove during the
/// raise; those changes reach only later raises. Taking and walking a snapshot allocates nothing.</item>
/// </list>
/// </summary>
public sealed class CallbackList<TCallback> where TCallback : Delegate
{
    private TCallback[] _callbacks = [];

    /// <summary>Appends a callback; null is ignored, as with ordinary C# events.</summary>
    public void Add(TCallback? callback)
    {
        if (callback is null) return;
        while (true)
        {
            var current = Volatile.Read(ref _callbacks);
            var next = new TCallback[current.Length + 1];
            Array.Copy(current, next, current.Length);
            next[current.Length] = callback;
            if (ReferenceEquals(Interlocked.CompareExchange(ref _callbacks, next, current), current)) return;
        }
    }

    /// <summary>Removes the last entry equal to <paramref name="callback"/>; nothing happens when none is.</summary>
    public void Remove(TCallback? callback)
    {
        if (callback is null) return;
        while (true)
        {
            var current = Volatile.Read(ref _callbacks);
            int index = Array.LastIndexOf(current, callback);
            if (index < 0) return;
            var next = current.Length == 1 ? [] : new TCallback[current.Length - 1];
            Array.Copy(current, 0, next, 0, index);
            Array.Copy(current, index + 1, next, index, current.Length - index - 1);
            if (ReferenceEquals(Interlocked.CompareExchange(ref _callbacks, next, current), current)) return;
        }
    }

    /// <summary>The callbacks subscribed right now, in subscription order; the span stays valid and unchanged for good.</summary>
    public ReadOnlySpan<TCallback> Snapshot() => Volatile.Read(ref _callbacks);
}
