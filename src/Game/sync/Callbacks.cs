using App;

namespace GameScene;

/// <summary>Raising a callback list so that a subscriber that throws costs only its own call.</summary>
public static class Callbacks
{
    /// <summary>Calls every subscriber of <paramref name="list"/> with the argument; a failure is logged and the next subscriber runs.</summary>
    public static void Raise<THandler, TArg>(THandler? list, Action<THandler, TArg> call, TArg argument)
        where THandler : Delegate
    {
        if (list is null)
            return;
        foreach (var handler in Delegate.EnumerateInvocationList(list))
        {
            try
            {
                call(handler, argument);
            }
            catch (Exception e)
            {
                TamselDebug.LogError($"A {typeof(THandler).Name} subscriber failed: {e}");
            }
        }
    }

    public static void Raise(Action? list) => Raise(list, static (h, _) => h(), 0);
}
