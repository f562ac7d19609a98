namespace SignIn;

/// <summary>
/// Where the sign-in service is (section "Game:SignIn"). The base address is the host under which the
/// service answers on the protocol's emulator paths ("/identitytoolkit.googleapis.com/v1/...",
/// "/securetoken.googleapis.com/v1/token"); empty means the platform's own sign-in service ("Platform:Http").
/// </summary>
public sealed record SignInOptions
{
    public const string SectionName = "Game:SignIn";

    public string BaseAddress { get; init; } = "";

    /// <summary>The web API key every sign-in request carries; never logged.</summary>
    public string ApiKey { get; init; } = "";

    /// <summary>How long one sign-in request may take.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public override string ToString() => $"SignInOptions {{ BaseAddress = {BaseAddress}, RequestTimeout = {RequestTimeout} }}";
}
