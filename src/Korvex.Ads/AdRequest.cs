namespace Korvex.Ads;

/// <summary>What a load asks for; house adverts take no targeting, so it carries nothing.</summary>
public sealed class AdRequest
{
}
