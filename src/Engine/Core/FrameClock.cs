namespace Engine;

/// <summary>Scaled game time. At a time scale of 0, timed waits and delayed calls wait.</summary>
public sealed class FrameClock
{
    /// <summary>A wait that is due within this many seconds counts as due, so float steps never cost a frame.</summary>
    internal const double DUE_TOLERANCE = 1e-5;

    private float timeScale = 1f;
    private double time;

    /// <summary>Scaled seconds since the world started.</summary>
    public float Time => (float)time;

    /// <summary>The same clock kept in double precision; timed waits and delayed calls use it.</summary>
    public double PreciseTime => time;

    /// <summary>The scaled step of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the world started, unaffected by the time scale.</summary>
    public float RealTime { get; private set; }

    public float RealDeltaTime { get; private set; }

    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    internal void Advance(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta))
        {
            realDelta = 0f;
        }

        FrameCount++;
        RealDeltaTime = realDelta;
        RealTime += realDelta;
        DeltaTime = realDelta * timeScale;
        time += DeltaTime;
    }
}
