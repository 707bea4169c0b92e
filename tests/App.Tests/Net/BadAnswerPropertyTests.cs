/*
 * Feeds generated damaged bodies from a local server to the game client and the account client.
 * Each sample stores its body in a captured variable that the reply lambda reads, sends one
 * request, waits for the transfer and then steps the Host, because handlers run during frames. The
 * game client must turn every such body into the empty answer, while the account client only has
 * to hand over some text. Samples share the server, the Host, the answer list and the log, so they
 * run on one thread and clear the list first.
 */
using System.Text;
using CsCheck;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Engine;
using KidMotion.Tests.Http;

namespace KidMotion.App.Tests.Net;

/// <summary>Whatever a server sends back, a request ends in one handler call with a value and a log line.</summary>
public class BadAnswerPropertyTests : NetTestBase
{
    /// <summary>
    /// A correct envelope of 81 UTF-8 bytes, which pads to 96 when encrypted. It serves as the
    /// starting point for the wrong-key and truncated bodies.
    /// </summary>
    const string Valid = "{\"success\":1,\"requireLogin\":false,\"msg\":\"Chúc mừng bé!\",\"data\":\"{\\\"id\\\":42}\"}";

    /// <summary>
    /// Covers other JSON kinds, envelope fields of the wrong type, numbers outside int32, broken
    /// syntax, deep nesting and arbitrary text. An entry that is a valid envelope with a nonzero
    /// success would break the test that expects the empty answer.
    /// </summary>
    static readonly Gen<string> Json = Gen.OneOf(
        Gen.Const("[1,2,3]"), Gen.Const("\"text\""), Gen.Const("42"), Gen.Const("null"), Gen.Const("true"),
        Gen.Const("{\"success\":\"1\"}"), Gen.Const("{\"success\":1.5}"), Gen.Const("{\"success\":99999999999}"),
        Gen.Const("{\"msg\":5}"), Gen.Const("{\"data\":true}"), Gen.Const("{\"requireLogin\":\"yes\"}"),
        Gen.Const("{\"success\":1,"), Gen.Const("{success:1}"), Gen.Const("{timeOut:true}"),
        Gen.Int[1, 200].Select(depth => new string('[', depth) + new string(']', depth)),
        Gen.String[0, 80]);

    // big bodies are made once: the point is their size, not their variety
    static readonly Lazy<byte[][]> Huge = new(() =>
    [
        Encoding.ASCII.GetBytes(Encrypt(new string('x', 2_000_000)) + "!"),
        Encoding.ASCII.GetBytes(Encrypt("[" + string.Concat(Enumerable.Repeat("{\"success\":1},", 200_000)) + "1]")),
        new byte[3_000_000],
    ]);

    /// <summary>
    /// Used raw and as Base64. Only lengths that are a multiple of 16 form whole cipher blocks; the
    /// others cannot be decrypted whatever the key.
    /// </summary>
    static readonly Gen<byte[]> Bytes = Gen.Byte.Array[0, 300];

    /// <summary>Answer bodies that are not the server's envelope, each with what it exercises.</summary>
    static readonly Gen<(string Kind, byte[] Body)> BadBodies = Gen.Frequency(
        (1, Gen.Const(("empty", Array.Empty<byte>()))),
        (3, Json.Select(j => ("plain json", Encoding.UTF8.GetBytes(j)))),
        (3, Bytes.Select(b => ("random bytes", b))),
        (3, Bytes.Select(b => ("base64 of noise", Encoding.ASCII.GetBytes(Convert.ToBase64String(b))))),
        (3, Gen.Char['!', '~'].Array[32].Select(k => new string(k)).Where(k => k != TestKey)
            .Select(k => ("wrong key", Encoding.ASCII.GetBytes(AesEncryptor.encode(Valid, k, TestIv))))),
        (3, Gen.Int[1, 95].Select(cut => ("truncated", Truncate(cut)))),
        (3, Json.Select(j => ("encrypted wrong shape", Encoding.ASCII.GetBytes(Encrypt(j))))),
        (1, Gen.Int[0, 2].Select(i => ("huge", Huge.Value[i]))));


