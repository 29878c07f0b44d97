namespace Korvex.Net;

/// <summary>
/// A command or remote call as one small value: its identifier, name and delivery, and the writing
/// and reading of its arguments side by side, so the two cannot drift apart.
/// </summary>
public interface INetCall<TSelf> where TSelf : struct, INetCall<TSelf>
{
    static abstract uint Id { get; }

    /// <summary>The method name, for log lines only (it is not sent).</summary>
    static abstract string Name { get; }

    /// <summary>The channel it travels on; -1 (the default) takes its class's channel.</summary>
    static virtual int Channel => -1;

    /// <summary>Writes the arguments in declaration order after the frame's identifier and network id.</summary>
    void Write(NetWriter writer);

    /// <summary>Reads what <see cref="Write"/> wrote; throws <see cref="NetReadException"/> on a short or bad message.</summary>
    static abstract TSelf Read(NetReader reader);
}
