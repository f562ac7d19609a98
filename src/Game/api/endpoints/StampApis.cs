namespace Api;

/// <summary>"stamp.catalog": the stamp board with the player's progress.</summary>
public sealed class CatalogApi : TemplateApi
{
    public CatalogApi() => AddParameter("game_id", ConfigApi.GAME_ID);

    protected override string GetUrlApi() => ConfigApi.CreateUrl("stamp.catalog");

    protected override ResponseParser GetResponseParser() => new CatalogResponseParser();

    protected override ConnectType GetConnectType() => ConnectType.Get;
}

public sealed class CatalogApiResponse : Response
{
    public CatalogPayload payload = new();

    /// <summary>The first square becomes the current stamp; an empty board changes nothing.</summary>
    public override void Import()
    {
        if (payload.squares.Count > 0 && App.Binder.DataCollection is { } data)
            data.stampData.stamp_id = payload.squares[0].stamp_id;
    }
}

public sealed class CatalogResponseParser : TemplateResponseParser<CatalogApiResponse>;

/// <summary>"stamp.start": makes the square the one the player is playing.</summary>
public sealed class StampStartApi : TemplateApi
{
    public StampStartApi(string stampId) => AddParameter("stamp_id", stampId);

    protected override string GetUrlApi() => ConfigApi.CreateUrl("stamp.start");

    protected override ResponseParser GetResponseParser() => new StampStartResponseParser();

    protected override ConnectType GetConnectType() => ConnectType.Post;
}

public sealed class StampStartApiResponse : Response
{
    public EmptyPayload? payload;

    public override void Import()
    {
    }
}

public sealed class StampStartResponseParser : TemplateResponseParser<StampStartApiResponse>;
