using Korvex.Runtime.Content;

namespace Korvex.Ads;

/// <summary>
/// How the local advert service behaves: how long a load takes, how often it fills, and the
/// timings of the full-window adverts. All times are real seconds, so a paused game still loads.
/// </summary>
public sealed record AdServiceOptions : IDataChecked
{
    /// <summary>Seconds from a load request to its outcome.</summary>
    public float LoadSeconds { get; init; } = 1.5f;

    /// <summary>Chance, 0 to 1, that a load ends with an advert rather than a failure.</summary>
    public float FillRate { get; init; } = 1f;

    /// <summary>Seeds the fill draws, so a run repeats.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The message a failed load reports.</summary>
    public string NoFillMessage { get; init; } = "No fill";

    /// <summary>Seconds before an interstitial's close button can be pressed.</summary>
    public float CloseDelaySeconds { get; init; } = 3f;

    /// <summary>Seconds a rewarded video runs before it grants its reward.</summary>
    public float VideoSeconds { get; init; } = 5f;

    public string RewardType { get; init; } = "reward";

    public double RewardAmount { get; init; } = 10;

    public void Check(DataCheck check)
    {
        check.Range("loadSeconds", LoadSeconds, 0f, 60f);
        check.Range("fillRate", FillRate, 0f, 1f);
        check.Length("noFillMessage", NoFillMessage, 0, 200);
        check.Range("closeDelaySeconds", CloseDelaySeconds, 0f, 30f);
        check.Range("videoSeconds", VideoSeconds, 0f, 120f);
        check.Length("rewardType", RewardType, 0, 60);
        check.Range("rewardAmount", RewardAmount, 0d, 1e6d);
    }
}
