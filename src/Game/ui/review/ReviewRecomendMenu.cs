using System.Collections;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>The prompt over the result menu that invites the player to rate the game in the store.</summary>
public sealed class ReviewRecomendMenu : Menu
{
    /// <summary>Set in the template: opens the store.</summary>
    public Button? m_okButton;

    private Action? okAction;
    private Action? closeAction;

    public sealed class MenuFormat(Action? okAction, Action? closeAction)
    {
        public Action? okAction { get; } = okAction;

        public Action? closeAction { get; } = closeAction;
    }

    public static MenuFormat MakeMenuFormat(Action? okAction, Action? closeAction) => new(okAction, closeAction);

    /// <summary>Only a parameter of exactly this menu's format replaces the callbacks; another keeps the previous ones.</summary>
    public override IEnumerator PreShowRoutine(object? parameter)
    {
        if (parameter?.GetType() == typeof(MenuFormat))
        {
            var format = (MenuFormat)parameter;
            okAction = format.okAction;
            closeAction = format.closeAction;
        }
        return base.PreShowRoutine(null);
    }

    public void OnClickOk()
    {
        okAction?.Invoke();
        CloseMenu();
    }

    /// <summary>Closing, by OK or not, shows the banner again and closes the top menu.</summary>
    public override void CloseMenu()
    {
        closeAction?.Invoke();
        base.CloseMenu();
    }

    protected override void OnCreated()
    {
        if (m_okButton is not null)
            ButtonUtility.ApplyPositiveButton(m_okButton, OnClickOk, GameObject);
    }
}
