using OpenCvSharp;

namespace KidMotion.App.Pose.Camera;

/// <summary>
/// Where the picture moves: a child far from the camera is too small for the model to see in the whole
/// frame, but never keeps still, while the room does. Compares each frame, made small and grey, with a
/// slowly updated picture of the room and gives crops around the moving regions, largest first.
/// A few milliseconds a frame; runs on the pose worker.
/// </summary>
public sealed class MotionFinder : IDisposable
{
    private const int SmallWidth = 160;
    private const double Learn = 0.05;
    private const double Threshold = 18;

    private readonly Mat small = new(), grey = new(), greyF = new(), room = new(), diff = new(), mask = new(), noMask = new();
    private readonly Mat kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(3, 3));
    private int width, height;

    /// <summary>Crops around this frame's moving regions (frame pixels), at most three, largest first.</summary>
    public List<PoseCrop> Update(Mat frame)
    {
        var crops = new List<PoseCrop>(3);
        double k = SmallWidth / (double)frame.Width;
        Cv2.Resize(frame, small, new Size(SmallWidth, Math.Max(1, (int)Math.Round(frame.Height * k))), 0, 0, InterpolationFlags.Area);
        Cv2.CvtColor(small, grey, ColorConversionCodes.BGR2GRAY);
        Cv2.GaussianBlur(grey, grey, new Size(3, 3), 0);
        grey.ConvertTo(greyF, MatType.CV_32F);
        if (room.Empty() || frame.Width != width || frame.Height != height)
        {
            greyF.CopyTo(room);
            width = frame.Width;
            height = frame.Height;
            return crops;
        }
        Cv2.Absdiff(greyF, room, diff);
        Cv2.Threshold(diff, mask, Threshold, 255, ThresholdTypes.Binary);
        mask.ConvertTo(mask, MatType.CV_8U);
        Cv2.Dilate(mask, mask, kernel, iterations: 3);
        Cv2.AccumulateWeighted(greyF, room, Learn, noMask);

        Cv2.FindContours(mask, out Point[][] contours, out _, RetrievalModes.External, ContourApproximationModes.ApproxSimple);
        var boxes = contours.Select(Cv2.BoundingRect).Where(b => b.Width * b.Height >= 12)
            .OrderByDescending(b => b.Width * b.Height).Take(3);
        float minSide = 0.35f * frame.Height, maxSide = Math.Min(frame.Width, frame.Height);
        foreach (Rect b in boxes)
        {
            float side = Math.Clamp(1.3f * (float)(Math.Max(b.Width, b.Height) / k), minSide, maxSide);
            crops.Add(new PoseCrop((float)((b.X + b.Width / 2.0) / k), (float)((b.Y + b.Height / 2.0) / k), side, 0));
        }
        return crops;
    }

    public void Dispose()
    {
        foreach (var m in new[] { small, grey, greyF, room, diff, mask, noMask, kernel }) m.Dispose();
    }
}
