namespace AppPlayerView;

/// <summary>A menu shown by the modal system: one at a time, above everything else.</summary>
public abstract class ModalMenu : Menu
{
    protected bool m_isModalMenu;

    public bool IsModalMenu => m_isModalMenu;

    /// <summary>Makes the menu a modal drawn at the given sorting order over all other content.</summary>
    public void Initialize(int iOrder)
    {
        SetSortingOrder(iOrder);
        m_isModalMenu = true;
        OnInitialize();
    }

    /// <summary>A modal closes through the modal system; one that never became modal closes like a plain menu.</summary>
    public override void CloseMenu()
    {
        if (m_isModalMenu)
            Binder.ModalMenuSystem?.ReturnToPreviousModalMenu();
        else
            base.CloseMenu();
    }
}
