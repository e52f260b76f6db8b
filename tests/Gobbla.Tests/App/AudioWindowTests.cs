using System.Runtime.InteropServices;
using System.Text.Json;
using Gobbla.Platform.Raylib;

namespace Gobbla.Tests.App;

/// <summary>The window's sound on a machine without an audio device, and on a device that plays into nothing.</summary>
public class AudioWindowTests
{
    /// <summary>
    /// A machine without sound, whatever this one has: no sound server to reach and a sound library configuration
    /// without a single device.
    /// </summary>
    static Dictionary<string, string?> NoSound(TempFolder folder)
    {
        var config = Path.Combine(folder.Path, "no-devices.conf");
        File.WriteAllText(config, "# no devices\n");
        return new() { ["ALSA_CONFIG_PATH"] = config, ["PULSE_SERVER"] = "unix:" + Path.Combine(folder.Path, "no-server"), ["JACK_NO_START_SERVER"] = "1" };
    }

    static (int Code, string Out, string Err) RunWindow(TempFolder data, Dictionary<string, string?> env, int frames, params string[] more) =>
        AppProcess.Run("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", AppProcess.Dll, "--hidden", "--window", "270x480",
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--summary", "--data-dir", Path.Combine(data.Path, "data"), .. more], env);

    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [XvfbFact]
    public void WithoutAnAudioDeviceTheGameSaysSoInOneLineAndRuns600FramesSilently()
    {
        using var data = new TempFolder();
        var (code, stdout, stderr) = RunWindow(data, NoSound(data), 600);

        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        using (var summary = JsonDocument.Parse(Lines(stdout)[^1]))
            Assert.Equal(600, summary.RootElement.GetProperty("frames").GetInt32());
        var audioLines = Lines(stderr).Concat(Lines(stdout)).Where(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase) || l.Contains("ALSA")).ToList();
        Assert.Equal([$"warning: {RaylibAudio.NoDeviceMessage}"], audioLines);
        // the log file has the same single line
        var log = File.ReadAllLines(Path.Combine(data.Path, "data", "gobbla.log"));
        Assert.Single(log, l => l.Contains("audio", StringComparison.OrdinalIgnoreCase));
    }

    static bool HasAlsa() => NativeLibrary.TryLoad("libasound.so.2", out var handle) && Free(handle);

    static bool Free(IntPtr handle)
    {
        NativeLibrary.Free(handle);
        return true;
    }

    [XvfbFact]
    public void OnADeviceThatPlaysIntoNothingTheSoundsAreMadeAndTheGamePlaysWithThem()
    {
        if (!HasAlsa()) return; // without the sound library there is no device to open; the test above covers that machine
        using var data = new TempFolder();
        var env = NoSound(data);
        File.WriteAllText(env["ALSA_CONFIG_PATH"]!, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");

        // the bot buys, rolls, picks up and delivers: every kind of cue is played on the device
        var (code, stdout, stderr) = RunWindow(data, env, 300, "--autoplay");

        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        using (var summary = JsonDocument.Parse(Lines(stdout)[^1]))
        {
            Assert.Equal(300, summary.RootElement.GetProperty("frames").GetInt32());
            Assert.True(summary.RootElement.GetProperty("collected").GetInt32() + summary.RootElement.GetProperty("delivered").GetInt32() > 0, stdout);
        }
        var audioLines = Lines(stderr).Where(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.Single(audioLines);
        Assert.StartsWith("audio: sounds ready in ", audioLines[0]);
        Assert.DoesNotContain(Lines(stderr), l => l.StartsWith("error:", StringComparison.Ordinal));
    }
}
