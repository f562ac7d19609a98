using CatRace.Engine;
using R3;

namespace AppPlayerView;

/// <summary>Click streams of buttons and the click sound step.</summary>
public static class ButtonObservableExtensions
{
    /// <summary>Each click of the button, until the subscription is disposed or the button's listeners are cleared.</summary>
    public static Observable<Unit> OnClickAsObservable(this Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        return Observable.Create<Unit, Button>(button, static (observer, b) =>
        {
            Action onClick = () => observer.OnNext(Unit.Default);
            b.OnClick.AddListener(onClick);
            return Disposable.Create(() => b.OnClick.RemoveListener(onClick));
        });
    }

    /// <summary>Plays <paramref name="se"/> on the effect player for each click, then passes the click on.</summary>
    public static Observable<T> RegisterClickSE<T>(this Observable<T> source, SoundResource.SE se) =>
        source.Do(se, static (_, sound) =>
        {
            var soundSystem = App.Binder.SoundSystem;
            if (EngineObject.IsAlive(soundSystem))
                soundSystem!.SeController.PlaySe(sound, false);
        });

    /// <summary>
    /// Ends the stream when the owner object is destroyed. An owner that was never active gets no destroy
    /// hook from the engine, so the stream also ends at its first value after the owner has gone.
    /// </summary>
    public static Observable<T> TakeUntilDestroy<T>(this Observable<T> source, GameObject owner)
    {
        if (!EngineObject.IsAlive(owner))
            return Observable.Empty<T>();
        return source
            .TakeUntil(DestroyNotifier.Of(owner).Destroyed)
            .TakeWhile(_ => EngineObject.IsAlive(owner));
    }
}
