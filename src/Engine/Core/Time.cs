namespace Dischetto.Engine;

/// <summary>Clock state of the running engine.</summary>
public sealed class TimeState
{
    /// <summary>A long frame (a stall, a breakpoint) advances game time by at most this much.</summary>
    public float maximumDeltaTime = 1f / 3f;
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public float time { get; internal set; }
    public float unscaledTime { get; internal set; }
    public float timeSinceLevelLoad { get; internal set; }
    public double realtimeSinceStartup { get; internal set; }
    public int frameCount { get; internal set; }
    public bool inFixedTimeStep { get; internal set; }

    public float timeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                Log.Warning($"time scale {value} ignored: it must be 0 or more");
                return;
            }
            _timeScale = value;
        }
    }

    public float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value >= 0.0001f && value <= 1f))
            {
                Log.Warning($"fixed step {value} ignored: it must lie in [0.0001, 1] s");
                return;
            }
            _fixedDeltaTime = value;
        }
    }
}

/// <summary>Static access to the running engine's clock.</summary>
public static class Time
{
    private static TimeState S => Runtime.Current.Time;
    /// <summary>Scaled, capped frame time; the fixed step inside fixed callbacks.</summary>
    public static float deltaTime => S.inFixedTimeStep ? S.fixedDeltaTime * 1f : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float time => S.time;
    public static float unscaledTime => S.unscaledTime;
    public static float timeSinceLevelLoad => S.timeSinceLevelLoad;
    public static double realtimeSinceStartup => S.realtimeSinceStartup;
    public static int frameCount => S.frameCount;
    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }
}
