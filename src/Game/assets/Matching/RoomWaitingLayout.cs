using System.Numerics;
using App;
using AppPlayerView;
using CatRace.Engine;
using Matching;

namespace GameScene.Assets;

/// <summary>The waiting room's card at the foot of the matching scene: the code, the four places, start and leave.</summary>
public static class RoomWaitingLayout
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    public static RoomWaitingRoom Build(GameObject hud, Text caption)
    {
        var room = hud.AddComponent<RoomWaitingRoom>();
        room.caption = caption;

        var card = UiKit.Panel(hud.Transform, "RoomCard", UiPalette.Cream.WithAlpha(0.96f), UiKit.PANEL_RADIUS, outline: 6f);
        card.RectTransform.Place(Bottom, new Vector2(690, 640), new Vector2(0, 40));
        room.panel = card.GameObject;

        var heading = UiKit.Label(card.Transform, "CodeHeading", new Words("Room code", "ルームコード"), 32, UiPalette.BrownSoft, FontStyle.Bold);
        heading.RectTransform.Place(Top, new Vector2(600, 50), new Vector2(0, -45));
        var code = UiKit.Label(card.Transform, "Code", "", 112, UiPalette.OrangeDeep, FontStyle.Bold);
        code.OutlineWidth = 3f;
        code.OutlineColor = Color.White;
        code.RectTransform.Place(Top, new Vector2(640, 130), new Vector2(0, -135));
        room.codeText = code;
        var valid = UiKit.Label(card.Transform, "Valid", "", 28, UiPalette.BrownSoft);
        valid.RectTransform.Place(Top, new Vector2(600, 44), new Vector2(0, -215));
        room.validText = valid;
        var hint = UiKit.Label(card.Transform, "Hint", new Words("Tell your friends this code: they join with Race a friend.", "このコードを友だちに伝えてね（「友だちと対戦」から参加）"), 26, UiPalette.BrownSoft);
        hint.RectTransform.Place(Top, new Vector2(640, 44), new Vector2(0, -258));
        room.hintText = hint;

        var names = new Text[4];
        for (int i = 0; i < names.Length; i++)
        {
            float x = i % 2 == 0 ? -160 : 160;
            float y = -330 - i / 2 * 88;
            var place = UiKit.Panel(card.Transform, "Place" + (i + 1), Color.White, 22f, outline: 4f);
            place.RectTransform.Place(Top, new Vector2(300, 74), new Vector2(x, y));
            var number = UiKit.Label(place.Transform, "No", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 30, UiPalette.Orange, FontStyle.Bold);
            number.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(44, 60), new Vector2(30, 0));
            var name = UiKit.Label(place.Transform, "Name", "", 28, UiPalette.Brown, FontStyle.Bold, TextAnchor.MiddleLeft);
            name.Wrap = false;
            name.RectTransform.Stretch(58, 0, 12, 0);
            names[i] = name;
        }
        room.memberTexts = names;

        room.startButton = TitleKit.Button(card.Transform, "StartButton", new Words("Start race", "レース開始"), UiPalette.Orange, UiPalette.OrangeDeep, Bottom, new Vector2(300, 104), new Vector2(-160, 56), 40);
        room.leaveButton = TitleKit.Button(card.Transform, "LeaveButton", new Words("Leave", "退出"), UiPalette.Teal, UiPalette.TealDeep, Bottom, new Vector2(300, 104), new Vector2(160, 56), 40);
        card.GameObject.SetActive(false);
        return room;
    }
}
