namespace CatRace.Platform.Session.Http2;

/// <summary>What serves the requests of a connection. Called on the connection's reader, so each call returns quickly.</summary>
internal interface IStreamHandler
{
    /// <summary>A request's header block is complete and valid as a request; the stream may answer at once.</summary>
    void OnHeaders(Http2Stream stream);

    /// <summary>A stretch of the request's body.</summary>
    void OnData(Http2Stream stream, ReadOnlySpan<byte> data);

    /// <summary>The request has ended (END_STREAM) and the stream has not answered yet.</summary>
    void OnRequestEnd(Http2Stream stream);
}
