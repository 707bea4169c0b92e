using Microsoft.Extensions.Configuration;

namespace KidMotion.Engine.Config;

/// <summary>
/// Builds the app's configuration from, in rising priority: "appsettings.json" beside the app,
/// environment variables starting with <see cref="EnvironmentPrefix"/> (the prefix is removed,
/// "__" separates sections), and the command line ("--Name=value" or "--Name value").
/// </summary>
public static class ConfigLoader
{
    public const string EnvironmentPrefix = "KIDMOTION_";
    public const string FileName = "appsettings.json";

    /// <param name="args">command-line arguments</param>
    /// <param name="baseDirectory">folder holding appsettings.json; defaults to the app's folder</param>
    /// <param name="switchMappings">short options, e.g. "--pose" → "PoseSource"</param>
    /// <param name="includeEnvironment">tests turn this off so the machine's variables do not leak in</param>
    /// <param name="flags">options that never take a value (e.g. "--no-audio"); they read as "true"</param>
    public static IConfigurationRoot Load(
        string[] args,
        string? baseDirectory = null,
        IDictionary<string, string>? switchMappings = null,
        bool includeEnvironment = true,
        IEnumerable<string>? flags = null)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile(FileName, optional: true, reloadOnChange: false);
        if (includeEnvironment) builder.AddEnvironmentVariables(EnvironmentPrefix);
        builder.AddCommandLine(WithFlagValues(args, flags), switchMappings);
        return builder.Build();
    }

    /// <summary>
    /// The command line with every value-less option written as "--name=true": a known flag, or
    /// an option followed by another option or by nothing. Left alone, the command-line reader
    /// would take the next option ("--no-audio --server X") as the flag's value and lose it.
    /// </summary>
    public static string[] WithFlagValues(IReadOnlyList<string> args, IEnumerable<string>? flags = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var known = new HashSet<string>(flags ?? [], StringComparer.OrdinalIgnoreCase);
        var result = new List<string>(args.Count);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            bool option = IsOption(a) && !a.Contains('=');
            bool lastOrBeforeOption = i + 1 >= args.Count || IsOption(args[i + 1]);
            result.Add(option && (known.Contains(a) || lastOrBeforeOption) ? a + "=true" : a);
        }
        return result.ToArray();
    }

    // "-5" is a value (a number), not an option
    private static bool IsOption(string a) => a.Length > 1 && a[0] == '-' && !char.IsDigit(a[1]);
}
