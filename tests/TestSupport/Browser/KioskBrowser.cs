using Microsoft.Playwright;

namespace KidMotion.Tests.Browser;

/// <summary>
/// Debian's chromium driven by Playwright through its executable path (Playwright's own browser
/// download is not used). One browser per test class; a page per test.
/// </summary>
public sealed class KioskBrowser : IAsyncDisposable
{
    private IPlaywright? playwright;

    public IBrowser Browser { get; private set; } = null!;

    /// <summary>The chromium on PATH (Debian's /usr/bin/chromium), or the first known place it lives.</summary>
    public static string FindChromium()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        foreach (var known in new[] { "/usr/bin/chromium", "/usr/lib/chromium/chromium" })
            if (File.Exists(known)) return known;
        throw new InvalidOperationException("chromium is not installed (Debian: apt-get install chromium; test.sh installs it)");
    }

    /// <param name="headless">false shows a real window on the X display (for tests that look at the screen)</param>
    public static async Task<KioskBrowser> LaunchAsync(bool headless = true)
    {
        var b = new KioskBrowser { playwright = await Playwright.CreateAsync() };
        // root in CI has no user namespace sandbox
        string[] args = ["--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage"];
        b.Browser = await b.playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = FindChromium(),
            Headless = headless,
            Args = headless ? args : [.. args, "--window-position=0,0", "--window-size=1280,900"],
        });
        return b;
    }

    public async Task<IPage> OpenAsync(string url, int width, int height)
    {
        var page = await Browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = width, Height = height } });
        await page.GotoAsync(url);
        return page;
    }

    public async ValueTask DisposeAsync()
    {
        if (Browser is not null) await Browser.CloseAsync();
        playwright?.Dispose();
    }
}
