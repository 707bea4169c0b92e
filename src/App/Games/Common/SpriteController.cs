using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Games.Common;

/// <summary>Picture lists the challenge screens read by index.</summary>
public class SpriteController : Component
{
    public List<Bitmap> cancelChallenge = new();
    public List<Bitmap> challenge = new();
    public List<Bitmap> Games = new();
    public List<Bitmap> WinLoses = new();
}
