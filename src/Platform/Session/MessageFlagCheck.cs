namespace CatRace.Platform.Session;

/// <summary>
/// Refuses a relay call whose message starts with a flag byte other than plain (0) or compressed (1) before the
/// framework reads it: the framework takes that broken frame for a failure of its own, answers Unknown and logs an
/// error with a stack for every such call. Both methods take exactly one request message, so its first byte is the
/// only flag there is. The answer is the one the relay's own action path gives.
/// </summary>
internal static class MessageFlagCheck
{
    public const string Refusal = "Unexpected compressed flag value in message header.";

    public static async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var body = context.Request.BodyReader;
        System.IO.Pipelines.ReadResult read;
        try
        {
            read = await body.ReadAsync(context.RequestAborted);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The caller reset the call or went away before its message came.
            return;
        }

        var flag = read.Buffer.IsEmpty ? (byte)0 : read.Buffer.FirstSpan[0];
        // Nothing taken: the framework reads the message from its start.
        body.AdvanceTo(read.Buffer.Start);
        if (flag <= 1)
        {
            await next(context);
            return;
        }

        // Trailers only: the status rides in the one header block, which also ends the call.
        var response = context.Response;
        response.ContentType = ActionEndpoint.ContentType;
        response.Headers["grpc-status"] = "13";
        response.Headers["grpc-message"] = Refusal;
    }
}
