using System.Globalization;
using KidMotion.Engine;
using KidMotion.Engine.Scenes;

namespace KidMotion.App.Pose;

/// <summary>A debugging aid: each frame it logs the signed angle from (1, 0) to the pointer, seen from the screen's centre.</summary>
public class HDTreeController : Component
{
    /// <summary>The last angle logged, in degrees, counter-clockwise positive.</summary>
    public float LastAngle { get; private set; }

    protected override void Update()
    {
        // canvas units already have their origin at the centre of the 1920x1080 screen, y up
        var p = Runtime.Input.PointerPosition;
        LastAngle = Check.SignedAngle(new System.Numerics.Vector2(1, 0), p);
        Log.Info(LastAngle.ToString(CultureInfo.InvariantCulture));
    }
}
