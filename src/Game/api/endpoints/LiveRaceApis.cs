using App;

namespace Api;

/// <summary>"battles.liveList": the races running now on the platform, which the player may watch.</summary>
public sealed class LiveListApi : TemplateApi
{
    protected override string GetUrlApi() => ConfigApi.CreateUrl("battles.liveList");

    protected override ResponseParser GetResponseParser() => new LiveListResponseParser();

    protected override ConnectType GetConnectType() => ConnectType.Get;
}

public sealed class LiveListPayload
{
    public List<LiveRaceEntry> races = new();
}

/// <summary>One running race: its matching id, when it was formed (UTC, ISO 8601) and its players.</summary>
public sealed class LiveRaceEntry
{
    public string matching_id = "";
    public string started_at = "";
    public List<LiveRacer> players = new();
}

/// <summary>A player of a running race, with the number of its runner in that race.</summary>
public sealed class LiveRacer
{
    public int player_no;
    public string nickname = "";
}

public sealed class LiveListApiResponse : Response
{
    public LiveListPayload payload = new();

    public override void Import()
    {
    }
}

public sealed class LiveListResponseParser : TemplateResponseParser<LiveListApiResponse>;
