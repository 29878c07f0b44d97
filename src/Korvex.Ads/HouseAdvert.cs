using System.Numerics;

namespace Korvex.Ads;

/// <summary>One card the service shows: a headline, a line under it and the card's colour (RGBA, 0 to 1).</summary>
public sealed record HouseAdvert(string Title, string Line, Vector4 Color);
