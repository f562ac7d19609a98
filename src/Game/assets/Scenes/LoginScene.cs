/*
 * Builds the whole login screen in code: a canvas with a background, a bilingual message and one
 * button that loads the title scene. Build creates each element through Child, then sets its look
 * and its place. Nothing is kept after Build except through the scene objects and the button's
 * listener.
 */
using System.Numerics;
using CatRace.Engine;

namespace App;

/// <summary>
/// The "LoginScene" screen: this edition has no platform login, so it says so and leads back to the
/// title.
/// </summary>
public static class LoginScene
{
    private static readonly Color Background = Color.FromHex("#FFF4D6");
    private static readonly Color Ink = Color.FromHex("#4A3B2A");
    private static readonly Color ButtonColour = Color.FromHex("#FF9F43");

    public static void Build(Scene scene)
    {
        var root = new GameObject("LoginCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = ConfigUi.DefaultResolution;
        root.AddComponent<GraphicRaycaster>();
        root.AddComponent<RectTransform>();

        // Created before its siblings because it fills the canvas; drawn after them, it would
        // cover the message and button.
        var background = Child(root, "Background").AddComponent<Image>();
        background.Color = Background;
        background.RectTransform.Stretch();

        var message = Child(root, "Message").AddComponent<Text>();
        AppPlayerView.LocalizedText.Bind(message, new Words(
            "Platform login is not available in this edition.",
            "このバージョンではプラットフォームログインをご利用いただけません。"));
        message.Color = Ink;
        message.FontSize = 40f;
        // Centred 120 above the middle and 300 tall, it reaches down to -30; the button's top edge
        // is at -105, so longer wording has little room to grow.
        message.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(620f, 300f), new Vector2(0f, 120f));

        var buttonObject = Child(root, "BackToTitleButton");
        var face = buttonObject.AddComponent<Image>();
        face.Color = ButtonColour;
        face.CornerRadius = 36f;
        face.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(420f, 110f), new Vector2(0f, -160f));
        var button = buttonObject.AddComponent<Button>();
        button.TargetGraphic = face;
        // The load is started and not awaited, so the click handler returns at once.
        button.OnClick.AddListener(() => SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Title)));

        // A child of the button, stretched over it, so the text follows any change to the button's
        // size or place.
        var label = Child(buttonObject, "Label").AddComponent<Text>();
        AppPlayerView.LocalizedText.Bind(label, new Words("Back to title", "タイトルへ戻る"));
        label.Color = Color.White;
        label.FontSize = 40f;
        label.FontStyle = FontStyle.Bold;
        label.RectTransform.Stretch();
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        // Without keeping the world position, the child takes its place relative to the parent, as
        // the layout calls expect.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }
}
