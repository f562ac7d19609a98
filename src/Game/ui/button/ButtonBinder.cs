using CatRace.Engine;
using R3;

namespace AppPlayerView;

/// <summary>Wires a list of buttons at once.</summary>
public static class ButtonBinder
{
    public sealed record Entry(Button Button, Action Action, SoundResource.SE SE = SoundResource.SE.NONE);

    /// <summary>Each button with its own sound, for as long as the button itself lives.</summary>
    public static void MapBinding(params Entry[] entries)
    {
        foreach (var entry in entries)
            ButtonUtility.ApplyAttributeButton(entry.Button, entry.Action, entry.Button.GameObject, entry.SE);
    }

    /// <summary>Every button with the shared sound (their own are ignored), for as long as the target lives.</summary>
    public static void MapBinding(GameObject destroyTarget, SoundResource.SE se, params Entry[] entries)
    {
        foreach (var entry in entries)
            ButtonUtility.ApplyAttributeButton(entry.Button, entry.Action, destroyTarget, se);
    }
}
