namespace SignIn;

/// <summary>The sign-in service refused a request, or did not answer as the protocol says.</summary>
public sealed class FirebaseAuthException : Exception
{
    public FirebaseAuthException(string message)
        : base(message)
    {
    }

    public FirebaseAuthException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
