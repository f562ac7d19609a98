using CatRace.Engine;

namespace AppPlayerView;

/// <summary>Builds a menu from its template "Prefabs/Menu/" + its class name, under a parent.</summary>
internal static class MenuFactory
{
    public static T Create<T>(Transform parent) where T : Menu
    {
        string path = MenuSystem.MENU_TEMPLATE_ROOT + typeof(T).Name;
        var template = Resources.Load<Prefab>(path)
            ?? throw new InvalidOperationException($"The menu template \"{path}\" is not registered.");
        var instance = template.Instantiate(parent);
        return instance.GetComponent<T>()
            ?? throw new InvalidOperationException($"The template \"{path}\" has no {typeof(T).Name} on its root.");
    }
}
