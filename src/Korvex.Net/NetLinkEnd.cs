namespace Korvex.Net;

/// <summary>How a link ended, as far as the layer above the transport cares.</summary>
internal enum NetLinkEnd
{
    /// <summary>The server refused the connection request.</summary>
    Refused,

    /// <summary>The server never answered the connection request.</summary>
    NoAnswer,

    /// <summary>Anything else: a timeout, a close by either side, a network error.</summary>
    Lost,
}
