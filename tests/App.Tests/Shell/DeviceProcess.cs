using System.Diagnostics;

namespace KidMotion.App.Tests.Shell;

/// <summary>
/// A second KidMotion in a process of its own (the ChallengeDevice app), on its own data folder,
/// driven by one command and one answer line at a time; nothing process-wide is shared with the test.
/// </summary>
public sealed class DeviceProcess : IDisposable
{
    private readonly Process process;

    public DeviceProcess(string folder, string serverUrl, string accountUrl, string kioskUrl, string key, string iv)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "KidMotion.ChallengeDevice.dll");
        Assert.True(File.Exists(dll), $"missing {dll}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "--data", folder, "--ServerUrl", serverUrl, "--MoxServerUrl", accountUrl, "--ServerAtmUrl", kioskUrl, "--Key", key, "--Iv", iv })
            psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
    }

    /// <summary>One command, one answer line.</summary>
    public string Ask(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
        var answer = process.StandardOutput.ReadLineAsync();
        Assert.True(answer.Wait(TimeSpan.FromSeconds(120)), $"the other app did not answer \"{command}\"");
        return answer.Result ?? "(ended)";
    }

    /// <summary>As kill -9: no save, no close, nothing.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.StandardInput.WriteLine("quit");
                if (!process.WaitForExit(TimeSpan.FromSeconds(30))) process.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            process.Dispose();
        }
    }
}
