namespace Orbivane.Platform;

/// <summary>
/// The engine's clocks. Game time advances by the frame's real step times the time scale;
/// real time advances by the real step whatever the scale. Hosts supply the real step:
/// both advance the game in fixed 1/60 s frames.
/// </summary>
public sealed class Time
{
    public const float FrameStep = 1f / 60f;

    float _timeScale = 1f;

    /// <summary>Seconds of game time of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game-time length of the current frame: 0 while the time scale is 0.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real-time length of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since the engine started.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real time since the engine started.</summary>
    public double RealTime { get; private set; }

    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    internal void BeginFrame(float realStep, float gameStep)
    {
        FrameCount++;
        UnscaledDeltaTime = realStep;
        DeltaTime = gameStep;
        RealTime += realStep;
        GameTime += gameStep;
    }

    /// <summary>Game step of a frame of the given real length at the current time scale.</summary>
    internal float ScaledStep(float realStep) => realStep * _timeScale;
}
