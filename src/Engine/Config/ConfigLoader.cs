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
    public static IConfigurationRoot Load(
        string[] args,
        string? baseDirectory = null,
        IDictionary<string, string>? switchMappings = null,
        bool includeEnvironment = true)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile(FileName, optional: true, reloadOnChange: false);
        if (includeEnvironment) builder.AddEnvironmentVariables(EnvironmentPrefix);
        builder.AddCommandLine(args, switchMappings);
        return builder.Build();
    }
}
