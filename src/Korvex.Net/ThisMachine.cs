using System.Net;
using System.Net.NetworkInformation;

namespace Korvex.Net;

/// <summary>The addresses of this machine's own network interfaces.</summary>
internal static class ThisMachine
{
    /// <summary>Whether an address is this machine's, by the interfaces it has now (read when asked: a lobby asks once as it opens).</summary>
    public static Func<IPAddress, bool> Addresses()
    {
        var own = Read();
        return address => IPAddress.IsLoopback(address) || own.Contains(address);
    }

    private static HashSet<IPAddress> Read()
    {
        var set = new HashSet<IPAddress>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                    set.Add(unicast.Address);
        }
        catch (NetworkInformationException)
        {
            // Without the list only loopback is known to be here; answers from elsewhere stay rows of their own.
        }
        return set;
    }
}
