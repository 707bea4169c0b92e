using KidMotion.App.Challenges;
using KidMotion.App.Net;
using KidMotion.App.Shell;
using KidMotion.Tests.Families;
using KidMotion.Engine.Hosting;
using KidMotion.App.Records;
using KidMotion.App.Startup;
using KidMotion.App.Results;

namespace KidMotion.Bench;

/// <summary>
/// The challenge board of a signed-in kid with every list as long as the game server sends it:
/// families registered and logged in from this device through the embedded server's own API,
/// opponents with scores, finished challenges, and open invitations both ways, some with the
/// first turn played. The lists are made by a process of their own before the measured one, as
/// on a real device other families' devices fill them.
/// </summary>
internal static class FullBoard
{
    /// <summary>Rows the game server sends at most in each of the three lists.</summary>
    public const int ListRows = 50;

    // three words as most kids' full names have, every pair of middle and given name different
    private static readonly string[] Surnames = ["Nguyễn", "Trần", "Lê", "Phạm", "Hoàng", "Vũ", "Đặng"];
    private static readonly string[] Middles = ["Minh", "Bảo", "Gia", "Khánh", "Ngọc", "Thu", "Anh", "Đức", "Hải", "Phương", "Quốc", "Thanh", "Tuệ"];
    private static readonly string[] Givens = ["An", "Châu", "Huy", "Linh", "Nhi"];

    /// <summary>
    /// Fills the embedded server on <paramref name="app"/>'s data folder and leaves this device
    /// signed in there as the app keeps it: the token in the protected store, parent, kid and best
    /// scores in the settings.
    /// </summary>
    public static void Seed(AppBootstrap app)
    {
        var runtime = app.Runtime;
        var settings = app.Settings;
        var serverFolder = Path.Combine(settings.DataFolder, "server");
        using var calls = new ServerFamilies(settings.MoxServerUrl, settings.ServerUrl, settings.Key, settings.Iv,
            phone => ServerFamilies.CodeFromFile(serverFolder, phone) ?? throw new InvalidOperationException($"no code for {phone}"));

        var (parent, token) = calls.Family(runtime, "0912000001", "Trần Gia Bảo", "Trần Bảo Ngọc");
        var me = parent.kids[0];
        // opponents in other families, at most 20 kids each
        var opponents = new List<Kid>();
        for (int f = 0; opponents.Count < ListRows; f++)
        {
            var names = Enumerable.Range(opponents.Count, Math.Min(17, ListRows - opponents.Count))
                .Select(i => $"{Surnames[i % Surnames.Length]} {Middles[i % Middles.Length]} {Givens[i / Middles.Length]}").ToArray();
            opponents.AddRange(calls.Family(runtime, $"09120001{f:D2}", names).Parent.kids);
        }
        foreach (var kid in opponents.Prepend(me))
        {
            int seed = kid.id * 37;
            calls.Ok(runtime, "users/gcbm/create", new ReqModel(new GCBMPointModel { kidId = kid.id.ToString(), point = 60 + seed % 140, time = 90 }));
            calls.Ok(runtime, "users/dcha/create", new ReqModel(new DCHAPointModel { kidId = kid.id.ToString(), point = 15 + seed % 45, time = 60, level = 3 }));
        }

        // finished first: an open invitation holds its pair of kids in that game
        for (int i = 0; i < ListRows; i++)
        {
            var other = opponents[i];
            string game = i % 2 == 0 ? ChallengeGames.GCBM : ChallengeGames.DCHA;
            int first = 40 + i * 37 % 120, second = 40 + i * 53 % 120;
            if (i % 3 == 0) calls.Match(runtime, me, other, game, first, second);
            else calls.Match(runtime, other, me, game, first, second);
        }
        for (int i = 0; i < ListRows; i++)
        {
            var other = opponents[i];
            string received = i % 2 == 0 ? ChallengeGames.DCHA : ChallengeGames.GCBM, sent = i % 2 == 0 ? ChallengeGames.GCBM : ChallengeGames.DCHA;
            var id = calls.Invite(runtime, other, me, received);
            if (i % 4 == 3) calls.FirstTurn(runtime, id, other, me, 30 + i);
            id = calls.Invite(runtime, me, other, sent);
            if (i % 3 == 1) calls.FirstTurn(runtime, id, me, other, 50 + i);
        }

        // what the login and the profile choice leave behind
        GVs.TOKEN = token;
        GFs.SaveToken();
        GVs.PARENT = parent;
        GVs.CURRENT_KID = me;
        GFs.SaveParentKid();
        GVs.BEST_SCORE = new BestScoreModel { gcbm = 60 + me.id * 37 % 140, dcha = 15 + me.id * 37 % 45 };
        GFs.SaveBestCore();
    }

    /// <summary>All three lists arrived in full (their rows show at once, with no fade).</summary>
    public static bool Arrived()
    {
        var board = Runtime.Current?.Scenes.Active.Root.GetComponentInChildren<GetListInviteController>();
        if (board is null || (HTTPRequest.Instance?.Pending.Count ?? 1) > 0) return false;
        // past the caption and the hidden template
        static int Rows(EnemyListItemController? template)
        {
            // asked every frame while measuring: no allocation
            int n = 0;
            if (template?.Node.Parent?.Children is { } rows)
                for (int i = 2; i < rows.Count; i++) if (rows[i].ActiveSelf) n++;
            return n;
        }
        return Rows(board.itemInviteBy) == ListRows && Rows(board.itemInvite) == ListRows && Rows(board.itemHistory) == ListRows;
    }
}
