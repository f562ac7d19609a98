using System.Numerics;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>The web-view menu every opener uses.</summary>
public sealed class CommonWebView : WebViewMenu
{
    /// <summary>Set in the template: a confirming button, shown once <see cref="Init"/> gives it an action.</summary>
    public Button? yesButton;

    /// <summary>Binds the confirming button: run <paramref name="iYesAction"/>, then close.</summary>
    public void Init(Action iYesAction)
    {
        if (yesButton is null)
            return;
        yesButton.OnClick.RemoveAllListeners();
        ButtonUtility.ApplyPositiveButton(yesButton, () =>
        {
            iYesAction();
            Close();
        }, GameObject);
        yesButton.GameObject.SetActive(true);
    }

    protected override void OnCreated()
    {
        if (m_closeButton?.GetComponent<RectTransform>() is { } close)
            close.AnchoredPosition += new Vector2(0, Screen.SafeArea.Y);
        base.OnCreated();
    }
}
