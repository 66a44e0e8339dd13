using System.Numerics;
using Raylib_cs;

namespace Rollwerk.Engine.Raylib;

/// <summary>
/// The one place where the engine's left-handed world (x right, y up, z forward) meets OpenGL's
/// right-handed view. The view is built from the z-negated camera pose and the model-view is then
/// multiplied by scale(1, 1, −1), so everything drawn inside <see cref="Begin"/>/<see cref="End"/> is
/// given in engine world coordinates. The mirror flips the winding on screen, so the pass culls GL's
/// front faces (our back faces), flushes the batch before restoring, and hands back ordinary state.
/// </summary>
internal static class MirroredView
{
    /// <summary>A world point mirrored into OpenGL's right-handed frame.</summary>
    public static Vector3 ToGl(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>Starts a perspective pass for a camera pose in engine coordinates.</summary>
    public static void BeginPerspective(Vector3 position, Quaternion rotation, float fovDegrees, float aspect, float near, float far)
    {
        var proj = Raymath.MatrixPerspective(fovDegrees * Maths.Deg2Rad, aspect, near, far);
        Begin(proj, position, rotation);
    }

    /// <summary>Starts an orthographic pass (the sun's shadow view) of the given size around a point.</summary>
    public static void BeginOrthographic(Vector3 position, Quaternion rotation, float halfWidth, float halfHeight, float near, float far)
    {
        var proj = Raymath.MatrixOrtho(-halfWidth, halfWidth, -halfHeight, halfHeight, near, far);
        Begin(proj, position, rotation);
    }

    private static void Begin(Matrix4x4 projection, Vector3 position, Quaternion rotation)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var view = Raymath.MatrixLookAt(ToGl(position), ToGl(position + fwd), ToGl(up));
        Rlgl.MultMatrixf(view);
        Rlgl.MultMatrixf(Raymath.MatrixScale(1, 1, -1));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // GL's front faces are our back faces under the mirror
    }

    /// <summary>The current view-projection (engine world → clip space), in Raylib's matrix layout.</summary>
    public static Matrix4x4 CurrentViewProjection() =>
        Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());

    /// <summary>Ends the pass: flushes batched geometry under the mirrored state, then restores it.</summary>
    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>An engine world matrix (System.Numerics layout) in Raylib's layout for DrawMesh.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 world) => Matrix4x4.Transpose(world);
}
