
/*
 * Advances each tracked source once per update, drops those whose Advance returns false, then
 * updates the device.
 */
namespace CatRace.Engine;

/// <summary>Watches the sources that are playing or scheduled, once per frame.</summary>
internal sealed class AudioSystem
{
    private readonly HashSet<AudioSource> active = new();
    private readonly List<AudioSource> finished = new();

    /// <summary>
    /// A set, so replaying a source that is still tracked does not advance it twice per frame.
    /// </summary>
    public void Track(AudioSource source) => active.Add(source);

    public void Update(IAudioDevice device)
    {
        foreach (var source in active)
        {
            if (!source.Advance())
            {
                finished.Add(source);
            }
        }

        // Removal waits until the enumeration of the active set is over.
        foreach (var source in finished)
        {
            active.Remove(source);
        }

        finished.Clear();
        device.Update();
    }
}
