/*
 * Starts two platform nodes in one process and passes a player's tokens back and forth between
 * them. The nodes share a newly created database and nothing else, so a token from one is accepted
 * by the other only if keys and sessions come from that database. Node wraps a running host with
 * its client and temporary data folder, and removes all of it on disposal.
 */
using System.Net;
using CatRace.Platform.Hosting;
using CatRace.Platform.Tests.Api;
using CatRace.Platform.Tests.Support;
using Microsoft.AspNetCore.Builder;

namespace CatRace.Platform.Tests.Auth;

/// <summary>Two nodes on one PostgreSQL store, each with its own data folder, are one sign-in service to a player.</summary>
public sealed class SharedSignInTests
{
    [Fact]
    public async Task A_player_signed_in_on_one_node_is_known_on_the_other_and_refreshes_there()
    {
        var connectionString = await PostgresServer.CreateDatabaseAsync();
        // Started together, so both find no keys yet and race to create them.
        var nodes = await Task.WhenAll(Node.StartAsync(connectionString), Node.StartAsync(connectionString));
        await using var first = nodes[0];
        await using var second = nodes[1];

        var player = await first.Client.NewPlayerAsync();
        var login = await second.Client.PostAsync("me.login", player.IdToken);
        // The refresh token was issued through the first node, and the id token it yields here
        // goes back to the first node below.
        var refresh = await second.Client.RefreshAsync(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = player.RefreshToken,
        });
        var refreshedLogin = await first.Client.PostAsync("me.login", refresh.Json.GetProperty("id_token").GetString());
        // The opposite direction: the second node creates the player and issues the custom token,
        // and the first node has to accept it.
        var created = await second.Client.PostAsync("me.payoutId", null, ("nickname", "Mike"), ("game_id", PlatformFixture.GameId));
        var signIn = await first.Client.SignInWithCustomTokenAsync(created.Payload.GetProperty("token").GetString()!);

        login.AssertOk();
        Assert.Equal(player.UserKey, login.Payload.GetProperty("user_key").GetString());
        Assert.Equal(HttpStatusCode.OK, refresh.Status);
        refreshedLogin.AssertOk();
        Assert.Equal(HttpStatusCode.OK, signIn.Status);
        // No key file may appear in the node's own folder, since keys kept there would be unknown
        // to the other node. A folder that was never created counts as empty.
        Assert.Empty(Directory.Exists(Path.Combine(first.DataPath, "keys")) ? Directory.GetFiles(Path.Combine(first.DataPath, "keys")) : []);
    }

    private sealed class Node : IAsyncDisposable
    {
        private readonly WebApplication app;

        private Node(WebApplication app, string dataPath, Uri http)
        {
            this.app = app;
            DataPath = dataPath;
            Client = new PlatformClient(http, PlatformFixture.ApiKey);
        }

        public string DataPath { get; }

        public PlatformClient Client { get; }

        public static async Task<Node> StartAsync(string connectionString)
        {
            var dataPath = Directory.CreateTempSubdirectory("catrace-node-").FullName;
            var settings = PlatformFixture.Settings;
            // Both nodes receive the same connection string, while the data folder above is new
            // for each.
            settings["Platform:Storage:Postgres"] = connectionString;
            // Limits the start to 30 seconds, so that a node stuck in start-up fails the test
            // instead of hanging it.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var (app, endpoints) = await PlatformHost.StartEmbeddedAsync(dataPath, PlatformFixture.Services, settings, timeout.Token);
            return new Node(app, dataPath, endpoints.Http!);
        }

        /// <summary>
        /// The order matters: the host is stopped and disposed before its folder is deleted,
        /// because a running host may still hold files there.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Client.Dispose();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await app.StopAsync(timeout.Token);
            await app.DisposeAsync();
            Directory.Delete(DataPath, recursive: true);
        }
    }
}
