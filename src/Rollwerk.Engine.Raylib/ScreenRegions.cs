using System.Numerics;

namespace Rollwerk.Engine.Raylib;

/// <summary>A box with its own axes (unit, orthogonal) and half sizes along them.</summary>
internal struct OrientedBox
{
    public Vector3 Center, AxisX, AxisY, AxisZ, Half;

    public static OrientedBox FromBounds(in Bounds b) =>
        new() { Center = b.Center, AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ, Half = b.Extents };

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    public readonly float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;
}

/// <summary>A pixel rectangle in framebuffer coordinates (origin bottom left, as the GL scissor takes it).</summary>
internal struct PixelRect
{
    public int X0, Y0, X1, Y1; // X1, Y1 exclusive

    public static PixelRect Empty => new() { X0 = int.MaxValue, Y0 = int.MaxValue, X1 = int.MinValue, Y1 = int.MinValue };
    public readonly bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public readonly long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    public void Include(in PixelRect r)
    {
        if (r.IsEmpty) return;
        X0 = Math.Min(X0, r.X0); Y0 = Math.Min(Y0, r.Y0); X1 = Math.Max(X1, r.X1); Y1 = Math.Max(Y1, r.Y1);
    }

    public readonly PixelRect Intersect(in PixelRect r) =>
        new() { X0 = Math.Max(X0, r.X0), Y0 = Math.Max(Y0, r.Y0), X1 = Math.Min(X1, r.X1), Y1 = Math.Min(Y1, r.Y1) };
}

/// <summary>
/// Where on screen a part of space can show up: the intersection of a box with an optional second box
/// (a shadow caster's extrusion along the sun, or a lamp's reach), cut at the camera's near plane and
/// projected to pixels. Conservative: the rectangle holds every pixel of the intersection, so drawing
/// a receiver with a term only inside it changes nothing outside. The intersection's corners lie on the
/// faces of one box clipped by the other's planes, so clipping both boxes' faces finds them all.
/// </summary>
internal sealed class ScreenRegions
{
    private const int MaxPoly = 24;
    private readonly Vector4[] _planes = new Vector4[13];
    private readonly Vector3[] _polyA = new Vector3[MaxPoly];
    private readonly Vector3[] _polyB = new Vector3[MaxPoly];
    private Matrix4x4 _viewProj;
    private Vector4 _near;
    private int _width, _height;

    /// <summary>Sets the view for the frame: <paramref name="viewProj"/> maps engine world points to
    /// clip space (System.Numerics row-vector layout).</summary>
    public void SetView(in Matrix4x4 viewProj, Vector3 camPos, Vector3 camForward, float near, int width, int height)
    {
        _viewProj = viewProj;
        var f = Vector3.Normalize(camForward);
        _near = new Vector4(f, -(Vector3.Dot(f, camPos) + near * 1.01f));
        _width = width; _height = height;
    }

    public PixelRect Viewport => new() { X0 = 0, Y0 = 0, X1 = _width, Y1 = _height };

    /// <summary>The pixels where <paramref name="a"/> (∩ <paramref name="b"/> when given) can appear.</summary>
    public PixelRect Project(in OrientedBox a, in OrientedBox b, bool useB)
    {
        var rect = PixelRect.Empty;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // Faces of a, clipped by b's planes and the near plane.
        int np = 0;
        _planes[np++] = _near;
        if (useB) np = AddPlanes(b, np);
        ClipFaces(a, np, ref min, ref max);
        if (useB)
        {
            np = 0;
            _planes[np++] = _near;
            np = AddPlanes(a, np);
            ClipFaces(b, np, ref min, ref max);
        }
        if (min.X > max.X) return rect;
        // One pixel of margin for rounding; clamp to the viewport.
        rect.X0 = Math.Max(0, (int)MathF.Floor(min.X) - 1);
        rect.Y0 = Math.Max(0, (int)MathF.Floor(min.Y) - 1);
        rect.X1 = Math.Min(_width, (int)MathF.Ceiling(max.X) + 1);
        rect.Y1 = Math.Min(_height, (int)MathF.Ceiling(max.Y) + 1);
        return rect;
    }

    private int AddPlanes(in OrientedBox box, int np)
    {
        for (int i = 0; i < 3; i++)
        {
            var ax = box.Axis(i);
            float c = Vector3.Dot(ax, box.Center), h = box.HalfOf(i);
            _planes[np++] = new Vector4(ax, h - c);    // ax·p ≥ c − h
            _planes[np++] = new Vector4(-ax, h + c);   // ax·p ≤ c + h
        }
        return np;
    }

    private void ClipFaces(in OrientedBox box, int planeCount, ref Vector2 min, ref Vector2 max)
    {
        for (int i = 0; i < 3; i++)
        {
            var n = box.Axis(i) * box.HalfOf(i);
            var u = box.Axis((i + 1) % 3) * box.HalfOf((i + 1) % 3);
            var v = box.Axis((i + 2) % 3) * box.HalfOf((i + 2) % 3);
            for (int s = -1; s <= 1; s += 2)
            {
                var c = box.Center + n * s;
                _polyA[0] = c - u - v; _polyA[1] = c + u - v; _polyA[2] = c + u + v; _polyA[3] = c - u + v;
                int count = 4;
                for (int p = 0; p < planeCount && count > 0; p++) count = Clip(_planes[p], count);
                for (int k = 0; k < count; k++)
                {
                    var q = Vector4.Transform(new Vector4(_polyA[k], 1f), _viewProj);
                    if (q.W <= 1e-6f) continue; // cannot happen after the near cut, but stay finite
                    float x = (q.X / q.W * 0.5f + 0.5f) * _width, y = (q.Y / q.W * 0.5f + 0.5f) * _height;
                    min = Vector2.Min(min, new Vector2(x, y));
                    max = Vector2.Max(max, new Vector2(x, y));
                }
            }
        }
    }

    /// <summary>Sutherland–Hodgman: keeps the part of the polygon in _polyA with n·p + d ≥ 0.</summary>
    private int Clip(Vector4 plane, int count)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        int outCount = 0;
        var prev = _polyA[count - 1];
        float dPrev = Vector3.Dot(n, prev) + plane.W;
        for (int i = 0; i < count; i++)
        {
            var cur = _polyA[i];
            float dCur = Vector3.Dot(n, cur) + plane.W;
            if ((dPrev >= 0) != (dCur >= 0) && outCount < MaxPoly)
                _polyB[outCount++] = prev + (cur - prev) * (dPrev / (dPrev - dCur));
            if (dCur >= 0 && outCount < MaxPoly) _polyB[outCount++] = cur;
            prev = cur; dPrev = dCur;
        }
        Array.Copy(_polyB, _polyA, outCount);
        return outCount;
    }
}
