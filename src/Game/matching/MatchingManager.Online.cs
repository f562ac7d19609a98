using System.Collections;
using System.Text.Json;
using Api;
using App;
using CatRace.Engine;
using GameScene;

namespace Matching;

/// <summary>
/// The online path: an old matching token is released first, a new one is requested, the broker is asked
/// for a race (at most 60 s), the race's members are fetched and the race session is joined.
/// </summary>
public sealed partial class MatchingManager
{
    public const string MATCHING_TIME_OUT_MESSAGE = "Matching time out";

    private MatchingConnector? matchingConnector;
    private bool isConnectEnd;
    private float matchingWaitTime = WAIT_TIME_FOR_MATCHING;

    /// <summary>True once the matching list has answered, successfully or not, or the broker refused the entry.</summary>
    public bool IsConnectEnd => isConnectEnd;

    partial void RequestMatchingToken()
    {
        if (EncryptedPlayerPrefs.GetBool(SAVE_KEY_MATCHING_TOKEN_FLAG))
        {
            RequestMatchingTokenDelete();
            return;
        }

        new MatchingTokenApi(ConfigApi.GAME_ID)
            .SetSucceededAction(response =>
            {
                string token = (response as MatchingTokenApiResponse)?.payload.matching_token ?? "";
                if (string.IsNullOrWhiteSpace(token))
                {
                    ErrorBackToTitle(ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.MatchingFailed));
                    return;
                }
                EncryptedPlayerPrefs.SetBool(SAVE_KEY_MATCHING_TOKEN_FLAG, true);
                StartMatching(token);
            })
            // The server may have issued a token before the failure; the queue's own dialog returns to the title.
            .SetFailedAction(_ => EncryptedPlayerPrefs.SetBool(SAVE_KEY_MATCHING_TOKEN_FLAG, true))
            .Request();
    }

    public void RequestMatchingTokenDelete()
    {
        new MatchingTokenDeleteApi()
            .SetSucceededAction(_ =>
            {
                CommonFunctions.ClearBattlePrefsData();
                RequestMatchingToken();
            })
            .SetFailedAction(error =>
            {
                TamselDebug.LogError(error);
                CommonFunctions.ClearBattlePrefsData();
                ErrorBackToTitle(error);
            })
            .Request();
    }

    /// <summary>Enters on the broker and waits up to <paramref name="waitSeconds"/> for the race.</summary>
    public void StartMatching(string matchingToken, float waitSeconds = WAIT_TIME_FOR_MATCHING)
    {
        matchingWaitTime = waitSeconds;
        isConnectEnd = false;
        StartCoroutine(TimeOutCounter());
        MatchingConnector.MessageReceived -= OnMessageReceived;
        MatchingConnector.MessageReceived += OnMessageReceived;
        string userKey = App.Binder.DataCollection?.userData.userKey ?? "";
        matchingConnector = new MatchingConnector(userKey, matchingToken);
        matchingConnector.Connect();
    }

    public IEnumerator TimeOutCounter()
    {
        float elapsed = 0f;
        while (true)
        {
            if (elapsed >= matchingWaitTime)
            {
                FinishConnector();
                ErrorBackToTitle(MATCHING_TIME_OUT_MESSAGE);
                yield break;
            }
            elapsed += Time.DeltaTime;
            if (isConnectEnd)
                yield break;
            yield return null;
        }
    }

    public void OnMessageReceived(string message)
    {
        if (isConnectEnd || TryTakeRoomStatus(message))
            return;
        if (!TryReadMatchingData(message, out string? matchingId, out bool hasError))
        {
            // Not a reply we can read: keep waiting; the time-out ends the wait.
            TamselDebug.LogWarning("The broker's reply is not a matching result: " + message);
            return;
        }
        if (GameScene.Binder.MatchingUserData is { } users)
            users.MatchingId = matchingId ?? "";
        if (hasError)
        {
            // The attempt is over: the time-out must not open a second dialog over this one.
            isConnectEnd = true;
            ErrorBackToTitle(RoomErrorMessage(message) ?? MATCHING_TIME_OUT_MESSAGE);
            return;
        }
        if (!string.IsNullOrEmpty(matchingId))
            RequestMatchingList(matchingId);
    }

    public void RequestMatchingList(string matchingId)
    {
        new MatchingListApi(matchingId)
            .SetSucceededAction(_ =>
            {
                OnSuccessMatching?.Invoke();
                isConnectEnd = true;
                SyncGameInfo();
            })
            .SetFailedAction(error =>
            {
                TamselDebug.LogError(error);
                ErrorBackToTitle(error);
                isConnectEnd = true;
            })
            .Request();
    }

    public void SyncGameInfo()
    {
        var manager = GameSyncManager.Create();
        manager.StartCoroutine(manager.StartSync());
    }

    partial void OnlineDisabled()
    {
        MatchingConnector.MessageReceived -= OnMessageReceived;
        FinishConnector();
    }

    private void FinishConnector()
    {
        matchingConnector?.FinishConnect();
        matchingConnector = null;
    }

    /// <summary>
    /// Reads the broker's <see cref="MatchingData"/>. An "error" member counts whatever its value, even
    /// empty or null, so its presence is read from the document rather than from a default-filled record.
    /// </summary>
    internal static bool TryReadMatchingData(string message, out string? matchingId, out bool hasError)
    {
        matchingId = null;
        hasError = false;
        try
        {
            using var document = JsonDocument.Parse(message);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return false;
            var root = document.RootElement;
            hasError = root.TryGetProperty("error", out _);
            if (root.TryGetProperty("matching_id", out var id) && id.ValueKind == JsonValueKind.String)
                matchingId = id.GetString();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
