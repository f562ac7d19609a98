using System.Numerics;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>What the start-up scene shows while the services and the platform come up: the logo on the title's sky.</summary>
public static class SplashScreen
{
    public static void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = TitleKit.Sky;
        var root = UiKit.CanvasRoot("SplashCanvas", 0);
        root.GetComponent<RectTransform>()!.Stretch();
        TitleKit.Logo(root.Transform).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 160), new Vector2(0, 80));
    }
}
