/*
 * Builds the title's menus in code and registers each builder under a resource path that ends in
 * the menu class's name. RegisterAll passes the builders on as delegates, so it has to run before
 * anything asks for those paths. A builder makes a canvas with a card, adds the menu component,
 * creates the widgets, stores them in the menu's fields and returns the canvas root. Switch and
 * Grid lay out the repeated rows of the settings card. Only the switches get their click handlers
 * here; the other buttons are just handed to their menu.
 */
using System.Numerics;
using Api;
using App;
using CatRace.Engine;
using ZORV.Advertisement;

namespace AppPlayerView;

/// <summary>The code-built templates of the title's menus and of the request retry dialog.</summary>
public static class TitleMenuTemplates
{
    /// <summary>
    /// Anchors are fractions of the parent, with y growing upwards. Place measures from the same
    /// point of the placed rect, so with Top a y of -150 puts a rect's upper edge 150 below the
    /// card's upper edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>
    /// Each line pairs a menu type with its builder. The compiler does not check the pair, because
    /// a builder returns a plain GameObject: the root it returns must carry the component named in
    /// the type argument.
    /// </summary>
    public static void RegisterAll()
    {
        Register<AgreementMenu>(BuildAgreementMenu);
        Register<NicknameMenu>(BuildNicknameMenu);
        Register<SettingMenu>(BuildSettingMenu);
        Register<TutorialMenu>(TutorialTemplate.Build);
        Register<ConnectRetryMenu>(BuildConnectRetryMenu);
        Register<RoomMenu>(RoomMenuTemplate.Build);
        Register<WatchMenu>(WatchMenuTemplate.Build);
    }

    /// <summary>
    /// The key uses the simple type name without its namespace. Renaming a menu class therefore
    /// changes its path, and two menu classes with the same simple name would get the same key.
    /// </summary>
    private static void Register<T>(Func<GameObject> build) where T : Menu =>
        Resources.RegisterPrefab(MenuSystem.MENU_TEMPLATE_ROOT + typeof(T).Name, build);

    /// <summary>No close button: the first launch goes on only by agreeing (or by the platform's login).</summary>
    private static GameObject BuildAgreementMenu()
    {
        var root = UiKit.CanvasRoot(nameof(AgreementMenu), MenuSystem.CANVAS_MINIMUN_ORDER);
        var content = TitleKit.Card(root, TitleKit.L("Welcome!", "ようこそ！"), 48, 200, 200, closable: false, out _, out _);
        // This card comes from Card and not from CardMenu, so the component and its m_contentRoot
        // are set by hand.
        var menu = root.AddComponent<AgreementMenu>();
        menu.m_contentRoot = content;

        var message = UiKit.Label(content.Transform, "Message", TitleKit.L(
            "Before your first race, please read our Terms of Service and Privacy Policy.\nTap Agree to accept them and pick your runner name.",
            "レースの前に、利用規約とプライバシーポリシーをお読みください。\n同意するとニックネームの登録に進みます。"), 33, UiPalette.BrownSoft);
        message.LineSpacing = 1.35f;
        message.RectTransform.Place(Top, new Vector2(580, 250), new Vector2(0, -150));

        // The message above ends at 150 + 250 = 400, which leaves 30 before this button. The two
        // document buttons are 92 high and 115 apart, so 23 stays free between them.
        menu._termsOfServiceButton = TitleKit.QuietButton(content.Transform, "TermsOfServiceButton", TitleKit.L("Terms of Service", "利用規約"), Top, new Vector2(520, 92), new Vector2(0, -430));
        menu._privacyPolicyButton = TitleKit.QuietButton(content.Transform, "PrivacyPolicyButton", TitleKit.L("Privacy Policy", "プライバシーポリシー"), Top, new Vector2(520, 92), new Vector2(0, -545));
        menu._agreementButton = TitleKit.Button(content.Transform, "AgreementButton", TitleKit.L("Agree", "同意する"), UiPalette.Orange, UiPalette.OrangeDeep, Bottom, new Vector2(520, 110), new Vector2(0, 170), 44);

        var login = UiKit.Label(content.Transform, "ZorvLoginButton", TitleKit.L("I already have a platform account", "プラットフォームのアカウントでログイン"), 28, UiPalette.TealDeep, FontStyle.Bold);
        login.RectTransform.Place(Bottom, new Vector2(560, 64), new Vector2(0, 62));
        // Texts take no clicks unless asked: this one is the link's whole hit area.
        login.RaycastTarget = true;
        // The label itself serves as the button's TargetGraphic, so the link needs no panel behind
        // it.
        var loginButton = login.GameObject.AddComponent<Button>();
        loginButton.TargetGraphic = login;
        menu._zorvLoginButton = loginButton;
        return root;
    }

