/*
 * Puts two cameras through disabling, deactivation, reparenting and destruction, reading the
 * runtime's main camera after nearly every change. The reads come straight after the change, with
 * no step between, except that destroying the second camera is followed by one. The steps build on
 * each other, so their order matters.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

/// <summary>The main camera is the first active, enabled camera in creation order, however the objects change.</summary>
public sealed class MainCameraTests
{
    [Fact]
    public void The_main_camera_follows_every_change_of_the_cameras()
    {
        GameObject? first = null;
        GameObject? second = null;
        using var host = Hosts.Scene(s =>
        {
            first = s.Object("first").With<Camera>();
            second = s.Object("second").With<Camera>();
        });
        var runtime = host.Runtime;
        var firstCamera = first!.GetComponent<Camera>()!;
        var secondCamera = second!.GetComponent<Camera>()!;
        Assert.Same(firstCamera, runtime.MainCamera);

        firstCamera.Enabled = false;
        Assert.Same(secondCamera, runtime.MainCamera);
        firstCamera.Enabled = true;
        Assert.Same(firstCamera, runtime.MainCamera);

        first.SetActive(false);
        Assert.Same(secondCamera, runtime.MainCamera);
        first.SetActive(true);

        var holder = runtime.CreateObject("holder");
        holder.SetActive(false);
        // The first object's own active flag is on again here, so only its inactive new parent
        // takes its camera out of the choice.
        first.Transform.SetParent(holder.Transform, false);
        Assert.Same(secondCamera, runtime.MainCamera);

        runtime.Destroy(second);
        host.Step(1.0 / 60);
        Assert.Null(runtime.MainCamera);

        var late = runtime.CreateObject("late");
        var lateCamera = late.AddComponent<Camera>();
        Assert.Same(lateCamera, runtime.MainCamera);
        // Activating the parent brings the first camera back, and it wins over the late one
        // because it was created earlier.
        holder.SetActive(true);
        Assert.Same(firstCamera, runtime.MainCamera);
    }
}
