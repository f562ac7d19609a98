using System.Net.Mail;
using System.Text.Json;
using System.Threading.RateLimiting;
using CatRace.Platform.Hosting;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Web;

/// <summary>Keeps the messages of the contact form, one JSON line each, in the platform's data folder.</summary>
public sealed class ContactDesk(IOptions<PlatformOptions> options, TimeProvider clock) : IDisposable
{
    public const string FileName = "contact-requests.jsonl";

    private const int MaxEmail = 254;
    private const int MaxSubject = 200;
    private const int MaxUserKey = 128;
    private const int MaxMessage = 4000;

    /// <summary>Room for the longest fields even when every character is four UTF-8 bytes, each percent-encoded.</summary>
    public const int MaxFormBytes = 64 * 1024;

    /// <summary>
    /// Messages one address may leave per <see cref="SenderWindow"/>: far more than a person writes, few enough that
    /// an anonymous client cannot grow the file (and fill the data folder's disk) without bound.
    /// </summary>
    public const int MaxMessagesPerSender = 10;

    public static readonly TimeSpan SenderWindow = TimeSpan.FromHours(1);

    private readonly SemaphoreSlim writing = new(1, 1);

    private readonly PartitionedRateLimiter<string> senders = PartitionedRateLimiter.Create<string, string>(address =>
        RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = MaxMessagesPerSender,
            Window = SenderWindow,
            QueueLimit = 0,
        }));

    public sealed record ContactRequest(string Email, string Subject, string UserKey, string Message, DateTimeOffset ReceivedAt);

    /// <summary>Checks a submitted form; the text says what is wrong, or is null when the form is fine.</summary>
    public static string? Problem(string email, string subject, string userKey, string message)
    {
        if (email.Length is 0 or > MaxEmail || !MailAddress.TryCreate(email, out _))
        {
            return "Please give a valid e-mail address.";
        }

        if (message.Trim().Length == 0 || message.Length > MaxMessage)
        {
            return $"Please write a message of at most {MaxMessage} characters.";
        }

        return subject.Length > MaxSubject || userKey.Length > MaxUserKey ? "The topic or the player key is too long." : null;
    }

    /// <summary>Takes one message from the sender's allowance; false once it is used up for this window.</summary>
    public bool TryAdmit(string senderAddress)
    {
        using var lease = senders.AttemptAcquire(senderAddress);
        return lease.IsAcquired;
    }

    public async Task KeepAsync(string email, string subject, string userKey, string message, CancellationToken cancellationToken)
    {
        var line = JsonSerializer.Serialize(new ContactRequest(email, subject, userKey, message, clock.GetUtcNow())) + "\n";
        var path = Path.Combine(options.Value.ResolveDataPath(), FileName);
        await writing.WaitAsync(cancellationToken);
        try
        {
            await File.AppendAllTextAsync(path, line, cancellationToken);
        }
        finally
        {
            writing.Release();
        }
    }

    public void Dispose()
    {
        writing.Dispose();
        senders.Dispose();
    }
}
