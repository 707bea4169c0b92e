/*
 * Checks that the paths and relative links in the README and the docs lead to something that
 * exists. MissingPaths does the work on plain text and returns its findings, so one test can run
 * it over the real documents and another over a made-up one. Both need RepoRoot, because the paths
 * are looked up in the real repository.
 */
using System.Text.RegularExpressions;

namespace KidMotion.App.Tests.Docs;

/// <summary>
/// The README and the docs name files a newcomer will open; files move, and a doc that points at
/// nothing sends them looking. Every repository path a doc names in code (inline or a block) and
/// every relative link must exist.
/// </summary>
public partial class DocPathTests
{
    // one of the repository's top folders, then path characters; a placeholder (<Name>), a glob or
    // a space ends it, so "src/App/Screens/<Name>Screen.cs" checks the folder
    [GeneratedRegex(@"(?<![\w./~$-])(?:src|tests|deploy|tools|bench|docs|packaging)/[\w./-]*")]
    private static partial Regex RepoPath();

    /// <summary>
    /// A span has to open and close on the same line, as the text is read line by line.
    /// </summary>
    [GeneratedRegex(@"`([^`]+)`")]
    private static partial Regex InlineCode();

    /// <summary>
    /// The target ends at the closing bracket and may hold no white space, so a link with a title
    /// after its target does not match.
    /// </summary>
    [GeneratedRegex(@"\]\(([^)\s]+)\)")]
    private static partial Regex Link();

    /// <summary>"file:line: path" for each path <paramref name="markdown"/> names that is not under <paramref name="root"/>.</summary>
    public static List<string> MissingPaths(string root, string docPath, string markdown)
    {
        var missing = new List<string>();
        // Links count from the document's own folder, but paths in code count from the root:
        // testing.md in docs/x.md means docs/testing.md.
        var docFolder = Path.GetDirectoryName(Path.Combine(root, docPath))!;
        var lines = markdown.Split('\n');
        bool fenced = false;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            // Opening and closing fences both flip the state. The fence line itself is skipped, so
            // the language after it is not read as code.
            if (line.TrimStart().StartsWith("```", StringComparison.Ordinal))
            {
                fenced = !fenced;
                continue;
            }
            // Inside a block the whole line is code; outside, just the spans between backticks,
            // which leaves prose unchecked.
            var code = fenced ? [line] : InlineCode().Matches(line).Select(m => m.Groups[1].Value);
            foreach (var text in code)
                foreach (Match m in RepoPath().Matches(text))
                {
                    // A dot is a path character for the pattern, so one that ends a sentence would
                    // otherwise stay on the path.
                    var path = m.Value.TrimEnd('.');
                    if (!Exists(Path.Combine(root, path))) missing.Add($"{docPath}:{i + 1}: {path}");
                }
            if (fenced) continue;
            foreach (Match m in Link().Matches(line))
            {
                var target = m.Groups[1].Value;
                // Anchors on the same page, web addresses and mail links have no file to look for.
                if (target.StartsWith('#') || target.Contains("://", StringComparison.Ordinal) || target.StartsWith("mailto:", StringComparison.Ordinal)) continue;
                // The anchor is cut off for the lookup but kept in the report: gone.md#part looks
                // for gone.md.
                var file = target.Split('#')[0];
                if (!Exists(Path.GetFullPath(Path.Combine(docFolder, file)))) missing.Add($"{docPath}:{i + 1}: {target}");
            }
        }
        return missing;
    }

    /// <summary>
    /// Folders count too, because a path cut short at a placeholder ends as one, such as
    /// src/App/Screens/.
    /// </summary>
    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    private static string RepoRoot()
    {
        // Climbs from the folder of the test binaries to the first one that holds the solution
        // file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KidMotion.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no KidMotion.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_path_the_docs_name_exists()
    {
        var root = RepoRoot();
        // Takes the Markdown files directly in docs, not those in folders below it.
        var docs = new[] { "README.md" }
            .Concat(Directory.GetFiles(Path.Combine(root, "docs"), "*.md").Select(f => Path.GetRelativePath(root, f)))
            .ToList();
        // The README is in the list without being looked for, so a count of one means that docs
        // gave nothing and the check would pass on too little.
        Assert.True(docs.Count > 1, "no docs found under " + root);
        var missing = docs.SelectMany(d => MissingPaths(root, d, File.ReadAllText(Path.Combine(root, d)))).ToList();
        Assert.True(missing.Count == 0, "paths named in the docs that do not exist:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Missing_paths_are_found_in_code_blocks_and_links_but_not_in_prose()
    {
        var root = RepoRoot();
        // The sample relies on real entries: src/App/Program.cs, src/App/Screens and
        // docs/testing.md must exist, so moving one means changing it here. docs/x.md itself need
        // not exist, as its text is passed in and just its folder is used.
        const string doc = """
            The app starts in `src/App/Program.cs`; a moved one, `src/App/Shell/NoSuchFile.cs`.
            Plain prose like src/Prose/NotChecked is left alone, and so are `/usr/share/doc/x` and `DataFolder/server`.
            The screens: `src/App/Screens/<Name>Screen.cs`; replays: `--pose recorded:tests/NoSuchFixture.jsonl`.
            ```sh
            dotnet run --project src/App -c Release
            dotnet run --project bench/NoSuchBench
            ```
            See [testing](testing.md), [gone](gone.md#part) and [the web](https://example.invalid/x.md).
            """;
        Assert.Equal(
            [
                "docs/x.md:1: src/App/Shell/NoSuchFile.cs",
                "docs/x.md:3: tests/NoSuchFixture.jsonl",
                "docs/x.md:6: bench/NoSuchBench",
                "docs/x.md:8: gone.md#part",
            ],
            MissingPaths(root, "docs/x.md", doc));
    }
}
