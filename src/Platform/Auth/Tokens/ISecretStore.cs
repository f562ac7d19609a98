namespace CatRace.Platform.Auth.Tokens;

/// <summary>
/// Where the signing keys are kept: created once by whichever process comes first, then read by all, so every
/// node signs and checks with the same keys.
/// </summary>
internal interface ISecretStore
{
    /// <summary>The secret called <paramref name="name"/>; made by <paramref name="create"/> when there is none yet.</summary>
    string ReadOrCreate(string name, Func<string> create);
}

/// <summary>Secrets as owner-only files of one folder (the data folder's, or one mounted on every node).</summary>
internal sealed class SecretFolder(string folder) : ISecretStore
{
    public string ReadOrCreate(string name, Func<string> create) => KeyFile.ReadOrCreate(Path.Combine(folder, name), create);
}
