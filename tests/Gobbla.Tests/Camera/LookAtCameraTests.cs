/*
 * Checks how labels turn toward the main camera and how they scale with distance, without loading
 * a game level. The constructor sets up the update transmitter and one tagged camera; Label then
 * writes a one-object template, instantiates it and returns its transform. Each test places camera
 * and label, runs frames and reads the transform back, since the label reacts in the late update
 * and not when something is moved. The template file is rewritten by each call.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;

namespace Gobbla.Tests.CameraRig;

/// <summary>Labels turned to the main camera after every frame's updates, on a bare host with the update transmitter.</summary>
public class LookAtCameraTests : IDisposable
{
    const float Dt = 1f / 60f;

    readonly TempFolder content = new();
    readonly Host host = new();
    readonly Camera camera;

    public LookAtCameraTests()
    {
        ContentTypes.Register(typeof(GameBoot).Assembly);
        // The labels are driven by the transmitter's late update, so it is attached to the scene
        // before any label exists.
        UpdateTransmitter.Setup(host.Scene);
        host.Rendering.SetScreenSize(1080, 1920);
        var cameraObject = host.Scene.CreateObject("Camera");
        cameraObject.Tag = "MainCamera";
        camera = cameraObject.AddComponent<Camera>();
        Place(new Vector3(0f, 6f, -8f), new Vector3(30f, 15f, 0f));
    }

    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    void Place(Vector3 position, Vector3 euler) => camera.Transform.SetPositionAndRotation(position, MathUtil.FromEulerDegrees(euler));

    /// <summary>A label made from a template, so its flags are set before it is created, as the content sets them.</summary>
    Transform Label(Vector3 position, string fields, Vector3? scale = null)
    {
        var v = scale ?? Vector3.One;
        // Invariant formatting keeps the decimal point; a culture with a decimal comma would turn
        // 0.1 into two array elements.
        var s = FormattableString.Invariant($"[{v.X}, {v.Y}, {v.Z}]");
        // With three dollar signs only triple braces insert a value, so the JSON braces can stand
        // as they are. The fields argument brings its own pair of braces.
        content.Write("label.json", $$$"""
            {"name": "Label", "scale": {{{s}}}, "components": [{"type": "LookAtCameraController", "fields": {{{fields}}}}]}
            """);
        var library = new ContentLibrary(content.Path, host.Scene);
        var label = host.Scene.Instantiate(library.LoadTemplate("label.json")!);
        label.Transform.Position = position;
        return label.Transform;
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void ALabelTurnsToTheCameraEveryFrame(bool rotate180, bool worldUp)
    {
        // The flags are spelled out because C# would print a bool as True, which JSON does not
        // accept.
        var label = Label(new Vector3(3f, 1f, 4f), $$"""{"rotate180YDegree": {{(rotate180 ? "true" : "false")}}, "globalVectorUp": {{(worldUp ? "true" : "false")}}}""");
        // The second pass moves the camera to the other side, which shows that the label follows
        // and was not merely turned once at the start.
        for (int move = 0; move < 2; move++)
        {
            if (move == 1) Place(new Vector3(-6f, 3f, 9f), new Vector3(20f, 160f, 0f));
            host.Frame(Dt);
            var toCamera = camera.Transform.Position - label.Position;
            // facing: toward the camera, or straight away from it, within the plane the camera's up leaves
            float facing = Vector3.Dot(label.Forward, Vector3.Normalize(toCamera));
            Assert.True(rotate180 ? facing < -0.5f : facing > 0.5f, $"facing {facing}");
            Assert.Equal(0f, Vector3.Dot(label.Forward, camera.Transform.Up), 4);
            if (worldUp) Assert.Equal(0f, label.Right.Y, 4); // upright in the world: its sides stay level
            else Near(camera.Transform.Up, label.Up);         // upright on screen
        }
    }

    [Fact]
    public void ALabelScaledByDistanceKeepsItsSizeOnScreen()
    {
        Place(Vector3.Zero, Vector3.Zero);
        var label = Label(new Vector3(0.5f, 0.2f, 5f), """{"scaleRelativeByDistance": true}""", new Vector3(0.1f, 0.05f, 0.1f));
        // Projects the label's left and right edges to the screen and measures the pixels between
        // them, taking its width from the current scale.
        float Pixels()
        {
            var left = camera.WorldToScreenPoint(label.Position - label.Right * label.LocalScale.X * 0.5f);
            var right = camera.WorldToScreenPoint(label.Position + label.Right * label.LocalScale.X * 0.5f);
            return new Vector2(right.X - left.X, right.Y - left.Y).Length();
        }

        host.Frame(Dt);
        float distance = Vector3.Distance(camera.Transform.Position, label.Position);
        // The scale is the authored one times the distance: the label is about 5.03 units away, so
        // 0.1 becomes about 0.503.
        Near(new Vector3(0.1f, 0.05f, 0.1f) * distance, label.LocalScale);
        float near = Pixels();

        // Adding the offset from the camera once more doubles the distance. The scale doubles with
        // it, so the width in pixels stays the same.
        label.Position += (label.Position - camera.Transform.Position); // twice as far
        host.Frame(Dt);
        Near(new Vector3(0.2f, 0.1f, 0.2f) * distance, label.LocalScale);
        Assert.Equal(near, Pixels(), 1);
        // Rules out a trivial match, such as two widths of zero.
        Assert.True(near > 50f, $"{near} px");
    }

    [Fact]
    public void WithoutAMainCameraALabelWaitsAndTurnsOnceOneIsThere()
    {
        // Disabled before the label is made, so there is no main camera from the label's first
        // frame on.
        camera.Enabled = false;
        var label = Label(new Vector3(0f, 1f, 4f), "{}");
        var rotation = label.Rotation;
        host.RunFrames(3);
        Assert.Equal(rotation, label.Rotation);

        camera.Enabled = true;
        host.Frame(Dt);
        Assert.True(Vector3.Dot(label.Forward, camera.Transform.Position - label.Position) > 0f);
    }

    [Fact]
    public void ADisabledLabelStopsTurning()
    {
        var label = Label(new Vector3(0f, 1f, 4f), "{}");
        host.Frame(Dt);
        label.SceneObject.GetComponent<LookAtCameraController>()!.Enabled = false;
        var rotation = label.Rotation;
        // Moves the camera well to the side, so a label that still turned would end up with a
        // different rotation.
        Place(new Vector3(8f, 2f, 4f), new Vector3(0f, -90f, 0f));
        host.RunFrames(2);
        Assert.Equal(rotation, label.Rotation);
        // This label was the one subscriber, so an empty event shows that disabling it
        // unsubscribes it and does not just skip its work.
        Assert.False(UpdateTransmitter.OnLateUpdate.HasHandlers);
    }
}
