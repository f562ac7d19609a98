/*
 * Ties each endpoint name to its HTTP method, sign-in rule and the handler method that serves it.
 * The handler objects are injected, and ApiDispatcher turns the list into a lookup by name, then
 * enforces the method and sign-in rule before it calls the handler. An endpoint added here is thus
 * reachable without further routing code.
 */
using CatRace.Platform.Api.Endpoints;

namespace CatRace.Platform.Api;

/// <summary>Every endpoint of the API with its method; only "me.payoutId" is open without sign-in.</summary>
internal sealed class ApiCatalog(MeEndpoints me, BattleEndpoints battles, StampEndpoints stamps, RoomEndpoints rooms,
    LiveRaceEndpoints live)
{
    /// <summary>
    /// Built once with the catalogue. Names must differ, compared with case, because the
    /// dispatcher's dictionary throws on a duplicate when it is constructed. The prefix of a name
    /// does not decide the handler class: "battles.record" is served by MeEndpoints.
    /// </summary>
    public IReadOnlyList<ApiEndpoint> Endpoints { get; } =
    [
        new("me.payoutId", HttpMethods.Post, ApiSignIn.None, me.CreateUserAsync),
        new("me.login", HttpMethods.Post, ApiSignIn.Required, me.LoginAsync),
        new("me.consent", HttpMethods.Post, ApiSignIn.Required, me.ConsentAsync),
        new("me.profile", HttpMethods.Get, ApiSignIn.Required, me.ProfileAsync),
        new("me.oAuthLine", HttpMethods.Post, ApiSignIn.Required, me.LineLoginAsync),
        new("battles.matchingToken", HttpMethods.Get, ApiSignIn.Required, battles.IssueMatchingTokenAsync),
        new("battles.matchingTokenDelete", HttpMethods.Post, ApiSignIn.Required, battles.DeleteMatchingTokenAsync),
        new("battles.matchingList", HttpMethods.Get, ApiSignIn.Required, battles.MatchingListAsync),
        new("battles.start", HttpMethods.Post, ApiSignIn.Required, battles.StartAsync),
        new("battles.result", HttpMethods.Post, ApiSignIn.Required, battles.ResultAsync),
        new("battles.record", HttpMethods.Post, ApiSignIn.Required, me.RecordRaceAsync),
        new("battles.liveList", HttpMethods.Get, ApiSignIn.Required, live.LiveListAsync),
        new("stamp.catalog", HttpMethods.Get, ApiSignIn.Required, stamps.CatalogAsync),
        new("stamp.start", HttpMethods.Post, ApiSignIn.Required, stamps.StartAsync),
        new("rooms.create", HttpMethods.Post, ApiSignIn.Required, rooms.CreateAsync),
        new("rooms.join", HttpMethods.Post, ApiSignIn.Required, rooms.JoinAsync),
        new("rooms.start", HttpMethods.Post, ApiSignIn.Required, rooms.StartAsync),
    ];
}
