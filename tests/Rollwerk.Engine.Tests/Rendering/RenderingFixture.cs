/*
 * Builds cameras and box renderers for tests, each on a new SceneObject, and returns the component
 * so that the test can go on changing it.
 */
using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Engine.Tests.Rendering;

/// <summary>Small scene helpers for the rendering tests.</summary>
internal static class RenderingFixture
{
    /// <summary>
    /// The default tag lets Camera.Main find the camera; pass another tag to keep it out.
    /// </summary>
    public static Camera AddCamera(Vector3 position, Quaternion rotation, string tag = Camera.MainCameraTag, float far = 1000f)
    {
        var o = new SceneObject("Camera") { Tag = tag };
        o.Transform.SetPositionAndRotation(position, rotation);
        var cam = o.AddComponent<Camera>();
        cam.FarClip = far;
        return cam;
    }

    /// <summary>
    /// Without a mesh, each call builds a new unit box that reaches 0.5 from the position along
    /// each axis.
    /// </summary>
    public static MeshRenderer AddBox(Vector3 position, Material? material = null, Mesh? mesh = null)
    {
        var o = new SceneObject("Box");
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh ?? Primitives.Box(Vector3.One);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material ?? new Material("Grey", Color.Gray);
        return r;
    }
}
