using System.Globalization;
using System.Text;
using App;

namespace GameScene;

/// <summary>What one preparation phase failed to achieve, and what it held at its last check.</summary>
public sealed class PreparationState
{
    public List<PreparationErrorType> errorTypeList = new();

    public bool HaveStageData { get; set; }

    public bool IsSyncPlayerSpec { get; set; }

    public void AddErrorTypeList(PreparationErrorType type) => errorTypeList.Add(type);

    public bool IsError() => errorTypeList.Count > 0;

    public bool ContainErrorType(PreparationErrorType type) => errorTypeList.Contains(type);

    /// <summary>The text shown to the player: the start failure and the error numbers, as "(|0|1|)"; empty without errors.</summary>
    public string ErrorMessage()
    {
        if (!IsError())
            return "";
        var list = new StringBuilder("|");
        foreach (var type in errorTypeList)
            list.Append(((int)type).ToString(CultureInfo.InvariantCulture)).Append('|');
        return App.ErrorMessage.GetMessage(App.ErrorMessage.ErrorMessageType.GameStartFailed) + "\n(" + list + ")";
    }
}
