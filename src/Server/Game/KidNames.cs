using KidMotion.Server.Storage;

namespace KidMotion.Server.Game;

/// <summary>
/// How kids of other families are named in rankings and opponent lists. On a shared server a
/// child's full name is nobody else's business: other families see the given name (the last word
/// of a Vietnamese name) and the family name's initial, "Nguyễn Văn An" as "An N.". A device sees
/// the kids of the parents it is logged into in full.
/// </summary>
internal sealed class KidNames
{
    private readonly HashSet<long> families;
    private readonly bool shorten;

    private KidNames(HashSet<long> families, bool shorten)
    {
        this.families = families;
        this.shorten = shorten;
    }

    /// <summary>The names as the device of a request may see them.</summary>
    public static async Task<KidNames> ForAsync(Sql q, ServerContext s, string deviceId)
    {
        if (!s.Options.ShortKidNames)
            return new KidNames([], false);
        var own = deviceId.Length == 0 ? [] : await q.QueryAsync("""
            SELECT d.parent_id FROM device_parents d JOIN tokens t ON t.id = d.token_id
            WHERE d.device_id = @d AND t.revoked = 0 AND t.refresh_until_unix > @n
            """, r => r.GetInt64(0), ("@d", deviceId), ("@n", s.NowUnix));
        return new KidNames(own.ToHashSet(), true);
    }

    public string Of(long parentId, string fullName) => !shorten || families.Contains(parentId) ? fullName : Short(fullName);

    /// <summary>The kid's name for this device, looked up by kid id.</summary>
    public async Task<string> OfKidAsync(Sql q, long kidId, string fullName) =>
        !shorten ? fullName : await Players.KidAsync(q, kidId) is { } k ? Of(k.ParentId, fullName) : Short(fullName);

    public static string Short(string fullName)
    {
        var words = fullName.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 2)
            return fullName.Trim();
        var initial = char.IsSurrogate(words[0][0]) ? words[0][..2] : words[0][..1];
        return words[^1] + " " + initial.ToUpperInvariant() + ".";
    }
}