    /// <summary>
    /// An even cut keeps that many Base64 characters and an odd cut that many cipher bytes. The 96
    /// bytes make 128 characters, so a cut of at most 95 loses something either way. A cut of 64
    /// leaves 48 bytes, whole blocks without the final padded one, while an odd cut never ends on a
    /// block boundary.
    /// </summary>
    static byte[] Truncate(int cut)
    {
        var cipher = Encrypt(Valid);
        // cut the Base64 text or the cipher bytes, the two ways an answer gets damaged
        return cut % 2 == 0
            ? Encoding.ASCII.GetBytes(cipher[..Math.Min(cut, cipher.Length - 1)])
            : Encoding.ASCII.GetBytes(Convert.ToBase64String(Convert.FromBase64String(cipher)[..Math.Min(cut, 95)]));
    }

    [Fact]
    public void Any_bad_body_ends_in_one_empty_answer_and_a_log_line()
    {
        byte[] body = [];
        Server.Answer(_ => new Reply { Body = body });
        var answers = new List<ResModel>();

        // The weights add up to 20, so about 100 of the 2000 samples use a huge body. More than
        // one thread would mix up the body, answers and log lines of different samples.
        BadBodies.Sample((kind, bad) =>
        {
            body = bad;
            answers.Clear();
            // The log grows over all samples, so its length is noted here and only lines written
            // after this point are checked.
            var linesBefore = LogLines.Lines.Count;

            Game.Request(GVs.ONLINE_URL, new ReqModel(), answers.Add, null, 5);
            WaitForTransfers();
            Host.Step();
            // The second frame gives a repeated handler call the chance to show up in
            // Assert.Single.
            Host.Step();

            var answer = Assert.Single(answers);
            Assert.Equal((0, false, "", null), (answer.success, answer.requireLogin, answer.msg, answer.data));
            var lines = LogLines.Lines.Skip(linesBefore).ToList();
            Assert.NotEmpty(lines);
            // A bad body is expected input, so it has to be logged below the Error level.
            Assert.DoesNotContain(lines, l => l.Message.Contains("step sequence") || l.Level == LogLevel.Error);
        }, iter: 2000, threads: 1, seed: "0N0XIzNsQ0O2");
    }

    [Fact]
    public void A_body_over_the_transfer_limit_is_refused_too()
    {
        Server.Answer(_ => new Reply { Body = new byte[17 * 1024 * 1024] });
        var answers = new List<ResModel>();

        Game.Request(GVs.ONLINE_URL, new ReqModel(), answers.Add, null, 5);
        WaitForTransfers();
        Host.Step();

        Assert.Equal(0, Assert.Single(answers).success);
        // A body of zero bytes gives the empty answer at smaller sizes too, so this log line is
        // what shows that the size was the reason.
        Assert.True(LogLines.Contains("limit"));
    }

    [Fact]
    public void Any_account_service_body_reaches_the_handler_once()
    {
        byte[] body = [];
        var status = 200;
        Server.Answer(_ => new Reply { Body = body, Status = status });
        var answers = new List<string>();

        // Each bad body is combined with a status code and one of the three request forms, since
        // the forms treat failures differently.
        Gen.Select(BadBodies, Gen.OneOf(Gen.Const(200), Gen.Const(400), Gen.Const(401), Gen.Const(500)), Gen.Int[0, 2])
            .Sample((bad, code, form) =>
            {
                (body, status) = (bad.Body, code);
                answers.Clear();
                switch (form)
                {
                    case 0: Mox.Request(GVs.MOX_LOGIN_URL, [new Pair("phone", "0912345678")], answers.Add, null, 5); break;
                    case 1: Mox.RequestGet(GVs.MOX_GET_USER_URL, answers.Add, null, 5); break;
                    default: Mox.RequestPut(GVs.MOX_CREATE_KID_URL, "{}", answers.Add, null, 5); break;
                }
                WaitForTransfers();
                Host.Step();
                Host.Step();

                var text = Assert.Single(answers);
                // The text itself is left open, because it depends on form, status and body;
                // HTTPRequestMoxAPITests pins the exact fallback texts.
                Assert.NotNull(text);
                Assert.False(LogLines.Contains("step sequence"));
            }, iter: 1000, threads: 1, seed: "0N0XIzNsQ0O2");
    }
}
