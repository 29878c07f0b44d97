namespace Korvex.Net;

/// <summary>Quality of service of a channel.</summary>
public enum NetDelivery
{
    /// <summary>Resent until it arrives, delivered in order.</summary>
    ReliableOrdered,

    /// <summary>May be lost; an older message arriving after a newer one is dropped.</summary>
    Sequenced,

    /// <summary>May be lost or arrive out of order.</summary>
    Unreliable,
}
