namespace ZORV.Advertisement;

/// <summary>Why an interstitial or a rewarded video could not load or show.</summary>
public sealed record MediationError(int Code, string Description)
{
    public const int NotInitialized = 508;
    public const int NoAdsToShow = 509;
    public const int LoadFailed = 510;
    public const int NoInternet = 520;
    public const int Capped = 524;

    public int getCode() => Code;

    public string getDescription() => Description;

    public override string ToString() => $"{Code}: {Description}";
}

/// <summary>A rewarded placement: its name and its reward.</summary>
public sealed record MediationPlacement(string PlacementName, string RewardName, int RewardAmount);
