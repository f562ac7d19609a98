using System.Collections;
using App;

namespace AppPlayerView;

/// <summary>A menu whose show parameter is a record of type <typeparamref name="T"/>.</summary>
public abstract class EntryMenu<T> : Menu where T : class
{
    private bool m_parameterAccepted = true;

    /// <summary>False after a parameter of another type: that show is stopped.</summary>
    public override bool CanStartShowRoutine() => m_parameterAccepted;

    protected sealed override IEnumerator OnPreShowRoutine(object? parameter)
    {
        m_parameterAccepted = parameter is null or T;
        if (!m_parameterAccepted)
        {
            TamselDebug.LogError($"{GetType().Name} expects a {typeof(T).Name} to show, not a {parameter!.GetType().Name}.");
            yield break;
        }

        yield return OnPreShowRoutine((T?)parameter);
    }

    protected virtual IEnumerator OnPreShowRoutine(T? parameter)
    {
        yield break;
    }
}
