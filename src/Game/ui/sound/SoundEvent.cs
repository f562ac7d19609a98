/*
 * Relays sound requests to subscribed handlers, with one delegate field per kind of sound.
 * Handlers run synchronously on the caller's thread. A request raised while nobody is subscribed
 * is dropped, not queued, so handlers must be attached first.
 */
using Api;

namespace AppPlayerView;

/// <summary>The race scene's sound hub: gameplay raises sounds here and the scene connects them to the players.</summary>
public sealed class SoundEvent
{
    public delegate void PlayBGMEvent(SoundResource.BGM bgm, float delay);

    public delegate void PlaySEEvent(SoundResource.SE se, bool ignoreOverrideSelf);

    private PlayBGMEvent? onPlayBGM;
    private PlaySEEvent? onPlaySE;

    public event PlayBGMEvent OnPlayBGM
    {
        add => CallbackList.Add(ref onPlayBGM, value);
        remove => CallbackList.Remove(ref onPlayBGM, value);
    }

    public event PlaySEEvent OnPlaySE
    {
        add => CallbackList.Add(ref onPlaySE, value);
        remove => CallbackList.Remove(ref onPlaySE, value);
    }

    /// <summary>
    /// Reading the field once keeps the null test and the call on the same delegate.
    /// </summary>
    public void PlayBGM(SoundResource.BGM bgm, float delay = 0f) => Volatile.Read(ref onPlayBGM)?.Invoke(bgm, delay);

    public void PlaySE(SoundResource.SE se, bool ignoreOverrideSelf = false) => Volatile.Read(ref onPlaySE)?.Invoke(se, ignoreOverrideSelf);
}
