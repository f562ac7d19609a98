/*
 * Walks the agreement and nickname menus through their buttons and checks which platform calls a
 * registration makes and which menus are left afterwards. A test opens the agreement with
 * OpenAgreement, goes on with Agree, then fills the nickname field and registers. Both helpers
 * pump until the new menu has settled, so the next click can follow at once. The inherited
 * Requests list holds the calls in the order they were made, and the finished callback shows
 * whether and how often the whole sequence completed.
 */
using App;
using AppPlayerView;
using CatRace.Engine;
using CatRace.Game.Tests.SignIn;

namespace CatRace.Game.Tests.Ui;

/// <summary>The agreement and nickname menus on their own, against the platform on loopback.</summary>
public sealed class AgreementTests : SignInTestBase, IClassFixture<PlatformFixture>
{
    public AgreementTests(PlatformFixture platform)
        : base(platform)
    {
    }

    /// <summary>
    /// An active menu may still be moving in, so its own transition and the menu manager's must
    /// both be over. A menu that does not exist yet fails the pattern and counts as not shown
    /// instead of throwing.
    /// </summary>
    private bool Shown<T>() where T : Menu => Menus.GetMenu<T>() is { } menu && menu.IsActive() && !menu.InTransition && !Menus.InTransition;

    private AgreementMenu OpenAgreement(Action? finished)
    {
        Menus.TransitionToMenu<AgreementMenu>();
        var agreement = Menus.GetMenu<AgreementMenu>()!;
        // The menu object can be fetched as soon as its transition is requested, so the callback
        // is in place before pumping lets the menu finish opening.
        agreement.OnFinishedAgreement = finished;
        Pump(() => Shown<AgreementMenu>(), "the agreement menu");
        return agreement;
    }

    private NicknameMenu Agree(AgreementMenu agreement)
    {
        agreement._agreementButton!.OnClick.Invoke();
        Pump(() => Shown<NicknameMenu>(), "the nickname menu");
        return Menus.GetMenu<NicknameMenu>()!;
    }

    [Fact]
    public void Registering_with_an_empty_field_shows_the_dialog_and_sends_nothing()
    {
        var nickname = Agree(OpenAgreement(() => { }));
        nickname._temporaryRegistrationButton!.OnClick.Invoke();
        Pump(() => ShownDialog() is not null, "the dialog");
        // Pumping goes on after the dialog is up, so that a request sent late would still be
        // caught by the empty check below.
        PumpFor(10);

        Assert.Equal(ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.EnterNickname), ShownDialog()!.m_msgText!.Content);
        Assert.Empty(Requests);
        Assert.False(Connecting.m_isForceShow);
        Assert.True(nickname.IsActive());
    }

    [Fact]
    public void Closing_the_nickname_menu_and_agreeing_again_then_registering_once_creates_one_account()
    {
        int finished = 0;
        var agreement = OpenAgreement(() => finished++);
        var nickname = Agree(agreement);
        nickname.m_closeButton!.OnClick.Invoke();
        Pump(() => !nickname.IsActive() && !Menus.InTransition, "the nickname menu closed");
        Assert.True(agreement.IsActive());

        // The second visit must not leave two registrations behind one button: with a doubled
        // handler, the single click below would send me.payoutId twice and count finished to 2.
        nickname = Agree(agreement);
        nickname._inputText!.Text = "Mittens";
        nickname._temporaryRegistrationButton!.OnClick.Invoke();
        Pump(() => finished == 1 && !Menus.InTransition, "the whole sequence");
        PumpFor(30);

        Assert.Equal(1, finished);
        Assert.Single(Requests, r => r == "me.payoutId");
        Assert.Equal(["me.payoutId", "signInWithCustomToken", "securetoken", "me.consent"], Requests);
        Assert.False(agreement.IsActive());
        Assert.Empty(Menus.ActiveMenus);
    }

    [Fact]
    public void Without_a_finished_action_a_successful_sequence_leaves_the_agreement_open()
    {
        var agreement = OpenAgreement(finished: null);
        var nickname = Agree(agreement);
        nickname._inputText!.Text = "Tabby";
        nickname._temporaryRegistrationButton!.OnClick.Invoke();
        // The consent being logged only shows that it was sent; the zero wait count and the
        // lowered indicator show that its answer has been dealt with too.
        Pump(() => Requests.Contains("me.payoutId") && Connector.WaitConnectCount == 0 && Requests.Contains("me.consent") && !Connecting.m_isForceShow, "the consent");
        PumpFor(30);

        Assert.True(agreement.IsActive());
        Assert.False(nickname.IsActive());
        Assert.NotEmpty(AuthData.accessToken);
    }

    [Fact]
    public void A_refused_nickname_shows_the_servers_text_and_keeps_the_menu_for_another_try()
    {
        int finished = 0;
        var nickname = Agree(OpenAgreement(() => finished++));
        // Four spaces are not an empty field: they get past the menu's own check and reach the
        // server, which the one logged me.payoutId confirms.
        nickname._inputText!.Text = "    ";
        nickname._temporaryRegistrationButton!.OnClick.Invoke();
        Pump(() => ShownDialog() is not null, "the server's dialog");

        var dialog = ShownDialog()!;
        Assert.DoesNotContain('\n', dialog.m_msgText!.Content);
        dialog.m_closeButton!.OnClick.Invoke();
        Pump(() => !Connecting.m_isForceShow && ShownDialog() is null, "the indicator lifted");
        PumpFor(10);

        Assert.True(nickname.IsActive());
        Assert.Equal(0, finished);
        Assert.Equal(0, Connector.WaitConnectCount);
        // The sequence stops at the refused call, so no sign-in or consent follows it.
        Assert.Equal(["me.payoutId"], Requests);
    }

    [Fact]
    public void The_nickname_menu_opens_ready_for_typing_and_Enter_registers()
    {
        var finished = 0;
        var nickname = Agree(OpenAgreement(() => finished++));
        var keyboard = Backend.Headless;

        // No click on the field first, as a desktop player types.
        keyboard.Type("Mittens");
        // Gives the field time to take in the typed characters before Enter submits them.
        PumpFor(2);
        keyboard.TapKey(Key.Enter);
        Pump(() => finished == 1 && !Menus.InTransition, "the whole sequence");

        Assert.Equal("Mittens", nickname._inputText!.Text);
        Assert.Equal(["me.payoutId", "signInWithCustomToken", "securetoken", "me.consent"], Requests);
    }

    [Fact]
    public void The_nickname_field_holds_16_characters_at_most()
    {
        var nickname = Agree(OpenAgreement(() => { }));
        // Of the 26 letters the first 16, A to P, are kept; the limit holds for text set from code
        // as well.
        nickname._inputText!.Text = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
        Assert.Equal("ABCDEFGHIJKLMNOP", nickname._inputText.Text);
    }

    [Fact]
    public void The_document_buttons_open_the_external_browser_and_leave_the_menus_alone()
    {
        var agreement = OpenAgreement(() => { });
        agreement._termsOfServiceButton!.OnClick.Invoke();
        agreement._privacyPolicyButton!.OnClick.Invoke();
        PumpFor(5);

        Assert.Equal(["/terms/", "/privacy/"], Backend.Headless.OpenedUrls.Select(u => u.AbsolutePath));
        Assert.Equal([agreement], Menus.ActiveMenus);
    }
}
