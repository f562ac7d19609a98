namespace CatRace.Platform.Hosting;

/// <summary>The addresses a started platform actually listens on.</summary>
public sealed record PlatformEndpoints(Uri? Http, Uri? Session, int? MqttTcpPort)
{
    /// <summary>The MQTT-over-WebSocket address, when the broker runs.</summary>
    public Uri? MqttWebSocket { get; init; }
}
