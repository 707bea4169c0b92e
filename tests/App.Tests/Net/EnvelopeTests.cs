/*
 * Tests how ResModel takes its fields from decrypted JSON: a readable envelope replaces success,
 * msg and data together, and a text of any other shape leaves the object untouched.
 */
using KidMotion.App.Net;

namespace KidMotion.App.Tests.Net;

public class EnvelopeTests : ScopedTest
{
    [Theory]
    [InlineData("{\"success\":1,\"msg\":\"Xin chào\",\"data\":\"{\\\"id\\\":1}\"}", 1, "Xin chào", "{\"id\":1}")]
    [InlineData("{\"success\":-1,\"requireLogin\":true}", -1, "", null)]
    [InlineData("{\"msg\":null,\"data\":null,\"extra\":[1,2]}", 0, "", null)]
    // a peer that writes the payload as a nested object still gets its JSON text through
    [InlineData("{\"success\":1,\"data\":{\"dcha\":3,\"gcbm\":5}}", 1, "", "{\"dcha\":3,\"gcbm\":5}")]
    public void LoadData_copies_success_msg_and_data(string json, int success, string msg, string? data)
    {
        // The old values must not survive: a missing data key turns "before" into null.
        // requireLogin starts as true because LoadData leaves that field alone.
        var res = new ResModel("before") { requireLogin = true };

        res.LoadData(json);

        Assert.Equal((success, msg, data), (res.success, res.msg, res.data));
        Assert.True(res.requireLogin);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1]")]
    [InlineData("{\"success\":\"1\"}")]
    [InlineData("{\"success\":1,\"msg\":7}")]
    public void LoadData_ignores_a_text_that_is_not_an_envelope(string json)
    {
        var res = new ResModel("kept") { success = 1, msg = "kept" };

        res.LoadData(json);

        // One field of the wrong type rejects the whole text; with "msg":7, data stays "kept"
        // instead of becoming null.
        Assert.Equal((1, "kept", "kept"), (res.success, res.msg, res.data));
    }

    [Fact]
    public void A_new_answer_is_the_empty_answer_and_writes_its_four_keys_in_order()
    {
        Assert.Equal("{\"success\":0,\"requireLogin\":false,\"msg\":\"\",\"data\":null}", new ResModel().ToJson());
        Assert.Equal("{\"success\":0,\"requireLogin\":false,\"msg\":\"\",\"data\":\"42\"}", new ResModel("42").ToJson());
    }
}
