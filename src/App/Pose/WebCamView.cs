using KidMotion.Engine.Rendering;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Pose;

/// <summary>
/// Draws the camera source's picture (as displayed: already mirrored) centred on its node,
/// <see cref="Height"/> units high and as wide as its shape says. Nothing when there is no picture.
/// </summary>
public sealed class WebCamView : Component
{
    public float Height { get; set; } = 1080;
    public Color Tint { get; set; } = Color.White;

    public override void Draw(ICanvas canvas, in DrawState state)
    {
        var picture = WebCamSource.Instance?.Picture;
        if (picture is null || picture.Width == 0 || picture.Height == 0) return;
        float width = Height * picture.Width / picture.Height;
        canvas.Image(picture, state, width, Height, Tint.WithOpacity(state.Opacity));
    }
}
