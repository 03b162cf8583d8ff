using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Input;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Xr;

namespace Kelvora.App.Tests.Vr;

/// <summary>A headless world with a manual clock for the 360° components: frames of 1/60 s and the back key.</summary>
internal sealed class VrRig : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public VrRig()
    {
        Folder = Directory.CreateTempSubdirectory("kelvora-vr").FullName;
        AppEnvironment.UseHeadless(Folder);
        World = new World();
    }

    public string Folder { get; }
    public World World { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Input.BeginFrame();
            World.Step(FrameSeconds);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameSeconds - 1e-3f));

    /// <summary>The back key pressed in one frame and released in the next.</summary>
    public void Back()
    {
        World.Input.BeginFrame();
        World.Input.SetKey(KeyCode.Escape, true);
        World.Step(FrameSeconds);
        World.Input.BeginFrame();
        World.Input.SetKey(KeyCode.Escape, false);
        World.Step(FrameSeconds);
    }

    /// <summary>A camera at the origin looking along +z, as one eye of the stereo view.</summary>
    public static Camera Eye(string name, StereoTargetEye eye)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.StereoTargetEye = eye;
        return camera;
    }

    public void Dispose()
    {
        World.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
