using Gobbla.Platform;

namespace Gobbla;

/// <summary>Sets the game's time scale together with the physics step, which stays 0.02 s of game time per real 0.02 s.</summary>
public sealed class TimeScaleManager(Clock clock)
{
    public const float DefaultFixedDeltaTime = 0.02f;

    public void SetNewScale(float newTimeScale)
    {
        clock.TimeScale = newTimeScale;
        clock.FixedDeltaTime = DefaultFixedDeltaTime * newTimeScale;
    }

    public void Reset()
    {
        clock.TimeScale = 1f;
        clock.FixedDeltaTime = DefaultFixedDeltaTime;
    }
}
