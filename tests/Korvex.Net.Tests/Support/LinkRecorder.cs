/*
 * Admits every link and stores each message as hex text under its link number, so tests can
 * compare traffic as strings.
 */
namespace Korvex.Net.Tests.Support;

/// <summary>Takes every connection and keeps what each link hears, message by message, in hex.</summary>
internal sealed class LinkRecorder : INetLinkEvents
{
    public readonly List<int> Up = new();
    public readonly Dictionary<int, List<string>> Messages = new();

    /// <summary>
    /// Null means no refusal.
    /// </summary>
    public string? Admit(INetTransport transport, NetReader request, object source) => null;

    public void LinkUp(INetTransport transport, int link, string address)
    {
        Up.Add(link);
        // Received looks this list up without a check, so LinkUp has to come first.
        Messages[link] = new List<string>();
    }

    public void LinkDown(INetTransport transport, int link, NetLinkEnd end, string why, NetReader? said) { }

    public void Received(INetTransport transport, int link, NetReader message) => Messages[link].Add(Convert.ToHexString(message.Rest));
}
