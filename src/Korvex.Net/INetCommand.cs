namespace Korvex.Net;

/// <summary>A call from the owning client to the server on one object of <typeparamref name="TOwner"/>.</summary>
public interface INetCommand<TOwner, TSelf> : INetCall<TSelf>
    where TOwner : Networked, INetworkedClass
    where TSelf : struct, INetCommand<TOwner, TSelf>
{
    /// <summary>The command's body, on the server (at once on the host, where nothing is sent).</summary>
    static abstract void Run(TOwner owner, in TSelf call);
}
