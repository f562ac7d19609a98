using CatRace.Engine;

namespace AppPlayerView;

/// <summary>"Race a friend": make a room and get its code to share, or type a friend's code to join theirs.</summary>
public sealed class RoomMenu : Menu
{
    /// <summary>Room codes are six characters; a little more leaves room for a hyphen or spaces as typed.</summary>
    public const int CODE_CHARACTER_LIMIT = 9;

    public Button? _createButton;
    public Button? _joinButton;
    public InputField? _codeInput;

    public void OnClickCreate() => RoomFlow.Create();

    public void OnClickJoin() => RoomFlow.Join(_codeInput?.Text ?? "");

    protected override void OnCreated()
    {
        _createButton?.ApplyPositiveAttribute(OnClickCreate, GameObject);
        _joinButton?.ApplyPositiveAttribute(OnClickJoin, GameObject);
        if (_codeInput is not null)
            _codeInput.CharacterLimit = CODE_CHARACTER_LIMIT;
        TypeInto(_codeInput, _joinButton);
        OverwriteCloseButtonSettings(CloseMenu, SoundResource.SE.Cancel);
    }
}
