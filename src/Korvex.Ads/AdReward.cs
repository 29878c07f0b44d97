namespace Korvex.Ads;

/// <summary>What a watched rewarded video grants: a type name and an amount.</summary>
public readonly record struct AdReward(string Type, double Amount);
