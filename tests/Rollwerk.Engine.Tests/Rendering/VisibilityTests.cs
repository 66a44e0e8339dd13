/*
 * Checks when a renderer counts as visible, which camera is chosen as main or rendering, and how a
 * camera converts between world and screen points. Each test opens a HeadlessHost before it
 * creates scene objects. IsVisible is read only after host.Step, which brings it up to date with
 * moved, turned or disabled objects, whereas Bounds and Camera.Main are read straight after a
 * change.
 */
using System.Numerics;
using Rollwerk.Engine;
using static Rollwerk.Engine.Tests.Rendering.RenderingFixture;

namespace Rollwerk.Engine.Tests.Rendering;

public class VisibilityTests
{
    /// <summary>
    /// Each box reaches 0.5 from its position. At z = 10 a 60° view reaches about 5.8 up and, at
    /// 16:9, about 10.3 sideways, so x = 6 is in and x = 30 is out. The far plane is at 1000, and
    /// the box at 1002 starts at 1001.5.
    /// </summary>
    public static TheoryData<float, float, float, bool> Positions => new()
    {
        { 0, 0, 10, true },      // straight ahead
        { 0, 0, -10, false },    // behind the camera
        { 0, 0, 999, true },     // just inside the far plane (the box reaches in)
        { 0, 0, 1002, false },   // beyond the far plane
        { 30, 0, 10, false },    // far off to the right of a 60° view
        { 6, 0, 10, true },      // inside the horizontal field (16:9)
        { 0, 0, 0.1f, true },    // around the camera: crosses the near plane
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void RendererSeenOnlyInsideTheCameraVolume(float x, float y, float z, bool expected)
    {
        using var host = new HeadlessHost();
        AddCamera(Vector3.Zero, Quaternion.Identity);
        var r = AddBox(new Vector3(x, y, z));
        host.Step(1);
        Assert.Equal(expected, r.IsVisible);
    }

    [Fact]
    public void VisibilityFollowsTheCameraTurningAndIsFalseWithoutAnEnabledCamera()
    {
        using var host = new HeadlessHost();
        var cam = AddCamera(Vector3.Zero, Quaternion.Identity);
        var behind = AddBox(new Vector3(0, 0, -10));
        host.Step(1);
        Assert.False(behind.IsVisible);

        cam.Transform.Rotation = Quat.Euler(0, 180, 0);
        host.Step(1);
        Assert.True(behind.IsVisible);

        // This is the only camera so far, so disabling it leaves nothing that could see the box.
        cam.Enabled = false;
        host.Step(1);
        Assert.False(behind.IsVisible);

        // Any enabled camera counts, tagged or not.
        AddCamera(new Vector3(0, 0, -20), Quaternion.Identity, tag: "Untagged");
        // From z = -20 looking along +z, the box at z = -10 is 10 units ahead.
        host.Step(1);
        Assert.True(behind.IsVisible);
    }

    [Fact]
    public void DisabledOrInactiveRendererIsNeverVisible()
    {
        using var host = new HeadlessHost();
        AddCamera(Vector3.Zero, Quaternion.Identity);
        var r = AddBox(new Vector3(0, 0, 5));
        host.Step(1);
        Assert.True(r.IsVisible);
        r.Enabled = false;
        host.Step(1);
        Assert.False(r.IsVisible);
        // Enabled goes back on first, so that the inactive object alone has to hide the renderer.
        r.Enabled = true;
        r.SceneObject.SetActive(false);
        host.Step(1);
        Assert.False(r.IsVisible);
    }

    [Fact]
    public void WorldBoundsFollowTransformAndScale()
    {
        using var host = new HeadlessHost();
        var r = AddBox(new Vector3(1, 2, 3));
        // The unit box scaled by this has extents (1, 2, 3) before the turn.
        r.Transform.LocalScale = new Vector3(2, 4, 6);
        r.Transform.Rotation = Quat.Euler(0, 90, 0);
        var b = r.Bounds;
        Assert.Equal(new Vector3(1, 2, 3), b.Center);
        // A quarter turn about y swaps the x and z extents.
        Assert.Equal(3f, b.Extents.X, 4);
        Assert.Equal(2f, b.Extents.Y, 4);
        Assert.Equal(1f, b.Extents.Z, 4);
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledTaggedOne()
    {
        using var host = new HeadlessHost();
        var untagged = AddCamera(Vector3.Zero, Quaternion.Identity, tag: "Untagged");
        var first = AddCamera(Vector3.Zero, Quaternion.Identity);
        var second = AddCamera(Vector3.Zero, Quaternion.Identity);
        // The untagged camera was created earlier but is passed over, and creation order decides
        // between the tagged two.
        Assert.Same(first, Camera.Main);
        first.SceneObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        second.Enabled = false;
        Assert.Null(Camera.Main);
        // With no main camera left, Rendering falls back to an enabled camera without the tag.
        Assert.Same(untagged, Camera.Rendering);
        EngineObject.Destroy(untagged.SceneObject);
        host.Step(1);
        Assert.Null(Camera.Rendering);
    }

    [Fact]
    public void FieldOfViewAndClipPlanesStayUsable()
    {
        using var host = new HeadlessHost();
        var cam = AddCamera(Vector3.Zero, Quaternion.Identity);
        cam.FieldOfView = 500; Assert.Equal(179f, cam.FieldOfView);
        // A plain clamp lets NaN through, so the setter has to handle it apart; the value stays at
        // 179.
        cam.FieldOfView = float.NaN; Assert.Equal(179f, cam.FieldOfView);
        // Only the order of the planes is checked, not which values they end up with.
        cam.NearClip = 5; cam.FarClip = 1;
        Assert.True(cam.FarClip > cam.NearClip);
    }

    [Fact]
    public void WorldToScreenAndBackAgree()
    {
        using var host = new HeadlessHost();
        var cam = AddCamera(new Vector3(1, 2, 3), Quat.Euler(10, 30, 0));
        var p = new Vector3(4, 1, 20);
        var s = cam.WorldToScreenPoint(p);
        var (o, d) = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        var toP = Vector3.Normalize(p - cam.Transform.Position);
        // A dot product of 0.9999 allows an error of about 0.8 degrees.
        Assert.True(Vector3.Dot(d, toP) > 0.9999f);
        // The ray starts no nearer than the near plane, not at the camera itself.
        Assert.True(Vector3.Distance(cam.Transform.Position, o) >= cam.NearClip - 1e-4f);
        // The view centre maps to the middle of the screen.
        var c = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 10);
        Assert.Equal(Screen.Width / 2f, c.X, 2);
        Assert.Equal(Screen.Height / 2f, c.Y, 2);
    }
}
