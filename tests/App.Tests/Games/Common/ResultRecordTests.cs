/*
 * Pins the JSON text of the two result records, key order included, and how a challenge's id ends
 * up in cId.
 */
using KidMotion.App.Records;
using KidMotion.App.Results;

namespace KidMotion.App.Tests.Games.Common;

public class ResultRecordTests : ScopedTest
{
    [Fact]
    public void Both_result_records_write_their_keys_in_order_with_the_challenge_reference()
    {
        var gcbm = new GCBMPointModel();
        gcbm.SetResult("12", 30);
        Assert.Equal("{\"_id\":\"\",\"kidId\":\"12\",\"point\":30,\"time\":0,\"cId\":\"\",\"createTime\":0}", RecordJson.ToJson(gcbm));
        gcbm.SetChallengeId(new ChallengeModel("c7"));
        Assert.Equal("c7", gcbm.cId);
        // Passing null clears the earlier "c7" to an empty string, the same value a record has
        // before a challenge is set.
        gcbm.SetChallengeId(null);
        Assert.Equal("", gcbm.cId);

        var dcha = new DCHAPointModel(time: 45, level: 3);
        dcha.SetResult("12", 80);
        dcha.SetChallengeId(new ChallengeModel("c8"));
        Assert.Equal("{\"_id\":\"\",\"kidId\":\"12\",\"point\":80,\"time\":45,\"level\":3,\"cId\":\"c8\",\"createTime\":0}", RecordJson.ToJson(dcha));
    }
}
