using KidMotion.App.Records;

namespace KidMotion.App.Results;

/// <summary>A GCBM result as it is posted; the fields are the JSON keys, in this order.</summary>
public class GCBMPointModel : IGameResultRecord
{
    public string _id = "";
    public string kidId = "";
    public int point;
    public int time;
    public string cId = "";
    public long createTime;

    public void SetResult(string kidId, int point)
    {
        this.kidId = kidId ?? "";
        this.point = point;
    }

    public void SetChallengeId(ChallengeModel? challenge) => cId = challenge?._id ?? "";

    Shell.GameName.Name IGameResultRecord.Game => Shell.GameName.Name.GCBM;
}
