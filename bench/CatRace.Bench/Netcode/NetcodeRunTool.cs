using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using CatRace.EndToEnd.Tests.Support;
using CatRace.TestSupport;
using Grpc.Net.Client;
using GS = GameSession;

namespace CatRace.Bench.Netcode;

/// <summary>
/// `netcode [--clients 2] [--races 20] [--rtt 100] [--jitter 30] [--stall-every 10] [--stall-ms 300]`:
/// real bot games matched into online races through a delaying proxy in front of the relay. Per race it
/// reports goal times that a client lacks although the runner finished within 5 s of that client's own
/// goal, contradictory ranks, the remote copies' error p95 the games log (also split by what the copy was
/// doing), sends refused or dropped at
/// the race's end, and (two clients) the sends per second of each client in the last 10 s of the race,
/// counted by a silent member of the session. Build the solution first.
/// </summary>
internal static class NetcodeRunTool
{
    public const string Name = "netcode";

    public static async Task<int> RunAsync(string[] args)
    {
        int clients = Option(args, "--clients", 2);
        int races = Option(args, "--races", 20);
        var profile = LatencyProfile.RoundTrip(Option(args, "--rtt", 100), Option(args, "--jitter", 30), Option(args, "--stall-every", 10), Option(args, "--stall-ms", 300));
        Console.WriteLine($"{clients} clients, {races} online races, relay behind {profile}");

        // The counting member joins without a token.
        await using var world = await RaceWorld.StartAsync(settings: RaceWorld.UnauthenticatedMembers);
        await using var proxy = LatencyProxy.Start(world.Relay.Session!.Port, profile);
        var session = proxy.Rewrite(world.Relay.Session!);
        // Seeded profiles go straight to online races; the game's log stays on for the copies' error counter.
        var games = Enumerable.Range(0, clients)
            .Select(i => world.StartGame("bot" + i.ToString(CultureInfo.InvariantCulture), races, session, firstRaceDone: true, settings: ["--Game:Verbose=true"]))
            .ToList();

        var late = new List<double>();
        var contradictions = new List<double>();
        var sendRates = new List<double>();
        for (int race = 1; race <= races; race++)
        {
            var start = await games[0].NextStartAsync(TimeSpan.FromMinutes(5));
            await using var observer = clients == 2 ? Observer.Join(world.Relay.Session!, start.MatchingId, 4) : null;
            var results = await Task.WhenAll(games.Select(g => g.NextResultAsync(TimeSpan.FromMinutes(5))));
            var end = Stopwatch.GetTimestamp();
            if (results.Select(r => r.MatchingId).Distinct().Count() != 1)
            {
                Console.WriteLine($"race {race}: the clients were not all in one race; skipped");
                continue;
            }
            int missing = Missing(results);
            int contradicting = Contradicting(results);
            late.Add(missing);
            contradictions.Add(contradicting);
            string rates = "";
            if (observer is not null)
            {
                var perClient = observer.SendsPerSecond(end, TimeSpan.FromSeconds(10));
                sendRates.AddRange(perClient.Values);
                rates = ", sends/s in the last 10 s: " + string.Join(" ", perClient.Select(p => $"client {p.Key}: {p.Value:F1}"));
            }
            Console.WriteLine($"race {race}: {missing} late goal times, {contradicting} contradictory ranks{rates}");
        }

        var errors = games.SelectMany(g => g.LinesContaining("Remote copy error (race)"))
            .Select(l => double.Parse(l[(l.IndexOf("p95 ", StringComparison.Ordinal) + 4)..].Split(' ')[0], CultureInfo.InvariantCulture)).ToList();
        const string causeLine = "Remote copy error by cause (race):";
        var byCause = games.SelectMany(g => g.LinesContaining(causeLine))
            .SelectMany(l => l[(l.IndexOf(causeLine, StringComparison.Ordinal) + causeLine.Length)..].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            .Select(part => part.Split(' '))
            .GroupBy(words => words[0], words => (P95: double.Parse(words[2], CultureInfo.InvariantCulture), Samples: int.Parse(words[6], CultureInfo.InvariantCulture)));
        int dropped = games.Sum(g => g.LinesContaining("not taken: Cancelled").Count + g.LinesContaining("dropped as the session closed").Count);
        Console.WriteLine($"late goal times per race: {Summary(late)}");
        Console.WriteLine($"contradictory ranks per race: {Summary(contradictions)}");
        Console.WriteLine($"remote copy error p95 per client race (units): {Summary(errors)}");
        foreach (var cause in byCause)
            Console.WriteLine($"  {cause.Key}: p95 {Summary(cause.Select(c => c.P95).ToList())}, {cause.Sum(c => c.Samples)} samples");
        Console.WriteLine($"sends cancelled or dropped at a race's end: {dropped}");
        if (sendRates.Count > 0)
            Console.WriteLine($"sends per second per client in the last 10 s: {Summary(sendRates)}");
        return 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static string Summary(List<double> values) => values.Count == 0
        ? "none"
        : string.Create(CultureInfo.InvariantCulture, $"min {values.Min():0.###}, median {values.Order().ElementAt(values.Count / 2):0.###}, max {values.Max():0.###} over {values.Count}");

    /// <summary>Goal times a client lacks for runners that finished (by their owner's time) within 5 s of its own goal.</summary>
    private static int Missing(BotLine.Result[] results)
    {
        var ownerTimes = OwnerTimes(results);
        int missing = 0;
        foreach (var result in results)
        {
            float own = result.OwnRunner.GoalTime;
            foreach (var runner in result.Runners)
            {
                if (ownerTimes.TryGetValue(runner.PlayerNo, out float t) && t > 0f && t <= own + 5f && runner.GoalTime != t)
                    missing++;
            }
        }
        return missing;
    }

    /// <summary>Runners ranked differently on two clients, and races in which more than one client names itself the only winner.</summary>
    private static int Contradicting(BotLine.Result[] results)
    {
        int count = 0;
        foreach (int playerNo in results[0].Runners.Select(r => r.PlayerNo))
        {
            var ranks = results.Select(r => r.Runners.Single(x => x.PlayerNo == playerNo)).Where(r => r.Rank > 0).Select(r => r.Rank).Distinct().Count();
            if (ranks > 1)
                count++;
        }
        if (results.Count(r => r.OwnRunner.Rank == 1 && r.Runners.Count(x => x.Rank == 1) == 1) > 1)
            count++;
        return count;
    }

    /// <summary>Each runner's goal time as its owner knows it: a player's own runner, and the computer runners on the host (player 1).</summary>
    private static Dictionary<int, float> OwnerTimes(BotLine.Result[] results)
    {
        var times = new Dictionary<int, float>();
        foreach (var result in results)
        {
            bool host = result.OwnRunner.PlayerNo == 1;
            foreach (var runner in result.Runners.Where(r => r.Own || (r.Computer && host)))
                times[runner.PlayerNo] = runner.GoalTime;
        }
        return times;
    }

    /// <summary>A silent member of a session that notes when each stream message came and whose runner's command was newest in it.</summary>
    private sealed class Observer : IAsyncDisposable
    {
        private readonly GrpcChannel channel;
        private readonly CancellationTokenSource stop = new();
        private readonly ConcurrentQueue<(long At, int Sender)> messages = new();
        private readonly Task reading;

        private Observer(Uri relay, string sessionId, int playerNo)
        {
            channel = GrpcChannel.ForAddress(relay);
            var call = new GS.GameSession.GameSessionClient(channel).JoinSession(
                new GS.SessionRequest { SessionID = sessionId, UserID = playerNo.ToString(CultureInfo.InvariantCulture), Mode = 1 }, cancellationToken: stop.Token);
            reading = Task.Run(async () =>
            {
                try
                {
                    while (await call.ResponseStream.MoveNext(stop.Token))
                    {
                        var text = call.ResponseStream.Current.InfomationString;
                        using var doc = JsonDocument.Parse(text);
                        var list = doc.RootElement.ValueKind == JsonValueKind.Array ? doc.RootElement[doc.RootElement.GetArrayLength() - 1] : doc.RootElement;
                        var actions = list.GetProperty("actionList");
                        int playNo = actions[actions.GetArrayLength() - 1].GetProperty("PlayNo").GetInt32();
                        // The computer runners are the host's.
                        messages.Enqueue((Stopwatch.GetTimestamp(), playNo is 3 or 4 ? 1 : playNo));
                    }
                }
                catch (Exception e) when (e is Grpc.Core.RpcException or OperationCanceledException or JsonException or KeyNotFoundException or InvalidOperationException)
                {
                }
                finally
                {
                    call.Dispose();
                }
            });
        }

        public static Observer Join(Uri relay, string sessionId, int playerNo) => new(relay, sessionId, playerNo);

        public Dictionary<int, double> SendsPerSecond(long end, TimeSpan window) => messages
            .Where(m => m.At <= end && Stopwatch.GetElapsedTime(m.At, end) <= window)
            .GroupBy(m => m.Sender)
            .OrderBy(g => g.Key)
            .ToDictionary(g => g.Key, g => g.Count() / window.TotalSeconds);

        public async ValueTask DisposeAsync()
        {
            await stop.CancelAsync();
            await reading.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            channel.Dispose();
            stop.Dispose();
        }
    }
}
