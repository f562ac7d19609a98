namespace CatRace.Platform.Session.Http2;

/// <summary>What one connection may hold and ask of the relay; the first five are advertised in its SETTINGS.</summary>
internal sealed record Http2Limits
{
    public int MaxConcurrentStreams { get; init; } = 100;

    public int MaxFrameSize { get; init; } = 16384;

    public int MaxHeaderListSize { get; init; } = 16 * 1024;

    public int HeaderTableSize { get; init; } = 4096;

    /// <summary>Each stream's receive window; a request body never needs more, so it is never widened.</summary>
    public int InitialStreamWindow { get; init; } = 128 * 1024;

    /// <summary>The connection's receive window, topped up as its DATA is taken.</summary>
    public int ConnectionWindow { get; init; } = 1024 * 1024;

    /// <summary>Frames that cost an answer or work with nothing to show for it (SETTINGS, PING, empty DATA): at once, then per second.</summary>
    public int ControlFrameBurst { get; init; } = 1000;

    public int ControlFramesPerSecond { get; init; } = 200;

    /// <summary>Streams the peer resets while the relay still works on them: at once, then per second.</summary>
    public int ResetBurst { get; init; } = 200;

    public int ResetsPerSecond { get; init; } = 20;

    /// <summary>How long a connection may hold no stream and send nothing (not even its preface) before it is closed.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(200);

    /// <summary>The most header block bytes (with their frames' headers) one request may take before it ends the connection.</summary>
    public int MaxHeaderBlockBytes => 2 * MaxHeaderListSize;
}
