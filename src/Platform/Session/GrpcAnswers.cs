using System.Globalization;
using System.Text;
using CatRace.Platform.Session.Http2;
using Grpc.Core;

namespace CatRace.Platform.Session;

/// <summary>The header blocks of gRPC answers, encoded as <see cref="HeaderBlockWriter"/> does.</summary>
internal static class GrpcAnswers
{
    public const string ContentType = "application/grpc";
    public const string AcceptedEncodings = "identity,gzip";

    /// <summary>":status 200" and the gRPC content type: the headers of every answer that carries messages.</summary>
    public static readonly byte[] Headers = new HeaderBlockWriter().Status(200).Field(HeaderBlockWriter.ContentTypeIndex, ContentType).ToArray();

    /// <summary>The trailers of a call that succeeded.</summary>
    public static readonly byte[] Ok = new HeaderBlockWriter().Field("grpc-status", "0").ToArray();

    public static byte[] Trailers(Status status) => WithStatus(new HeaderBlockWriter(), status).ToArray();

    /// <summary>A call refused before any message: status and message in the one block that ends it.</summary>
    public static byte[] TrailersOnly(Status status, string? acceptEncoding = null, int httpStatus = 200)
    {
        var block = new HeaderBlockWriter().Status(httpStatus);
        if (httpStatus == 200)
        {
            block.Field(HeaderBlockWriter.ContentTypeIndex, ContentType);
        }

        block.Field(HeaderBlockWriter.ContentLengthIndex, "0");
        if (acceptEncoding is not null)
        {
            block.Field("grpc-accept-encoding", acceptEncoding);
        }

        return WithStatus(block, status).ToArray();
    }

    /// <summary>A plain HTTP refusal of a request that is no gRPC call (no body; <paramref name="allow"/> names the method to use).</summary>
    public static byte[] HttpRefusal(int httpStatus, string? allow = null)
    {
        var block = new HeaderBlockWriter().Status(httpStatus);
        if (allow is not null)
        {
            block.Field(HeaderBlockWriter.AllowIndex, allow);
        }

        return block.Field(HeaderBlockWriter.ContentLengthIndex, "0").ToArray();
    }

    /// <summary>A response headers block: the fixed fields and the call's own metadata.</summary>
    public static byte[] HeadersWith(Metadata metadata)
    {
        var block = new HeaderBlockWriter().Status(200).Field(HeaderBlockWriter.ContentTypeIndex, ContentType);
        foreach (var entry in metadata)
        {
            block.Field(entry.Key, entry.IsBinary ? Convert.ToBase64String(entry.ValueBytes) : entry.Value);
        }

        return block.ToArray();
    }

    /// <summary>"grpc-message" as gRPC carries it: UTF-8, with '%' and every byte outside printable ASCII as %XX.</summary>
    public static string PercentEncode(string detail)
    {
        if (!detail.AsSpan().ContainsAnyExceptInRange(' ', '~') && !detail.Contains('%'))
        {
            return detail;
        }

        var encoded = new StringBuilder(detail.Length * 2);
        foreach (var b in Encoding.UTF8.GetBytes(detail))
        {
            if (b is >= (byte)' ' and <= (byte)'~' and not (byte)'%')
            {
                encoded.Append((char)b);
            }
            else
            {
                encoded.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
            }
        }

        return encoded.ToString();
    }

    private static HeaderBlockWriter WithStatus(HeaderBlockWriter block, Status status)
    {
        block.Field("grpc-status", ((int)status.StatusCode).ToString(CultureInfo.InvariantCulture));
        if (status.Detail.Length > 0)
        {
            block.Field("grpc-message", PercentEncode(status.Detail));
        }

        return block;
    }
}
