namespace Korvex.Net;

/// <summary>
/// A replicated variable of a <see cref="Networked"/> component, made by its
/// <see cref="Networked.Replicate{T}"/>. Every assignment goes through <see cref="Value"/>: on the
/// host the change hook runs first (outside a hook), then a different value is stored and marked dirty.
/// </summary>
public sealed class Replicated<T> : ReplicatedVariable
{
    private readonly NetCodec<T> _codec;
    private readonly Action<T>? _hook;
    private T _value;

    internal Replicated(Networked owner, uint bit, NetCodec<T> codec, T initial, Action<T>? hook) : base(owner, bit)
    {
        _codec = codec;
        _hook = hook;
        _value = initial;
    }

    public T Value
    {
        get => _value;
        set
        {
            if (_hook is not null && Owner.EnterHook())
            {
                try { _hook(value); }
                finally { Owner.LeaveHook(); }
            }
            if (_codec.Same(_value, value)) return;
            _value = value;
            Owner.MarkDirty(Bit);
        }
    }

    internal override void Write(NetWriter writer) => _codec.Write(writer, _value);

    internal override void Read(NetReader reader, bool initial)
    {
        var value = _codec.Read(reader);
        // An update of a variable with a hook is stored only if the hook stores it (through
        // Value): the hook decides, as on the host. A spawn's initial state is stored as it is.
        if (!initial && _hook is not null) _hook(value);
        else _value = value;
    }

    public override string ToString() => $"{_value}";
}
