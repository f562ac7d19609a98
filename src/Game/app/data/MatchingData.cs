namespace App;

/// <summary>The matching broker's reply to a matching request.</summary>
public sealed class MatchingData
{
    public string matching_id = "";
    public string matching_type = "";
    public string error = "";
}
