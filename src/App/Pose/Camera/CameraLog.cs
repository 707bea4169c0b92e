namespace KidMotion.App.Pose.Camera;

/// <summary>Where the camera code's diagnostic lines go; callable from the capture and inference threads.</summary>
internal static class CameraLog
{
    public static void Info(string line) => Console.Error.WriteLine(line);

    public static void Warn(string line) => Console.Error.WriteLine(line);
}
