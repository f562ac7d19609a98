namespace CatRace.Platform.Api;

/// <summary>Settings of "Platform:Api".</summary>
public sealed class ApiOptions
{
    public const string SectionName = "Platform:Api";

    /// <summary>Longest nickname, in Unicode characters, after trimming.</summary>
    public int NicknameMaxLength { get; set; } = 16;

    /// <summary>Largest request body (form) accepted by an endpoint.</summary>
    public int MaxRequestBytes { get; set; } = 16 * 1024;

    /// <summary>How long a player found in the store is taken as known without reading it again.</summary>
    public TimeSpan KnownUserLifetime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Most players remembered as known (0: read the store on every signed-in request).</summary>
    public int KnownUserCacheSize { get; set; } = 100_000;

    /// <summary>How long after it was formed a race is listed as running ("battles.liveList"), unless every player finished.</summary>
    public TimeSpan LiveRaceWindow { get; set; } = TimeSpan.FromMinutes(3);

    /// <summary>Most races "battles.liveList" lists.</summary>
    public int LiveRaceCount { get; set; } = 20;

    /// <summary>The stamp board that "stamp.catalog" lists and the rewards "battles.result" pays.</summary>
    public StampBoardOptions Stamp { get; set; } = new();
}

/// <summary>Settings of "Platform:Api:Stamp".</summary>
public sealed class StampBoardOptions
{
    public List<StampSquareOptions> Squares { get; set; } = [];

    /// <summary>What a result pays, by result: win (1), lose (2), draw (3).</summary>
    public StampRewardOptions Rewards { get; set; } = new();
}

public sealed class StampSquareOptions
{
    public string StampId { get; set; } = "";

    public string StampName { get; set; } = "";

    public List<CoinSpotOptions> CoinSpots { get; set; } = [];
}

public sealed class CoinSpotOptions
{
    public int Spot { get; set; }

    public string Name { get; set; } = "";

    public int NeedCoin { get; set; }
}

public sealed class StampRewardOptions
{
    public string RewardType { get; set; } = "coin";

    public int Win { get; set; } = 3;

    public int Lose { get; set; } = 1;

    public int Draw { get; set; } = 2;
}
