namespace KidMotion.App.Pose.Camera;

/// <summary>
/// Adaptive low-pass filter: strong smoothing when a point is still (kills jitter), almost none when
/// it moves fast (a jump stays a jump). Keeps no frames back, so it adds no frame of delay.
/// </summary>
internal sealed class OneEuroFilter(double minCutoff, double beta, double derivativeCutoff = 1.0)
{
    private bool started;
    private double last;
    private double lastDerivative;
    private double lastTime;

    public void Reset() => started = false;

    /// <param name="value">the new measurement</param>
    /// <param name="time">its time in seconds</param>
    public double Filter(double value, double time)
    {
        if (!started || time <= lastTime)
        {
            // a repeated or out-of-order stamp carries no motion information: restart from the measurement
            bool keep = started && time == lastTime;
            started = true;
            if (!keep) lastDerivative = 0;
            last = value;
            lastTime = time;
            return value;
        }
        double dt = time - lastTime;
        double derivative = (value - last) / dt;
        double smoothedDerivative = Mix(Alpha(dt, derivativeCutoff), derivative, lastDerivative);
        double cutoff = minCutoff + beta * Math.Abs(smoothedDerivative);
        double result = Mix(Alpha(dt, cutoff), value, last);
        last = result;
        lastDerivative = smoothedDerivative;
        lastTime = time;
        return result;
    }

    private static double Mix(double alpha, double value, double previous) => alpha * value + (1 - alpha) * previous;

    private static double Alpha(double dt, double cutoff) => 1.0 / (1.0 + 1.0 / (2 * Math.PI * cutoff * dt));
}
