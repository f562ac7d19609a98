namespace App;

/// <summary>The signed-in player's records, held in memory only: empty after every start until sign-in fills them.</summary>
public sealed class DataCollection
{
    public AuthData authData = new();
    public UserData userData = new();
    public StampData stampData = new();
}