    private static GameObject BuildNicknameMenu()
    {
        var menu = TitleKit.CardMenu<NicknameMenu>(TitleKit.L("Your runner name", "ニックネーム"), 48, 380, 380, out var root, out var content);

        // The limit is read from NicknameMenu in both languages, so the hint follows a change of
        // that constant.
        var hint = UiKit.Label(content.Transform, "Hint", TitleKit.L(
            $"Other players see this name. Up to {NicknameMenu.NICKNAME_MAX_LENGTH} characters.",
            $"ほかのプレイヤーに表示されます（{NicknameMenu.NICKNAME_MAX_LENGTH}文字まで）"), 30, UiPalette.BrownSoft);
        hint.RectTransform.Place(Top, new Vector2(560, 90), new Vector2(0, -170));

        var field = UiKit.Panel(content.Transform, "InputField", Color.White, 24f, outline: 5f, outlineColor: UiPalette.Orange);
        field.RectTransform.Place(Middle, new Vector2(540, 104), new Vector2(0, 0));
        var input = field.GameObject.AddComponent<InputField>();
        var value = UiKit.Label(field.Transform, "Text", "", 40, UiPalette.Brown, FontStyle.Bold, TextAnchor.MiddleLeft);
        value.RaycastTarget = false;
        // A name stays on one line. The 28 side margins equal the placeholder's, so typed text
        // starts where the prompt started.
        value.Wrap = false;
        value.RectTransform.Stretch(28, 0, 28, 0);
        var placeholder = UiKit.Label(field.Transform, "Placeholder", TitleKit.L("Tap to type a name", "タップして入力"), 36, UiPalette.PanelEdge, FontStyle.Normal, TextAnchor.MiddleLeft);
        placeholder.RaycastTarget = false;
        placeholder.RectTransform.Stretch(28, 0, 28, 0);
        // The two labels are plain children of the panel until they are assigned here; the
        // InputField learns from these fields which one shows the text and which the prompt.
        input.TextComponent = value;
        input.Placeholder = placeholder;
        menu._inputText = input;

        menu._temporaryRegistrationButton = TitleKit.Button(content.Transform, "TemporaryRegistrationButton", TitleKit.L("Register", "登録する"), UiPalette.Orange, UiPalette.OrangeDeep, Bottom, new Vector2(440, 110), new Vector2(0, 70), 44);
        return root;
    }

    private static GameObject BuildSettingMenu()
    {
        // The card ends above the title's small banner, so its last row (Contact us) stays clickable.
        var menu = TitleKit.CardMenu<SettingMenu>(TitleKit.L("Settings", "設定"), 40, 40, AdvertisementSystem.SmallBannerHeight + 10, out var root, out var content);

        // The rows are 100 apart and the buttons 84 high, so the last switch ends at -365 - 84 =
        // -449, above the button at -470. All positions on this card are fixed numbers, so a new
        // row means moving everything below it.
        menu._soundButtons = Switch(content, "Sound", TitleKit.L("Sound", "サウンド"), -165, menu.OnClickSoundButton);
        menu._vibrationButtons = Switch(content, "Vibration", TitleKit.L("Vibration", "振動"), -265, menu.OnClickVibrationButton);
        // The two-way switch stands for a language here: true, the left button, is English and
        // false is Japanese. The names are plain strings, not pairs of translations, so each
        // language is always shown in its own script.
        menu._languageButtons = Switch(content, "Language", TitleKit.L("Language", "言語"), -365,
            english => menu.OnClickLanguageButton(english ? App.Language.LanguageType.EN : App.Language.LanguageType.JA), "English", "日本語");

        menu._howToPlayButtonButton = TitleKit.Button(content.Transform, "HowToPlayButton", TitleKit.L("How to play", "あそびかた"), UiPalette.Orange, UiPalette.OrangeDeep, Top, new Vector2(580, 96), new Vector2(0, -470), 40);

        var account = UiKit.Label(content.Transform, "AccountHeading", TitleKit.L("Platform account", "プラットフォーム"), 30, UiPalette.BrownSoft, FontStyle.Bold);
        account.RectTransform.Place(Top, new Vector2(580, 50), new Vector2(0, -568));
        (string Name, Words Label)[] accountPages =
        [
            ("ZorvSubscribeButton", TitleKit.L("Sign up", "会員登録")),
            ("ZorvProfileButton", TitleKit.L("Profile", "プロフィール")),
            ("PrizeExchangeButton", TitleKit.L("Prizes", "景品交換")),
            ("PrizeHistoriesButton", TitleKit.L("Prize history", "交換履歴")),
            ("ZorvUnsubscribeButton", TitleKit.L("Leave", "退会")),
            ("ZorvHelpButton", TitleKit.L("Help", "ヘルプ")),
        ];
        // The buttons come back in the order of accountPages, so the indexes below must change
        // together with that list. Six entries fill three rows, ending at -628 - 2 * 96 - 80 =
        // -900, exactly where the next heading starts; a seventh would run into it.
        var accountButtons = Grid(content, accountPages, -628);
        menu._zorvSubscribeButton = accountButtons[0];
        menu._zorvProfileButton = accountButtons[1];
        menu._prizeExchangeButton = accountButtons[2];
        menu._prizeHistoriesButton = accountButtons[3];
        menu._zorvUnsubscribeButton = accountButtons[4];
        menu._zorvHelpButton = accountButtons[5];

        var about = UiKit.Label(content.Transform, "AboutHeading", TitleKit.L("About", "このアプリについて"), 30, UiPalette.BrownSoft, FontStyle.Bold);
        about.RectTransform.Place(Top, new Vector2(580, 50), new Vector2(0, -900));
        (string Name, Words Label)[] documents =
        [
            ("TermsOfServiceButton", TitleKit.L("Terms", "利用規約")),
            ("PrivacyPolicyButton", TitleKit.L("Privacy", "プライバシー")),
            ("ContactButton", TitleKit.L("Contact us", "お問い合わせ")),
        ];
        // Three entries give one full row at -960 and a centred "Contact us" at -1056, which ends
        // at -1136.
        var documentButtons = Grid(content, documents, -960);
        menu._termsOfServiceButton = documentButtons[0];
        menu._privacyPolicyButton = documentButtons[1];
        menu._contactButton = documentButtons[2];
        return root;
    }

