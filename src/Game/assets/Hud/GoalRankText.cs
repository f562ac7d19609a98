/*
 * Refreshes the text on each update from the own user's rank in the matching data, in Japanese or
 * in English for any other language setting.
 */
using CatRace.Engine;

namespace GameScene.Assets;

/// <summary>The goal screen's line under the banner: the local runner's rank once it is decided.</summary>
internal sealed class GoalRankText : Behaviour
{
    public Text? text;

    protected override void Update()
    {
        if (text is null)
            return;
        // Missing matching data or a missing own user counts as rank 0, which both switches show
        // as empty text.
        int rank = Binder.MatchingUserData?.GetOwnUser()?.Rank ?? 0;
        text.Content = App.Language.CurrentLanguage == App.Language.LanguageType.JA
            ? rank switch
            {
                0 => "",
                1 => "1位！",
                _ => $"{rank}位",
            }
            : rank switch
            {
                0 => "",
                1 => "1st place!",
                2 => "2nd place",
                3 => "3rd place",
                _ => $"{rank}th place",
            };
    }
}
