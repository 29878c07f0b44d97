namespace Korvex.Net;

/// <summary>
/// How one kind of replicated value reaches the wire and when two values count as the same.
/// Instances are shared and stateless; the stock ones are in <see cref="NetCodecs"/>.
/// </summary>
public sealed class NetCodec<T>(Action<NetWriter, T> write, Func<NetReader, T> read)
{
    public void Write(NetWriter writer, T value) => write(writer, value);

    public T Read(NetReader reader) => read(reader);

    /// <summary>Texts compare by content; an absent and a present text differ.</summary>
    public bool Same(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);
}
