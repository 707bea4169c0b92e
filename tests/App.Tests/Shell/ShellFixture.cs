using KidMotion.App.Shell;
using KidMotion.Engine.Hosting;
using KidMotion.Engine.Storage;

namespace KidMotion.App.Tests.Shell;

/// <summary>
/// Each test in an app state of its own, so test classes can run side by side: what the test
/// sets in GVs, the stores, the live controllers and its log capture stay its own.
/// </summary>
public abstract class ScopedTest
{
    protected ScopedTest() => AmbientScope.Begin();
}

/// <summary>Fresh GVs and stores in a temp folder for each test; the folder goes afterwards.</summary>
public abstract class ShellTestBase : ScopedTest, IDisposable
{
    protected ShellTestBase()
    {
        Folder = Path.Combine(Path.GetTempPath(), "kidmotion-apptest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        GVs.ResetForTests();
        OpenStores();
    }

    protected string Folder { get; }
    protected string SettingsPath => Path.Combine(Folder, "settings.json");
    protected List<string> Warnings { get; } = new();
    protected SettingsStore Store { get; private set; } = null!;
    protected ProtectedStore Credentials { get; private set; } = null!;

    /// <summary>As after a restart: new GVs, stores read again from disk.</summary>
    protected void Restart()
    {
        // as the app does at exit: what was being written beside the frames is on disk first
        Store.Flush();
        GVs.ResetForTests();
        OpenStores();
    }

    private void OpenStores()
    {
        Store = new SettingsStore(SettingsPath, Warnings.Add);
        Credentials = new ProtectedStore(Folder, Warnings.Add);
        GFs.Use(Store, Credentials);
    }

    public void Dispose()
    {
        GVs.ResetForTests();
        GFs.ResetForTests();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
