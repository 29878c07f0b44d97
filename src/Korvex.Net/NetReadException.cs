namespace Korvex.Net;

/// <summary>A message that is truncated or malformed; the layer drops it.</summary>
public sealed class NetReadException(string message) : Exception(message);
