/*
 * Changes player settings on the account, or in saved preferences, and reads the result from the
 * renderer settings, the main camera or a particle count. Two tests boot the game through
 * CameraFixture, so values travel the real path from account to renderer. The particle test needs
 * only a bare Host and sets the scale on the renderer directly.
 */
using Gobbla.Platform;
using Gobbla.Tests.CameraRig;

namespace Gobbla.Tests.Rendering;

/// <summary>The player's quality settings reaching the renderer and the level's camera at once, in the real game.</summary>
public class QualitySettingsTests
{
    [Fact]
    public void TheDistanceSettingShortensTheCamerasFarPlaneAndFogAtOnceAndForTheNextBallSize()
    {
        using var f = new CameraFixture().Boot();
        var account = GameManager.Instance!.PlayerAccount;
        var camera = f.Rig!.MainCamera!;
        var settings = f.Host.Rendering.Settings;
        // Full-distance values are kept as the baseline; later checks are ratios of them, with a
        // tolerance relative to their size.
        float far = camera.FarClipPlane, fogEnd = settings.FogEnd, fogStart = settings.FogStart;

        account.FogDistanceScale.Value = 0.5f;
        Assert.Equal(far * 0.5f, camera.FarClipPlane, far * 1e-4f);
        Assert.Equal(fogEnd * 0.5f, settings.FogEnd, fogEnd * 1e-4f);
        Assert.Equal(fogStart * 0.5f, settings.FogStart, fogStart * 1e-4f);

        account.FogDistanceScale.Value = 0.1f; // below the lowest setting: held at half
        Assert.Equal(far * 0.5f, camera.FarClipPlane, far * 1e-4f);
        account.FogDistanceScale.Value = 1f;
        Assert.Equal(far, camera.FarClipPlane, far * 1e-4f);
        Assert.Equal(fogEnd, settings.FogEnd, fogEnd * 1e-4f);

        account.FogDistanceScale.Value = 0.5f;
        f.Ball.RadiusController.OnRadiusChangedEvent.Raise(1f); // the ball grows to twice the radius: its distances keep the setting
        // Half the distance times twice the radius gives the starting far plane again, which shows
        // that the two factors multiply.
        Assert.Equal(far, camera.FarClipPlane, far * 1e-4f);
    }

    [Theory]
    [InlineData(1f, 100, 60)]
    [InlineData(0.5f, 50, 30)]
    [InlineData(0.25f, 25, 15)]
    [InlineData(0f, 0, 0)]
    public void TheParticleSettingThinsBurstsAndStreamsAlike(float scale, int burst, int streamed)
    {
        var host = new Host();
        host.Rendering.Settings.ParticleScale = scale;
        var e = host.Scene.CreateObject("Sparks").AddComponent<ParticleEmitter>();
        // Clears whatever the new emitter may have started by itself, so the burst count begins at
        // zero.
        e.Stop(clear: true);
        e.MaxParticles = 500;
        // Ten seconds outlives the two-second stream below, so no particle expires before it is
        // counted.
        e.Lifetime = (10f, 10f);
        e.Emit(100);
        Assert.Equal(burst, e.ParticleCount);

        e.Clear();
        e.RateOverTime = 30f;
        e.Play();
        // 120 frames at 1/60 s make 2 s; at 30 per second that is 60 particles, or 15 at a scale
        // of 0.25. One either way is allowed for rounding.
        host.RunFrames(120, 1f / 60f);
        Assert.InRange(e.ParticleCount, streamed - 1, streamed + 1);
    }

    [Fact]
    public void TheGamesSettingsReachTheRendererAtStartAndOnEveryChange()
    {
        using var f = new CameraFixture();
        // an earlier run switched shadows off and thinned the particles
        var prefs = new Preferences(f.DataPath);
        prefs.SetInt("IsEnabledShadows", 0);
        prefs.SetFloat("ParticleScale", 0.3f);
        prefs.Flush();
        // The write must be finished before Boot, because the booted game reads these values from
        // the same data folder.
        prefs.WaitForWrite();
        f.Boot();
        var settings = f.Host.Rendering.Settings;
        Assert.False(settings.Shadows);
        Assert.Equal(0.3f, settings.ParticleScale);

        var account = GameManager.Instance!.PlayerAccount;
        account.IsEnabledShadows.Value = true;
        account.ParticleScale.Value = 0.8f;
        Assert.True(settings.Shadows);
        Assert.Equal(0.8f, settings.ParticleScale);
    }
}
