/*
 * Stores one corner and a size, and derives the far edges, centre and inner points from them on
 * each read, so a changed field needs no refresh. Sizes are not checked: with a negative width or
 * height, Contains accepts no point.
 */
using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>An axis-aligned rectangle: lower-left corner (X, Y), width and height (y up).</summary>
public struct UiRect : IEquatable<UiRect>
{
    public float X, Y, Width, Height;

    public UiRect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Size => new(Width, Height);
    /// <summary>
    /// For X = -50 and Width = 100 this gives -50 + 50 = 0, the middle between the edges at -50 and
    /// 50.
    /// </summary>
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;

    /// <summary>Whether the point lies inside (edges included).</summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The point at normalised coordinates (0, 0) lower left .. (1, 1) upper right.</summary>
    public readonly Vector2 PointAt(Vector2 normalized) => new(X + Width * normalized.X, Y + Height * normalized.Y);

    /// <summary>
    /// Compares exactly, without tolerance, so rounding differences make rectangles unequal, and a
    /// NaN field makes one unequal even to itself.
    /// </summary>
    public readonly bool Equals(UiRect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is UiRect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(UiRect a, UiRect b) => a.Equals(b);
    public static bool operator !=(UiRect a, UiRect b) => !a.Equals(b);
    /// <summary>
    /// Rounds to two decimals at most, so unequal rectangles can print alike.
    /// </summary>
    public override readonly string ToString() => $"(x:{X:0.##}, y:{Y:0.##}, width:{Width:0.##}, height:{Height:0.##})";
}
