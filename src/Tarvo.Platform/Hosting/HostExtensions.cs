namespace Tarvo.Platform.Hosting;

/// <summary>
/// Objects of the layers above the platform that belong to one host and live as long as it does,
/// one per type (the game's model of the running level). The platform knows nothing of them; a
/// layer reaches its own object through the host it runs on, never through a static.
/// </summary>
public sealed class HostExtensions
{
    private readonly GameHost _host;
    private readonly Dictionary<Type, object> _objects = new();

    internal HostExtensions(GameHost host) => _host = host;

    /// <summary>The host's object of type <typeparamref name="T"/>, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T Get<T>(Func<GameHost, T> create) where T : class
    {
        if (_objects.TryGetValue(typeof(T), out var found)) return (T)found;
        ArgumentNullException.ThrowIfNull(create);
        var made = create(_host) ?? throw new InvalidOperationException($"The host's {typeof(T).Name} could not be made.");
        _objects.Add(typeof(T), made);
        return made;
    }
}