    /// <summary>A row "label [ON] [OFF]"; [0] is the on button's face, [1] the off button's.</summary>
    private static Image[] Switch(RectTransform content, string name, Words label, float y, Action<bool> onClick, string onLabel = "ON", string offLabel = "OFF")
    {
        // The label is left-aligned in a 560 wide rect, so it starts at x = -280. The "on"
        // button's left edge is at 60 - 75 = -15, which leaves 265 for the text.
        var text = UiKit.Label(content.Transform, name + "Label", label, 38, UiPalette.Brown, FontStyle.Bold, TextAnchor.MiddleLeft);
        text.RectTransform.Place(Top, new Vector2(560, 90), new Vector2(0, y));
        // White faces: the lit (white) one is the current choice, the other is greyed.
        var on = TitleKit.QuietButton(content.Transform, name + "OnButton", onLabel, Top, new Vector2(150, 84), new Vector2(60, y), 34);
        var off = TitleKit.QuietButton(content.Transform, name + "OffButton", offLabel, Top, new Vector2(150, 84), new Vector2(220, y), 34);
        on.GetComponentInChildren<Text>()!.Color = UiPalette.TealDeep;
        off.GetComponentInChildren<Text>()!.Color = UiPalette.OrangeDeep;
        on.OnClick.AddListener(() => onClick(true));
        off.OnClick.AddListener(() => onClick(false));
        // The faces are returned instead of the buttons because the menu shows the current choice
        // by colouring them. The order, on before off, is what the menu's arrays rely on.
        return [(Image)on.TargetGraphic!, (Image)off.TargetGraphic!];
    }

    /// <summary>Quiet buttons two per row from <paramref name="top"/> down.</summary>
    private static Button[] Grid(RectTransform content, (string Name, Words Label)[] entries, float top)
    {
        var buttons = new Button[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            // Buttons 280 wide at -148 and 148 leave a gap of 16 in the middle.
            float x = i % 2 == 0 ? -148 : 148;
            // Integer division gives the row number: with top = -628, entry 3 is in row 3 / 2 = 1,
            // at y = -724.
            float y = top - i / 2 * 96;
            // An odd number of entries leaves the last one alone in its row, so it is centred.
            if (i == entries.Length - 1 && entries.Length % 2 == 1)
                x = 0;
            buttons[i] = TitleKit.QuietButton(content.Transform, entries[i].Name, entries[i].Label, Top, new Vector2(280, 80), new Vector2(x, y), 30);
        }

        return buttons;
    }

    private static GameObject BuildConnectRetryMenu()
    {
        // The canvas order starts from ModalMenuSystem's minimum, not from MenuSystem's as in the
        // agreement menu.
        var root = UiKit.CanvasRoot(nameof(ConnectRetryMenu), ModalMenuSystem.CANVAS_MINIMUN_ORDER);
        var content = TitleKit.Card(root, "", 48, 400, 400, closable: false, out _, out _);
        var menu = root.AddComponent<ConnectRetryMenu>();
        menu.m_contentRoot = content;
        // Card is given an empty title, and its label is looked up by name so that the menu can
        // set the text later. This needs a direct child called "Title"; without one, building the
        // dialog fails here.
        menu.m_titleText = content.Transform.Find("Title")!.GetComponent<Text>();

        var message = UiKit.Label(content.Transform, "Message", "", 34, UiPalette.BrownSoft);
        message.LineSpacing = 1.3f;
        // The lower margin of 170 keeps the text clear of the buttons, whose tops are at 60 + 100
        // = 160.
        message.RectTransform.Stretch(40, 170, 40, 130);
        menu.m_msgText = message;

        menu.m_retryButton = TitleKit.Button(content.Transform, "RetryButton", TitleKit.L("Retry", "再試行"), UiPalette.Teal, UiPalette.TealDeep, Bottom, new Vector2(280, 100), new Vector2(-150, 60), 38);
        var giveUp = TitleKit.Button(content.Transform, "GiveUpButton", TitleKit.L("Back to title", "タイトルへ"), UiPalette.Orange, UiPalette.OrangeDeep, Bottom, new Vector2(280, 100), new Vector2(150, 60), 38);
        // The card has no close button of its own, so "Back to title" takes the role of
        // m_closeButton.
        menu.m_closeButton = giveUp;
        return root;
    }
}
