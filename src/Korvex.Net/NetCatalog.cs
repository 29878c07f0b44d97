namespace Korvex.Net;

/// <summary>
/// What a peer knows of the game's networked classes: the handler of every command and remote-call
/// identifier, and the class names with their channels that peers compare when a client connects.
/// Each networked class registers itself once through <see cref="Add{T}"/>; identifiers must be unique.
/// </summary>
public sealed class NetCatalog
{
    internal sealed record Entry(uint Id, string Name, Type Class, bool IsCommand, Action<Networked, NetReader> Handler);

    private readonly Dictionary<uint, Entry> _calls = new();
    private readonly SortedDictionary<string, int> _classes = new(StringComparer.Ordinal);
    private readonly HashSet<Type> _added = new();
    private readonly Dictionary<Type, int> _classChannels = new();

    /// <summary>The registered class names and their channels, by name.</summary>
    public IReadOnlyDictionary<string, int> Classes => _classes;

    /// <summary>Runs the class's own registration, once per catalog.</summary>
    public void Add<T>() where T : Networked, INetworkedClass
    {
        if (!_added.Add(typeof(T))) return;
        _classChannels[typeof(T)] = T.ClassChannel;
        T.RegisterNetworking(this);
    }

    /// <summary>Registers a command declared as a message type; its handler checks the side, reads the arguments and runs the body.</summary>
    public void Command<TOwner, T>() where TOwner : Networked, INetworkedClass where T : struct, INetCommand<TOwner, T> =>
        RegisterCommand<TOwner>(T.Id, T.Name, static (owner, args) =>
        {
            if (!owner.AcceptCommand(T.Name)) return;
            T.Run(owner, T.Read(args));
        });

    /// <summary>Registers a remote call declared as a message type.</summary>
    public void RemoteCall<TOwner, T>() where TOwner : Networked, INetworkedClass where T : struct, INetRemoteCall<TOwner, T> =>
        RegisterRemoteCall<TOwner>(T.Id, T.Name, static (owner, args) =>
        {
            if (!owner.AcceptRemoteCall(T.Name)) return;
            T.Run(owner, T.Read(args));
        });

    /// <summary>Enters <typeparamref name="T"/> in the table peers compare, under <paramref name="name"/> on its declared channel.</summary>
    public void RegisterClass<T>(string name) where T : Networked, INetworkedClass => RegisterClass(name, T.ClassChannel);

    /// <summary>The declared channel of a class added here; 0 for any other.</summary>
    public int ChannelOf(Type cls) => _classChannels.GetValueOrDefault(cls);

    public void RegisterCommand<T>(uint id, string name, Action<T, NetReader> handler) where T : Networked =>
        Register(id, name, typeof(T), isCommand: true, (c, r) => handler((T)c, r));

    public void RegisterRemoteCall<T>(uint id, string name, Action<T, NetReader> handler) where T : Networked =>
        Register(id, name, typeof(T), isCommand: false, (c, r) => handler((T)c, r));

    /// <summary>Enters a class in the table peers compare; a client whose table differs is refused.</summary>
    public void RegisterClass(string name, int channel)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a networked class needs a name", nameof(name));
        if (_classes.TryGetValue(name, out int existing) && existing != channel)
            throw new InvalidOperationException($"networked class \"{name}\" is registered on channels {existing} and {channel}");
        _classes[name] = channel;
    }

    internal Entry? Find(uint id) => _calls.GetValueOrDefault(id);

    /// <summary>The first difference between this table and a peer's, or null when they are equal.</summary>
    internal string? Compare(IReadOnlyDictionary<string, int> remote, string remoteSide)
    {
        foreach (var (name, channel) in _classes)
        {
            if (!remote.TryGetValue(name, out int other)) return $"\"{name}\" is missing on the {remoteSide}";
            if (other != channel) return $"\"{name}\" is on channel {channel} here and on channel {other} on the {remoteSide}";
        }
        foreach (var name in remote.Keys)
            if (!_classes.ContainsKey(name)) return $"\"{name}\" is unknown here but registered on the {remoteSide}";
        return null;
    }

    private void Register(uint id, string name, Type cls, bool isCommand, Action<Networked, NetReader> handler)
    {
        if (!_calls.TryAdd(id, new Entry(id, name, cls, isCommand, handler)))
            throw new InvalidOperationException($"message identifier 0x{id:X8} of {name} is already registered for {_calls[id].Name}");
    }
}
