using System.Numerics;

namespace Rollwerk.Engine.Raylib;

/// <summary>What a drawer of the 3D pass gets: the camera it draws for, in world coordinates.</summary>
public readonly struct WorldPassContext
{
    public WorldPassContext(Camera camera, Vector3 position, Vector3 right, Vector3 up, Vector3 forward, float aspect)
    {
        Camera = camera; Position = position; Right = right; Up = up; Forward = forward; Aspect = aspect;
    }

    public Camera Camera { get; }
    public Vector3 Position { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }
    public Vector3 Forward { get; }
    public float Aspect { get; }
}

/// <summary>Draws inside the 3D pass after the opaque geometry, in the engine's world coordinates (the
/// renderer has already applied the z mirror), with depth testing on.</summary>
public interface IWorldPassDrawer
{
    int Order { get; }
    void DrawWorld(in WorldPassContext context);
}

/// <summary>Draws in the 2D pass over the finished 3D image, in window pixels (y down, Raylib's own).</summary>
public interface IOverlayDrawer
{
    int Order { get; }
    void DrawOverlay(int width, int height);
}

/// <summary>The drawers the renderer calls, in order.</summary>
public static class BackendDrawers
{
    public static readonly List<IWorldPassDrawer> World = new();
    public static readonly List<IOverlayDrawer> Overlay = new();

    public static void Add(IWorldPassDrawer d) { World.Add(d); World.Sort(static (a, b) => a.Order.CompareTo(b.Order)); }
    public static void Add(IOverlayDrawer d) { Overlay.Add(d); Overlay.Sort(static (a, b) => a.Order.CompareTo(b.Order)); }
    public static void Clear() { World.Clear(); Overlay.Clear(); }
}
