namespace Korvex.Net;

/// <summary>Sending commands and remote calls declared as <see cref="INetCall{TSelf}"/> values.</summary>
public static class NetCalls
{
    /// <summary>
    /// Issues a command: refused (logged) where no client runs, run at once on the host, otherwise
    /// written and sent to the server on the message's channel.
    /// </summary>
    public static void Command<TOwner, T>(this TOwner owner, in T call)
        where TOwner : Networked, INetworkedClass
        where T : struct, INetCommand<TOwner, T>
    {
        switch (owner.RouteCommand(T.Name))
        {
            case CallRoute.RunHere:
                T.Run(owner, call);
                break;
            case CallRoute.Send:
                var frame = owner.BeginCommand(T.Id);
                call.Write(frame);
                owner.SendCommand(frame, T.Name, ChannelOf<TOwner, T>());
                break;
        }
    }

    /// <summary>Issues a remote call to every ready client, the host's own included; refused (logged) where no server runs.</summary>
    public static void RemoteCall<TOwner, T>(this TOwner owner, in T call)
        where TOwner : Networked, INetworkedClass
        where T : struct, INetRemoteCall<TOwner, T>
    {
        if (!owner.RemoteCallAllowed(T.Name)) return;
        var frame = owner.BeginRemoteCall(T.Id);
        call.Write(frame);
        owner.SendRemoteCall(frame, T.Name, ChannelOf<TOwner, T>());
    }

    /// <summary>The channel a message travels on: its own if it declares one, else its class's.</summary>
    public static int ChannelOf<TOwner, T>() where TOwner : INetworkedClass where T : struct, INetCall<T> =>
        T.Channel >= 0 ? T.Channel : TOwner.ClassChannel;
}
