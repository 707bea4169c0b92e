using KidMotion.App.Records;

namespace KidMotion.App.Results;

/// <summary>A DCHA result as it is posted: the GCBM record plus the level reached; <see cref="time"/> is the seconds played.</summary>
public class DCHAPointModel : IGameResultRecord
{
    public string _id = "";
    public string kidId = "";
    public int point;
    public int time;
    public int level;
    public string cId = "";
    public long createTime;

    public DCHAPointModel() { }

    public DCHAPointModel(int time, int level)
    {
        this.time = time;
        this.level = level;
    }

    public void SetResult(string kidId, int point)
    {
        this.kidId = kidId ?? "";
        this.point = point;
    }

    public void SetChallengeId(ChallengeModel? challenge) => cId = challenge?._id ?? "";

    Shell.GameName.Name IGameResultRecord.Game => Shell.GameName.Name.DCHA;
}
