namespace Korvex.Net;

/// <summary>A networked class that registers its commands, remote calls and channel in a catalog.</summary>
public interface INetworkedClass
{
    static abstract void RegisterNetworking(NetCatalog catalog);
}
