using System.Numerics;
using Raylib_cs;

namespace Rollwerk.Engine.Raylib;

/// <summary>
/// Shadow lookups and lamp terms only where they can land. A software rasteriser pays for every term
/// of the shader on every pixel, so a large receiver (the ground) is drawn in two parts: inside the
/// screen rectangle where casters' shadows and lamps' reach can meet it, with those terms; outside it
/// (up to four bands around), without them. Both parts are exact: outside the rectangle the dropped
/// terms are zero (a lamp beyond its range) or one (no caster between the point and the sun).
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    private readonly ScreenRegions _regions = new();
    private Vector3[] _casterMin = new Vector3[64], _casterMax = new Vector3[64]; // light space: right, up, along the sun
    private int _casterCount;
    private Vector3 _sunRight, _sunUp, _sunAlong;
    private float _shadowMargin;

    /// <summary>Splits a receiver only when this share of the target at least would be drawn without the terms.</summary>
    private const float SplitMinShare = 0.04f;

    /// <summary>Draws split by region (diagnostics: off draws every receiver whole with all its terms).</summary>
    internal bool SplitByRegion { get; set; } = true;

    /// <summary>Receivers drawn in parts in the last frame.</summary>
    public int SplitDraws { get; private set; }

    private void BeginCasters(Vector3 right, Vector3 up, Vector3 dir, float texel)
    {
        _casterCount = 0;
        _sunRight = right; _sunUp = up; _sunAlong = dir;
        _shadowMargin = texel * 2.5f; // the filter reaches a texel and a half from the lookup
    }

    private void AddCaster(in Bounds b)
    {
        if (_casterCount == _casterMin.Length)
        {
            Array.Resize(ref _casterMin, _casterCount * 2);
            Array.Resize(ref _casterMax, _casterCount * 2);
        }
        ToLight(b, out _casterMin[_casterCount], out _casterMax[_casterCount]);
        _casterCount++;
    }

    private void ToLight(in Bounds b, out Vector3 min, out Vector3 max)
    {
        var c = new Vector3(Vector3.Dot(_sunRight, b.Center), Vector3.Dot(_sunUp, b.Center), Vector3.Dot(_sunAlong, b.Center));
        var e = b.Extents;
        var h = new Vector3(
            Vector3.Dot(Vector3.Abs(_sunRight), e), Vector3.Dot(Vector3.Abs(_sunUp), e), Vector3.Dot(Vector3.Abs(_sunAlong), e));
        min = c - h; max = c + h;
    }

    /// <summary>Whether caster <paramref name="k"/> can shade a receiver with light-space box rmin..rmax.</summary>
    private bool Overlaps(int k, Vector3 rmin, Vector3 rmax)
    {
        var cmin = _casterMin[k]; var cmax = _casterMax[k];
        float m = _shadowMargin;
        return cmin.X - m < rmax.X && cmax.X + m > rmin.X && cmin.Y - m < rmax.Y && cmax.Y + m > rmin.Y && cmin.Z < rmax.Z;
    }

    private bool MayBeShadowed(in Bounds b)
    {
        ToLight(b, out var rmin, out var rmax);
        for (int k = 0; k < _casterCount; k++) if (Overlaps(k, rmin, rmax)) return true;
        return false;
    }

    // Per split: the feature rectangles (0 the shadow, 1 + k lamp k) and the grid they cut the receiver into.
    private readonly PixelRect[] _featRect = new PixelRect[RaylibShaders.MaxLights + 1];
    private readonly int[] _xs = new int[2 * (RaylibShaders.MaxLights + 2)], _ys = new int[2 * (RaylibShaders.MaxLights + 2)];
    private readonly int[] _rowKey = new int[2 * (RaylibShaders.MaxLights + 2)], _prevKey = new int[2 * (RaylibShaders.MaxLights + 2)];

    /// <summary>The most scissored draws one receiver is split into; beyond that it is drawn whole.</summary>
    private const int MaxSplitDraws = 12;

    /// <summary>Draws a lit receiver in regions when that saves enough pixels; false to draw it whole.
    /// The rectangles of the shadow and of each lamp cut the receiver's rectangle into a grid; every
    /// cell is drawn with the terms of the rectangles that hold it, runs of equal cells in one draw.</summary>
    private bool DrawSplit(in DrawItem d, int mask, bool shadow)
    {
        var wb = d.WorldBounds;
        wb.Extents += new Vector3(0.01f); // flat receivers keep a little thickness for clipping
        var rbox = OrientedBox.FromBounds(wb);
        var whole = _regions.Project(rbox, default, false);
        long minSaving = (long)(_regions.Viewport.Area * SplitMinShare);
        if (whole.Area < minSaving) return false;

        var inside = PixelRect.Empty;
        var shadowRect = PixelRect.Empty;
        if (shadow)
        {
            ToLight(wb, out var rmin, out var rmax);
            for (int k = 0; k < _casterCount; k++)
            {
                if (!Overlaps(k, rmin, rmax)) continue;
                // The caster's extrusion along the sun, from its sun-side face to the far side of the receiver.
                var cmin = _casterMin[k] - new Vector3(_shadowMargin, _shadowMargin, 0f);
                var cmax = new Vector3(_casterMax[k].X + _shadowMargin, _casterMax[k].Y + _shadowMargin, rmax.Z);
                var lc = (cmin + cmax) * 0.5f;
                var prism = new OrientedBox
                {
                    Center = _sunRight * lc.X + _sunUp * lc.Y + _sunAlong * lc.Z,
                    AxisX = _sunRight, AxisY = _sunUp, AxisZ = _sunAlong, Half = (cmax - cmin) * 0.5f,
                };
                shadowRect.Include(_regions.Project(rbox, prism, true));
            }
            shadowRect = shadowRect.Intersect(whole);
            shadow = !shadowRect.IsEmpty;
            inside.Include(shadowRect);
        }
        _featRect[0] = shadowRect;
        int count = 0;
        for (int k = 0; k < _frameLights; k++)
        {
            _featRect[1 + k] = PixelRect.Empty;
            if ((mask & (1 << k)) == 0) continue;
            float range = _lightParams[k].X;
            var reach = new Bounds(_lightPos[k], new Vector3(range * 2f));
            var r = _regions.Project(rbox, OrientedBox.FromBounds(reach), true).Intersect(whole);
            if (r.IsEmpty) { mask &= ~(1 << k); continue; }
            _featRect[1 + k] = r;
            inside.Include(r);
            count++;
        }
        inside = inside.Intersect(whole);
        if (inside.IsEmpty) { DrawVariant(d, 0, 0, false); return true; }
        if (whole.Area - inside.Area < minSaving) { DrawVariant(d, mask, count, shadow); return true; }

        // Grid edges: the receiver's rectangle and every feature rectangle's sides.
        int nx = 0, ny = 0;
        _xs[nx++] = whole.X0; _xs[nx++] = whole.X1; _ys[ny++] = whole.Y0; _ys[ny++] = whole.Y1;
        for (int f = 0; f <= _frameLights; f++)
        {
            var r = _featRect[f];
            if (r.IsEmpty) continue;
            _xs[nx++] = r.X0; _xs[nx++] = r.X1; _ys[ny++] = r.Y0; _ys[ny++] = r.Y1;
        }
        nx = SortUnique(_xs, nx); ny = SortUnique(_ys, ny);

        // Count the draws first (runs of equal keys per row, equal rows merged) to stay under the cap.
        int draws = CountRuns(nx, ny);
        if (draws > MaxSplitDraws)
        {
            // Too fragmented: the features' bounding rectangle with all terms, the rest without.
            SplitDraws++;
            Rlgl.EnableScissorTest();
            DrawIn(d, inside, mask, count, shadow);
            DrawIn(d, new PixelRect { X0 = whole.X0, Y0 = whole.Y0, X1 = whole.X1, Y1 = inside.Y0 }, 0, 0, false);
            DrawIn(d, new PixelRect { X0 = whole.X0, Y0 = inside.Y1, X1 = whole.X1, Y1 = whole.Y1 }, 0, 0, false);
            DrawIn(d, new PixelRect { X0 = whole.X0, Y0 = inside.Y0, X1 = inside.X0, Y1 = inside.Y1 }, 0, 0, false);
            DrawIn(d, new PixelRect { X0 = inside.X1, Y0 = inside.Y0, X1 = whole.X1, Y1 = inside.Y1 }, 0, 0, false);
            Rlgl.DisableScissorTest();
            return true;
        }

        SplitDraws++;
        Rlgl.EnableScissorTest();
        int bandStart = 0;
        for (int j = 0; j < ny - 1; j++)
        {
            RowKeys(j, nx, _rowKey);
            bool last = j == ny - 2;
            bool sameAsNext = false;
            if (!last)
            {
                RowKeys(j + 1, nx, _prevKey);
                sameAsNext = true;
                for (int i = 0; i < nx - 1 && sameAsNext; i++) sameAsNext = _rowKey[i] == _prevKey[i];
            }
            if (sameAsNext) continue;
            // Rows bandStart..j share their keys: draw their runs.
            int i0 = 0;
            for (int i = 1; i <= nx - 1; i++)
            {
                if (i < nx - 1 && _rowKey[i] == _rowKey[i0]) continue;
                int key = _rowKey[i0];
                var cell = new PixelRect { X0 = _xs[i0], Y0 = _ys[bandStart], X1 = _xs[i], Y1 = _ys[j + 1] };
                int lamps = key >> 1;
                DrawIn(d, cell, lamps, System.Numerics.BitOperations.PopCount((uint)lamps), (key & 1) != 0);
                i0 = i;
            }
            bandStart = j + 1;
        }
        Rlgl.DisableScissorTest();
        return true;
    }

    /// <summary>The key of each cell in grid row <paramref name="j"/>: bit 0 shadow, bits 1.. the lamps.</summary>
    private void RowKeys(int j, int nx, int[] keys)
    {
        int y0 = _ys[j], y1 = _ys[j + 1];
        for (int i = 0; i < nx - 1; i++)
        {
            int x0 = _xs[i], x1 = _xs[i + 1], key = 0;
            for (int f = 0; f <= _frameLights; f++)
            {
                var r = _featRect[f];
                if (r.IsEmpty || r.X0 > x0 || r.X1 < x1 || r.Y0 > y0 || r.Y1 < y1) continue;
                key |= f == 0 ? 1 : 1 << f; // lamp k sits at bit 1 + k
            }
            keys[i] = key;
        }
    }

    private int CountRuns(int nx, int ny)
    {
        int draws = 0;
        for (int j = 0; j < ny - 1; j++)
        {
            RowKeys(j, nx, _rowKey);
            if (j < ny - 2)
            {
                RowKeys(j + 1, nx, _prevKey);
                bool same = true;
                for (int i = 0; i < nx - 1 && same; i++) same = _rowKey[i] == _prevKey[i];
                if (same) continue;
            }
            draws++;
            for (int i = 1; i < nx - 1; i++) if (_rowKey[i] != _rowKey[i - 1]) draws++;
        }
        return draws;
    }

    private static int SortUnique(int[] a, int n)
    {
        Array.Sort(a, 0, n);
        int m = 0;
        for (int i = 0; i < n; i++) if (m == 0 || a[i] != a[m - 1]) a[m++] = a[i];
        return m;
    }

    private void DrawIn(in DrawItem d, in PixelRect r, int mask, int count, bool shadow)
    {
        if (r.IsEmpty) return;
        Scissor(r);
        DrawVariant(d, mask, count, shadow);
    }

    private static void Scissor(in PixelRect r) => Rlgl.Scissor(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
}
