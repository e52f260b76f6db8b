namespace Gobbla.Platform;

public enum HapticPreset { LightImpact, MediumImpact, HeavyImpact, Selection }

/// <summary>
/// Haptic pulses. A desktop has no motor to drive, so pulses are only counted (a gamepad backend may rumble);
/// tests read the counts.
/// </summary>
public sealed class Haptics
{
    readonly int[] counts = new int[4];

    public bool Enabled { get; set; } = true;

    /// <summary>Raised for each pulse played, for a backend that can make it felt.</summary>
    public event Action<HapticPreset>? Played;

    public void Play(HapticPreset preset)
    {
        if (!Enabled) return;
        counts[(int)preset]++;
        Played?.Invoke(preset);
    }

    public int Count(HapticPreset preset) => counts[(int)preset];
}
