namespace KidMotion.App.Tests.Shell;

/// <summary>
/// Tests that open windows on the display, grab it or change which display children use: they
/// take turns, since one's window would show up in another's screen grab.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RealWindowCollection
{
    public const string Name = "real window";
}
