namespace CatRace.Platform.Hosting;

/// <summary>Settings of the "Platform" section shared by every module.</summary>
public sealed class PlatformOptions
{
    public const string SectionName = "Platform";

    /// <summary>Comma-separated module names; empty means all.</summary>
    public string Services { get; set; } = "";

    /// <summary>Address every endpoint binds to. Loopback unless an operator says otherwise.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>HTTP/1.1 endpoint: API, sign-in, pages, ads, analytics, MQTT over WebSocket. 0 picks a free port.</summary>
    public int HttpPort { get; set; } = 5080;

    /// <summary>Plaintext HTTP/2 endpoint of the race session relay. 0 picks a free port.</summary>
    public int SessionPort { get; set; } = 5081;

    /// <summary>Plain TCP MQTT endpoint of the broker. 0 picks a free port; -1 turns it off.</summary>
    public int MqttPort { get; set; } = 5883;

    /// <summary>This game's identifier on the platform (the game's <c>game_id</c>); it also names the matching topic.</summary>
    public string GameId { get; set; } = "5f0c2a9e-7b3d-4c1e-9a6f-2d8b4e1c7a35";

    /// <summary>Folder for keys and the database; empty means the user's local data folder.</summary>
    public string DataPath { get; set; } = "";

    public string ResolveDataPath()
    {
        var path = string.IsNullOrWhiteSpace(DataPath)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "CatRace", "platform")
            : DataPath;
        Directory.CreateDirectory(path);
        return path;
    }
}
