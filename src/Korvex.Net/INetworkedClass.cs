namespace Korvex.Net;

/// <summary>A networked class that registers its commands, remote calls and channel in a catalog.</summary>
public interface INetworkedClass
{
    /// <summary>
    /// The class's channel, declared once: its state updates travel on it, and so do its commands
    /// and remote calls unless a message declares its own.
    /// </summary>
    static virtual int ClassChannel => 0;

    static abstract void RegisterNetworking(NetCatalog catalog);
}
