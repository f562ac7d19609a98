using System.Threading.Channels;
using CatRace.Platform.Hosting;
using CatRace.Platform.Storage;
using Microsoft.Extensions.Options;
using MQTTnet;
using MQTTnet.Formatter;
using MQTTnet.Protocol;

namespace CatRace.Platform.Broker;

/// <summary>
/// Reads entries from the broker as an ordinary MQTT 3.1.1 client, groups them into races and answers each
/// member on its client topic. Entries are placed in arrival order, their tokens looked up several at a time
/// ahead of that; storing and answering a race runs beside the intake so a slow store does not hold entries back.
/// </summary>
public sealed class Matcher(
    IOptions<MatcherOptions> options,
    IOptions<PlatformOptions> platformOptions,
    MatcherCredentials credentials,
    IMatchingLobby lobby,
    RoomMatcher rooms,
    RefusalLog refusals,
    IServiceScopeFactory scopes,
    IServiceProvider services,
    IHostApplicationLifetime lifetime,
    ILogger<Matcher> log) : BackgroundService
{
    public const string RaceNotRecordedError = "matching failed";

    /// <summary>Entries waiting to be taken; another broker may not limit its clients, so a flood is dropped here.</summary>
    private const int MaxWaitingEntries = 10_000;

    /// <summary>Reads of entries' tokens under way at once, ahead of the entry being placed.</summary>
    private const int ConcurrentLookups = 8;

    /// <summary>Public entries handed to the lobby whose answer has not come back yet.</summary>
    private const int ConcurrentEntries = 64;

    /// <summary>Formed races being recorded and answered at once.</summary>
    private const int ConcurrentRaces = 64;

    /// <summary>What the refusal log names as the source of the matcher's own refusals.</summary>
    private const string RefusalSource = "matcher";

    private readonly Channel<string> entries = Channel.CreateBounded<string>(
        new BoundedChannelOptions(MaxWaitingEntries) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly Channel<FormedRace> races = Channel.CreateUnbounded<FormedRace>(new UnboundedChannelOptions { SingleReader = true });
    private readonly string entryTopic = MatchingTopics.EntryTopic(platformOptions.Value.GameId);
    private readonly TaskCompletionSource connected = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The broker connections, each null while it is down; the first reads the entries.</summary>
    private readonly IMqttClient?[] links = new IMqttClient?[options.Value.Connections];

    /// <summary>Completes once the matcher first reads the entry topic.</summary>
    public Task Connected => connected.Task;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // The host's own broker address is known only once the server listens.
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using (lifetime.ApplicationStarted.Register(() => started.TrySetResult()))
        {
            await started.Task.WaitAsync(stoppingToken);
        }

        var broker = ResolveBroker();
        var intake = TakeEntriesAsync(stoppingToken);
        var dispatch = DispatchRacesAsync(stoppingToken);
        var sweep = SweepOverdueRacesAsync(stoppingToken);
        var roomWatch = rooms.RunAsync(PublishAsync, race => races.Writer.TryWrite(race), stoppingToken);
        try
        {
            await Task.WhenAll(Enumerable.Range(0, links.Length).Select(link => KeepConnectedAsync(broker, link, stoppingToken)));
        }
        finally
        {
            entries.Writer.TryComplete();
            races.Writer.TryComplete();
            await Task.WhenAll(intake, dispatch, sweep, roomWatch);
        }
    }

    private Uri ResolveBroker()
    {
        if (options.Value.SharedSubscriptionGroup.AsSpan().IndexOfAny('/', '+', '#') >= 0)
        {
            throw new InvalidOperationException(
                $"{MatcherOptions.SectionName}:{nameof(MatcherOptions.SharedSubscriptionGroup)} is one topic level: no '/', '+' or '#'.");
        }

        var configured = options.Value.BrokerUri;
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (credentials.IsGenerated)
            {
                throw new InvalidOperationException(
                    $"{BrokerOptions.SectionName}:{nameof(BrokerOptions.MatcherPassword)} must be set when the matcher uses another broker.");
            }

            return new Uri(configured);
        }

        // The matcher carries every entry and every answer: on this host's own broker it speaks plain MQTT over TCP
        // when there is such a port, sparing each message a WebSocket frame on both sides.
        var endpoints = PlatformHost.ReadEndpoints(services);
        var own = endpoints.MqttTcpPort is { } port
            ? new Uri($"mqtt://{platformOptions.Value.BindAddress}:{port}")
            : endpoints.MqttWebSocket ?? throw new InvalidOperationException("The matcher needs the broker's WebSocket or TCP endpoint of this host.");
        return own.Host is "0.0.0.0" or "[::]" ? new UriBuilder(own) { Host = "127.0.0.1" }.Uri : own;
    }

    /// <summary>Keeps broker connection number <paramref name="link"/> up; the first one reads the entries.</summary>
    private async Task KeepConnectedAsync(Uri broker, int link, CancellationToken stoppingToken)
    {
        // Logged without any user name or password written into the address.
        var shown = broker.GetComponents(UriComponents.SchemeAndServer | UriComponents.PathAndQuery, UriFormat.UriEscaped);
        var factory = new MqttClientFactory();
        var readsEntries = link == 0;
        while (!stoppingToken.IsCancellationRequested)
        {
            using var mqtt = factory.CreateMqttClient();
            var lost = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            if (readsEntries)
            {
                mqtt.ApplicationMessageReceivedAsync += e =>
                {
                    if (!entries.Writer.TryWrite(e.ApplicationMessage.ConvertPayloadToString()))
                    {
                        refusals.Refused(RefusalSource, "an entry: too many are waiting");
                    }

                    return Task.CompletedTask;
                };
            }

            mqtt.DisconnectedAsync += _ =>
            {
                lost.TrySetResult();
                return Task.CompletedTask;
            };

            try
            {
                await ConnectAsync(mqtt, broker, readsEntries, stoppingToken);
                Volatile.Write(ref links[link], mqtt);
                if (readsEntries)
                {
                    connected.TrySetResult();
                    log.LogInformation("Matcher connected to {Broker} ({Count} connection(s))", shown, links.Length);
                }

                await lost.Task.WaitAsync(stoppingToken);
                if (lifetime.ApplicationStopping.IsCancellationRequested)
                {
                    // The host's own server closes its connections on the way down.
                    return;
                }

                log.Log(readsEntries ? LogLevel.Warning : LogLevel.Debug, "Matcher lost the broker at {Broker}", shown);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                await DisconnectQuietlyAsync(mqtt);
                return;
            }
            catch (Exception ex)
            {
                // The other connections meet the same broker: one warning says it.
                log.Log(readsEntries ? LogLevel.Warning : LogLevel.Debug, "Matcher could not use the broker at {Broker}: {Error}", shown, ex.Message);
            }
            finally
            {
                Volatile.Write(ref links[link], null);
            }

            await Task.Delay(options.Value.ReconnectDelay, stoppingToken);
        }
    }

    private async Task ConnectAsync(IMqttClient mqtt, Uri broker, bool readsEntries, CancellationToken cancellationToken)
    {
        var builder = new MqttClientOptionsBuilder()
            .WithClientId("matcher-" + Guid.NewGuid().ToString("N"))
            .WithProtocolVersion(MqttProtocolVersion.V311)
            .WithCleanSession(true)
            .WithKeepAlivePeriod(TimeSpan.FromSeconds(15))
            .WithTimeout(TimeSpan.FromSeconds(10))
            // A packet in one write (the library otherwise writes its header and its payload apart): one segment
            // for the broker to take in per answer.
            .WithoutPacketFragmentation()
            .WithCredentials(credentials.UserName, credentials.Password);
        builder = broker.Scheme switch
        {
            "ws" or "wss" => builder.WithWebSocketServer(o => o.WithUri(broker.ToString())),
            "mqtt" or "tcp" => builder.WithTcpServer(broker.Host, broker.Port),
            _ => throw new InvalidOperationException($"Unsupported broker address scheme \"{broker.Scheme}\"."),
        };
        if (broker.Scheme == "wss")
        {
            builder = builder.WithTlsOptions(t => t.UseTls(true));
        }

        var built = builder.Build();
        if (built.ChannelOptions is MqttClientTcpOptions { TlsOptions.UseTls: false } tcp)
        {
            tcp.StreamProvider = new ReadBufferedTcpStreams();
        }

        var connected = await mqtt.ConnectAsync(built, cancellationToken);
        if (connected.ResultCode != MqttClientConnectResultCode.Success)
        {
            throw new InvalidOperationException($"the broker refused the matcher: {connected.ResultCode}");
        }

        if (!readsEntries)
        {
            return;
        }

        var group = options.Value.SharedSubscriptionGroup;
        var filter = string.IsNullOrWhiteSpace(group) ? entryTopic : "$share/" + group + "/" + entryTopic;
        var subscribed = await mqtt.SubscribeAsync(
            new MqttClientSubscribeOptionsBuilder().WithTopicFilter(filter, MqttQualityOfServiceLevel.AtMostOnce).Build(),
            cancellationToken);
        var code = subscribed.Items.Single().ResultCode;
        if (code > MqttClientSubscribeResultCode.GrantedQoS2)
        {
            throw new InvalidOperationException($"the broker refused the entry topic: {code}");
        }
    }

    private async Task DisconnectQuietlyAsync(IMqttClient mqtt)
    {
        if (!mqtt.IsConnected)
        {
            return;
        }

        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await mqtt.DisconnectAsync(new MqttClientDisconnectOptionsBuilder().Build(), timeout.Token);
        }
        catch (Exception ex)
        {
            log.LogDebug("Matcher disconnect: {Error}", ex.Message);
        }
    }

    /// <summary>
    /// Reads the tokens of the entries that came in meanwhile together, a few such reads side by side, then
    /// places the entries in arrival order: a public one as it is handed to the lobby, a room's once the one before
    /// it in the same room is placed.
    /// </summary>
    private async Task TakeEntriesAsync(CancellationToken stoppingToken)
    {
        var lookups = Channel.CreateBounded<Task<IReadOnlyList<IssuedMatchingToken>>>(
            new BoundedChannelOptions(ConcurrentLookups) { SingleReader = true, SingleWriter = true });
        using var entering = new SemaphoreSlim(ConcurrentEntries);
        var roomsPlacing = new Dictionary<string, Task>(StringComparer.Ordinal);
        var reading = Task.Run(async () =>
        {
            try
            {
                while (await entries.Reader.WaitToReadAsync(CancellationToken.None))
                {
                    var texts = new List<string>(IMatchingStore.MaxTokenLookup);
                    while (texts.Count < IMatchingStore.MaxTokenLookup && entries.Reader.TryRead(out var text))
                    {
                        texts.Add(text);
                    }

                    // On the pool: a SQLite read completes before its call returns.
                    await lookups.Writer.WriteAsync(Task.Run(() => LookUpAsync(texts, stoppingToken), CancellationToken.None), CancellationToken.None);
                }
            }
            finally
            {
                lookups.Writer.TryComplete();
            }
        }, CancellationToken.None);

        await foreach (var lookup in lookups.Reader.ReadAllAsync(CancellationToken.None))
        {
            IReadOnlyList<IssuedMatchingToken> found;
            try
            {
                found = await lookup;
            }
            catch (Exception ex)
            {
                // A store that is down fails every entry alike: one line a minute, not one per entry.
                refusals.Refused(RefusalSource, "entries it could not look up: " + ex.Message);
                continue;
            }

            foreach (var entry in found)
            {
                if (entry.RoomCode is null)
                {
                    // The lobby places entries in the order they are handed to it: the next one need not wait for
                    // this one's answer, so the lobby's round trips overlap.
                    await entering.WaitAsync(CancellationToken.None);
                    _ = EnterLobbyAsync(entry, entering, stoppingToken);
                    continue;
                }

                // A room's entries are placed one after another, beside the other rooms' and the public ones: a room's
                // state takes several reads and writes, which the entries behind it need not wait for.
                var before = roomsPlacing.GetValueOrDefault(entry.RoomCode, Task.CompletedTask);
                roomsPlacing[entry.RoomCode] = PlaceInRoomAsync(before, entry, stoppingToken);
                if (roomsPlacing.Count > ConcurrentEntries)
                {
                    foreach (var placed in roomsPlacing.Where(r => r.Value.IsCompleted).Select(r => r.Key).ToList())
                    {
                        roomsPlacing.Remove(placed);
                    }
                }
            }
        }

        for (var i = 0; i < ConcurrentEntries; i++)
        {
            await entering.WaitAsync(CancellationToken.None);
        }

        await Task.WhenAll(roomsPlacing.Values);

        await reading;
    }

    /// <summary>
    /// The token each entry's user holds now, with the room it was issued for, in the entries' order; an entry that
    /// is no entry, or whose user holds no token, is refused and left out.
    /// </summary>
    private async Task<IReadOnlyList<IssuedMatchingToken>> LookUpAsync(List<string> texts, CancellationToken cancellationToken)
    {
        var userKeys = new List<string>(texts.Count);
        foreach (var text in texts)
        {
            if (MatchingTopics.TryParseEntry(text, out var userKey))
            {
                userKeys.Add(userKey);
            }
            else
            {
                refusals.Refused(RefusalSource, "a message that is not an entry");
            }
        }

        if (userKeys.Count == 0)
        {
            return [];
        }

        Dictionary<string, IssuedMatchingToken> current;
        await using (var scope = scopes.CreateAsyncScope())
        {
            current = (await scope.ServiceProvider.GetRequiredService<IMatchingStore>()
                .FindIssuedTokensAsync([.. userKeys.Distinct(StringComparer.Ordinal)], cancellationToken))
                .ToDictionary(t => t.UserKey, StringComparer.Ordinal);
        }

        var found = new List<IssuedMatchingToken>(userKeys.Count);
        foreach (var userKey in userKeys)
        {
            if (current.TryGetValue(userKey, out var issued))
            {
                found.Add(issued);
            }
            else
            {
                // Without a token there is no topic to answer on.
                refusals.Refused(RefusalSource, "an entry of a user without an issued matching token");
            }
        }

        return found;
    }

    /// <summary>Places a room's entry once the entry before it in the same room (<paramref name="before"/>) is placed.</summary>
    private async Task PlaceInRoomAsync(Task before, IssuedMatchingToken issued, CancellationToken cancellationToken)
    {
        await before;
        try
        {
            await rooms.TryTakeAsync(issued, issued.RoomCode, PublishAsync, race => races.Writer.TryWrite(race), cancellationToken);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // Drained without placing: the host is stopping.
        }
        catch (Exception ex)
        {
            refusals.Refused(RefusalSource, "an entry it could not take: " + ex.Message);
        }
    }

    /// <summary>Hands a public entry to the lobby, then opens the window of the race it opened or dispatches the race it filled.</summary>
    private async Task EnterLobbyAsync(IssuedMatchingToken issued, SemaphoreSlim entering, CancellationToken cancellationToken)
    {
        try
        {
            // The lobby takes each token once: on a broker that does not check who sends an entry, a forged or
            // replayed entry cannot place a player again, and matchers side by side place each entry once.
            var result = await lobby.EnterAsync(new Entrant(issued.UserKey, issued.Nickname, issued.Token), cancellationToken);
            if (result.OpenedRaceNo is { } raceNo)
            {
                _ = CloseWhenWindowPassesAsync(raceNo, cancellationToken);
            }

            if (result.Full is not null)
            {
                races.Writer.TryWrite(result.Full);
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // The host is stopping.
        }
        catch (Exception ex)
        {
            // A lobby that is down fails every entry alike: one line a minute, not one per entry.
            refusals.Refused(RefusalSource, "an entry it could not take: " + ex.Message);
        }
        finally
        {
            entering.Release();
        }
    }

    private async Task CloseWhenWindowPassesAsync(long raceNo, CancellationToken cancellationToken)
    {
        try
        {
            await Task.Delay(options.Value.WaitWindow, cancellationToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        try
        {
            if (await lobby.ExpireAsync(raceNo, cancellationToken) is { } race)
            {
                races.Writer.TryWrite(race);
            }
        }
        catch (Exception ex) when (!cancellationToken.IsCancellationRequested)
        {
            // The sweep closes the race instead.
            log.LogWarning("Matcher could not close race number {RaceNo}: {Error}", raceNo, ex.Message);
        }
    }

    /// <summary>
    /// Closes an open race whose window has passed even when the matcher that opened it is gone (a shared
    /// lobby outlives any one matcher).
    /// </summary>
    private async Task SweepOverdueRacesAsync(CancellationToken stoppingToken)
    {
        var window = options.Value.WaitWindow;
        var period = TimeSpan.FromMilliseconds(Math.Clamp(window.TotalMilliseconds / 4, 50, 1000));
        using var timer = new PeriodicTimer(period);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    if (await lobby.ExpireOverdueAsync(window + period, stoppingToken) is { } race)
                    {
                        races.Writer.TryWrite(race);
                    }
                }
                catch (Exception ex) when (!stoppingToken.IsCancellationRequested)
                {
                    log.LogWarning("Matcher could not check the lobby: {Error}", ex.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Records and answers races side by side, up to <see cref="ConcurrentRaces"/> at once: races that close together
    /// share one commit of the store instead of each waiting for the one before it.
    /// </summary>
    private async Task DispatchRacesAsync(CancellationToken stoppingToken)
    {
        using var slots = new SemaphoreSlim(ConcurrentRaces);
        var running = new List<Task>();
        await foreach (var race in races.Reader.ReadAllAsync(CancellationToken.None))
        {
            if (stoppingToken.IsCancellationRequested)
            {
                break;
            }

            await slots.WaitAsync(CancellationToken.None);
            running.RemoveAll(t => t.IsCompleted);
            running.Add(DispatchAsync(race));
        }

        await Task.WhenAll(running);

        async Task DispatchAsync(FormedRace race)
        {
            try
            {
                var reply = await RecordAsync(race, stoppingToken);
                await AnswerAsync(race, reply, stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                // The host is stopping.
            }
            finally
            {
                slots.Release();
            }
        }
    }

    private async Task<MatchingData> RecordAsync(FormedRace race, CancellationToken cancellationToken)
    {
        var members = race.Members.Select((m, i) => new RaceMember(m.UserKey, m.Nickname, i + 1)).ToList();
        try
        {
            await using var scope = scopes.CreateAsyncScope();
            await scope.ServiceProvider.GetRequiredService<IMatchingStore>().SaveRaceAsync(race.MatchingId, members, cancellationToken);
            log.LogInformation("Matcher formed race {MatchingId} of {Count}", race.MatchingId, members.Count);
            return MatchingData.Matched(race.MatchingId);
        }
        catch (Exception ex) when (!cancellationToken.IsCancellationRequested)
        {
            // A race nobody can list would leave its members waiting for a roster that never comes.
            log.LogError(ex, "Matcher could not record race {MatchingId}", race.MatchingId);
            return MatchingData.Failed(RaceNotRecordedError);
        }
    }

    private async Task AnswerAsync(FormedRace race, MatchingData reply, CancellationToken cancellationToken)
    {
        try
        {
            await PublishAsync(race.Members.Select(m => m.Token), reply.ToJson(), cancellationToken);
        }
        catch (Exception ex) when (!cancellationToken.IsCancellationRequested)
        {
            log.LogError("Matcher could not answer race {MatchingId}: {Error}", race.MatchingId, ex.Message);
        }
    }

    /// <summary>Publishes <paramref name="payload"/> on the client topic of each token.</summary>
    private Task PublishAsync(IEnumerable<string> tokens, string payload, CancellationToken cancellationToken)
    {
        var sending = new List<Task>();
        foreach (var token in tokens)
        {
            sending.Add(LinkFor(token).PublishAsync(
                new MqttApplicationMessageBuilder()
                    .WithTopic(MatchingTopics.ClientTopic(token))
                    .WithPayload(payload)
                    .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtMostOnce)
                    .Build(),
                cancellationToken));
        }

        return Task.WhenAll(sending);
    }

    /// <summary>
    /// The connection that carries the messages to <paramref name="token"/>'s topic: always the same one while it is
    /// up (one connection keeps their order), the next one up while it is not.
    /// </summary>
    private IMqttClient LinkFor(string token)
    {
        var first = (int)((uint)StringComparer.Ordinal.GetHashCode(token) % (uint)links.Length);
        for (var i = 0; i < links.Length; i++)
        {
            if (Volatile.Read(ref links[(first + i) % links.Length]) is { IsConnected: true } mqtt)
            {
                return mqtt;
            }
        }

        throw new InvalidOperationException("no broker connection");
    }
}
