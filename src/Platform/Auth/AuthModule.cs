using CatRace.Platform.Auth.SignIn;
using CatRace.Platform.Auth.Tokens;
using CatRace.Platform.Hosting;
using CatRace.Platform.Storage;

namespace CatRace.Platform.Auth;

/// <summary>The sign-in service: custom-token sign-in, token refresh and the public key set of the ID tokens.</summary>
public sealed class AuthModule : IPlatformModule
{
    public string Name => "auth";

    public bool UsesHttpEndpoint => true;

    public void AddServices(WebApplicationBuilder builder)
    {
        builder.Services.AddPlatformStore();
        builder.Services.AddPlatformTokens();
        builder.Services.AddOptions<AuthOptions>()
            .Validate(o => !string.IsNullOrWhiteSpace(o.ApiKey), "Platform:Auth:ApiKey must be set for the sign-in service.")
            .ValidateOnStart();
        builder.Services.AddSingleton<SignInService>();
    }

    public void Map(WebApplication app)
    {
        // Load or create the signing keys now, so a broken key folder stops the start rather than a sign-in.
        app.Services.GetRequiredService<SigningKeys>();
        SignInEndpoints.Map(app);
    }
}
