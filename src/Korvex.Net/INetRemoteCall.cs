namespace Korvex.Net;

/// <summary>A call from the server to every client on one object of <typeparamref name="TOwner"/>.</summary>
public interface INetRemoteCall<TOwner, TSelf> : INetCall<TSelf>
    where TOwner : Networked, INetworkedClass
    where TSelf : struct, INetRemoteCall<TOwner, TSelf>
{
    /// <summary>The remote call's body, on each client (the host's own included).</summary>
    static abstract void Run(TOwner owner, in TSelf call);
}
