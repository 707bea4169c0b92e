using KidMotion.Engine;

namespace KidMotion.App.Pose.Camera;

/// <summary>
/// The hook for pose source selection: a running camera tracker when a camera (or a stand-in video file)
/// and the model are both there, else null and the reason, already logged, for the caller to show
/// before it falls back to the simulated body.
/// </summary>
public static class CameraPoseFactory
{
    /// <param name="settings">camera, model and threads; set <see cref="CameraSettings.VideoPath"/> to play a file as the camera</param>
    /// <param name="reason">why there is no camera source: what is missing and how to get it</param>
    /// <param name="start">start capturing right away; false leaves that to the camera source object</param>
    public static CameraPoseSource? TryCreate(CameraSettings settings, out string? reason, bool start = true)
    {
        // the camera first: without one there is no point in fetching a model
        var capture = new CameraCapture(settings);
        if (!capture.Open())
        {
            // Open has logged why
            reason = capture.Problem ?? $"Không mở được {capture.Description}.";
            capture.Dispose();
            return null;
        }
        return WithModel(settings, capture, out reason, start);
    }

    // apart from TryCreate: compiling the pipeline's part loads the camera libraries, which a
    // machine without a camera never needs
    private static CameraPoseSource? WithModel(CameraSettings settings, CameraCapture capture, out string? reason, bool start)
    {
        string? modelPath = PoseModelStore.Ensure(settings, out string? modelProblem);
        if (modelPath is null)
        {
            capture.Dispose();
            reason = modelProblem ?? "Chưa có mô hình nhận dạng tư thế.";
            return Fail(reason);
        }
        CameraPoseSource source;
        try
        {
            source = new CameraPoseSource(settings, capture, modelPath);
        }
        catch (Exception e)
        {
            capture.Dispose();
            reason = $"Không nạp được mô hình tư thế {modelPath}: {e.Message}. {PoseModelStore.HowToFetch(settings.Model, PoseModelStore.ResolveDirectory(settings))}";
            return Fail(reason);
        }
        if (start && !capture.Start())
        {
            reason = capture.Problem ?? $"Không chạy được {capture.Description}.";
            source.Dispose();
            return Fail(reason);
        }
        Log.Info($"camera: {capture.Description} with the {settings.Model.ToString().ToLowerInvariant()} pose model ({modelPath})");
        reason = null;
        return source;
    }

    private static CameraPoseSource? Fail(string reason)
    {
        Log.Warn("camera: not used: " + reason);
        return null;
    }
}
