using System.Globalization;
using KidMotion.App.Accounts;
using KidMotion.App.Challenges;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine;

namespace KidMotion.App.Games.Common.Results;

/// <summary>
/// Sends a finished game's score and, during a challenge, the turn's report; shared by both games.
/// Answers are not looked at: a refused or lost post changes nothing here, the result has
/// already been shown and the best score saved.
/// </summary>
public static class ResultSubmission
{
    /// <summary>Seconds each post may take.</summary>
    public const float TimeOut = 5;

    /// <summary>
    /// Fills <paramref name="record"/> and posts it to <paramref name="createUrl"/> when a kid is
    /// selected; returns false (and leaves the challenge state alone) when none is. A score of 0
    /// outside a challenge is not sent. The challenge state is reset once a kid was selected.
    /// </summary>
    public static bool Submit(IGameResultRecord record, int score, string createUrl)
    {
        var kid = GVs.CURRENT_KID;
        ProgressStore.Current?.Keep(kid?.id ?? 0, record.Game, score);
        if (kid is null) return false;
        var status = GVs.CHALLENGE_STATUS;
        var challenge = GVs.CHALLENGE_MODEL;

        record.SetResult(kid.id.ToString(CultureInfo.InvariantCulture), score);
        record.SetChallengeId(status != GVs.ChallengeStatus.NONE ? challenge : null);

        if (score > 0 || status != GVs.ChallengeStatus.NONE)
            Post(createUrl, new ReqModel(record));

        if (challenge is not null && status is GVs.ChallengeStatus.TURN1 or GVs.ChallengeStatus.TURN2)
        {
            challenge.point = score;
            Post(status == GVs.ChallengeStatus.TURN1 ? GVs.CHALLENGE_FINISH_TURN1_URL : GVs.CHALLENGE_FINISH_URL,
                new ReqModel(challenge));
        }

        GVs.CHALLENGE_STATUS = GVs.ChallengeStatus.NONE;
        GVs.CHALLENGE_MODEL = null;
        return true;
    }

    private static void Post(string url, ReqModel request)
    {
        var client = HTTPRequest.Instance;
        if (client is null)
        {
            Log.Warn($"result not sent to {url}: no game-server client on this screen");
            return;
        }
        client.Request(url, request, _ => { }, null, TimeOut);
    }
}
