namespace SignIn;

/// <summary>Whether the sign-in service can be used.</summary>
public enum DependencyStatus
{
    Available = 0,
    /// <summary>Not checked yet, or switched off.</summary>
    UnavailableDisabled = 1,
    /// <summary>The service refuses this game's settings (its API key).</summary>
    UnavailableInvalid = 2,
    /// <summary>No address or API key is configured.</summary>
    UnavailableMissing = 3,
    /// <summary>The service does not answer as the protocol says.</summary>
    UnavailableOther = 4,
}
