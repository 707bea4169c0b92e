using System.Numerics;
using KidMotion.App.Pose.Camera;
using OpenCvSharp;
using Xunit.Abstractions;

namespace KidMotion.App.Tests.Pose.Camera;

/// <summary>
/// Who the tracker finds on real pictures: the sample photo's person pasted at several sizes on busy real
/// photos, and the same photos empty, each played as 24 frames of a 30 fps camera (the person fidgets a
/// little, the sensor adds noise). Frames are told apart as found (the person), phantom (a body where
/// nobody is) or none.
/// </summary>
[Collection(PoseModelCollection.Name)]
public sealed class AcquisitionTests(PoseModelFixture fixture, ITestOutputHelper output) : ScopedTest
{
    private const int Frames = 24;
    // half a second of a 30 fps camera
    private const int FoundBy = 15;

    public sealed record Clip(int First, int Found, int Phantom, int None);

    /// <summary>Plays one composed clip through a tracker, frame by frame as the worker does.</summary>
    public static Clip Play(PoseLandmarkModel model, string background, int personHeight, int x, int y, int frames = Frames)
    {
        using var tracker = new PoseTracker(model, 0.5f);
        int first = -1, found = 0, phantom = 0, none = 0;
        for (int i = 0; i < frames; i++)
        {
            int dx = (int)Math.Round(6 * Math.Sin(i * 0.7)), dy = (int)Math.Round(3 * Math.Sin(i * 1.1));
            using Mat frame = CameraTestMedia.Composed(background, personHeight, x + dx, y + dy, i, out Rect person);
            PoseEstimate? e = tracker.Step(frame);
            tracker.Settle(frame);
            if (e is null)
            {
                none++;
                continue;
            }
            Vector2 hips = (e.Points[23] + e.Points[24]) / 2;
            bool onPerson = personHeight > 0 && person.Contains(new Point((int)hips.X, (int)hips.Y))
                && person.Contains(new Point((int)e.Points[0].X, (int)e.Points[0].Y));
            if (!onPerson) phantom++;
            else
            {
                found++;
                if (first < 0) first = i;
            }
        }
        return new Clip(first, found, phantom, none);
    }

    [Theory]
    [InlineData("board.jpg")]
    [InlineData("home.jpg")]
    [InlineData("baboon.jpg")]
    [InlineData("box_in_scene.png")]
    [InlineData("graf1.png")]
    public void EmptyRoomsStartNoTrack(string background)
    {
        using var model = new PoseLandmarkModel(fixture.ModelPath, 4);
        Clip c = Play(model, background, 0, 0, 0);
        output.WriteLine($"| {background} | empty | {c.Phantom} | {c.None} |");
        Assert.Equal(0, c.Phantom);
    }

    [Theory]
    // a quarter, a third and 0.4 of the frame high, left, right and in the middle, on busy pictures
    [InlineData("home.jpg", 180, 250, 500)]
    [InlineData("leuvenA.jpg", 180, 640, 560)]
    [InlineData("building.jpg", 240, 1040, 480)]
    [InlineData("board.jpg", 240, 300, 380)]
    [InlineData("baboon.jpg", 290, 330, 400)]
    [InlineData("graf1.png", 290, 640, 370)]
    public void SmallChildFoundWithinHalfASecondAndFollowed(string background, int height, int x, int y)
    {
        using var model = new PoseLandmarkModel(fixture.ModelPath, 4);
        Clip c = Play(model, background, height, x, y);
        output.WriteLine($"| {background} | {height} px at ({x}, {y}) | first {c.First} | found {c.Found} | phantom {c.Phantom} | none {c.None} |");
        Assert.Equal(0, c.Phantom);
        Assert.InRange(c.First, 0, FoundBy - 1);
        // once found, followed to the end
        Assert.Equal(Frames - c.First, c.Found);
    }
}
