using Xunit;

namespace KidMotion.Tests.Platform;

/// <summary>
/// A test of what only Unix has (file modes, umask, fifos, signals): reported as skipped on Windows.
/// Such a test may also skip itself while it runs with <c>Skip.If</c>, where this machine lacks
/// what it needs (the superuser, a mount namespace).
/// </summary>
public sealed class UnixFactAttribute : SkippableFactAttribute
{
    public const string Reason = "Unix only: Windows has no file modes, umask, fifos or signals to check";

    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = Reason;
    }
}

/// <summary>A theory of what only Unix has: every case reported as skipped on Windows, or skipping itself with <c>Skip.If</c>.</summary>
public sealed class UnixTheoryAttribute : SkippableTheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = UnixFactAttribute.Reason;
    }
}
