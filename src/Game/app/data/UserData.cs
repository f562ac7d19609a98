namespace App;

public sealed class UserData
{
    /// <summary>The player's key on the platform.</summary>
    public string userKey = "";
}
