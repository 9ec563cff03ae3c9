namespace Uwolnij.Engine;

/// <summary>The platform services the host hands to the game (store, network, sensors…), by interface type.</summary>
public sealed class Services
{
    readonly Dictionary<Type, object> _map = new();

    public void Add<T>(T service) where T : class => _map[typeof(T)] = service;

    public T Get<T>() where T : class =>
        _map.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} service was registered.");

    public T? Find<T>() where T : class => _map.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
