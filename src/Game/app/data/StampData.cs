namespace App;

/// <summary>The current stamp campaign, as the catalogue response reports it.</summary>
public sealed class StampData
{
    public string stamp_id = "";
    public string stamp_name = "";
    public bool is_playing;
    public string last_playing_date = "";
}
