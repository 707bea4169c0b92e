using System.Globalization;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.App.Records;

namespace KidMotion.App.Results;

/// <summary>
/// Sends a finished game's score and, during a challenge, the turn's report; shared by both games.
/// The posts are kept on the device first (<see cref="ResultQueue.Pending"/>) and leave from there,
/// oldest first, as soon as the game server answers, so a game played offline loses nothing.
/// What the server answers is not looked at: the result has already been shown and the best
/// score saved.
/// </summary>
public static class ResultSubmission
{
    /// <summary>
    /// Fills <paramref name="record"/> and keeps its post to <paramref name="createUrl"/> (and the
    /// turn report) in the result queue when a kid is selected; returns false (and leaves the challenge state alone) when none is. A score of 0
    /// outside a challenge is not sent. The challenge state is reset once a kid was selected.
    /// </summary>
    public static bool Submit(IGameResultRecord record, int score, string createUrl)
    {
        var kid = GVs.CURRENT_KID;
        ProgressStore.Current?.Keep(kid?.id ?? 0, record.Game, score);
        if (kid is null) return false;
        return SubmitFor(kid, record, score, createUrl);
    }

    /// <summary>
    /// The same for one of two children who played side by side: kept in the progress store under
    /// <paramref name="kid"/> (kid 0 without one) and, for a kid, the score post; never a challenge turn.
    /// </summary>
    public static bool SubmitSideBySide(Kid? kid, IGameResultRecord record, int score, string createUrl)
    {
        ProgressStore.Current?.Keep(kid?.id ?? 0, record.Game, score);
        if (kid is null) return false;
        record.SetResult(kid.id.ToString(CultureInfo.InvariantCulture), score);
        record.SetChallengeId(null);
        if (score > 0) Post(createUrl, new ReqModel(record));
        return true;
    }

    private static bool SubmitFor(Kid kid, IGameResultRecord record, int score, string createUrl)
    {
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

    // kept on the device; the caller sends the queue when the network allows
    private static void Post(string url, ReqModel request) => ResultQueue.Pending.Add(url, request.data);
}
