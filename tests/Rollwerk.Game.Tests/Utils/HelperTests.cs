/*
 * Checks the small extension helpers for events, arrays, bit masks, transforms, UI rectangles,
 * layers and vectors, along with some implicit conversions and constants. Each test stands alone:
 * it builds its inputs, calls the helper and compares the result with values worked out by hand.
 * The tests that create scene objects open a HeadlessHost first and hold it until the method ends.
 * Source and Tagged exist only to give the event and component tests something to act on.
 */
using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Game.Tests.Utils;

public class HelperTests
{
    private sealed class Source
    {
        public event Action? Plain;
        public event Action<float>? One;
        public event Action<int, string>? Two;
        /// <summary>
        /// An event can be raised only inside its declaring type, so the calls sit here. Without
        /// subscribers the event's delegate is null, and SafeInvoke, being an extension method,
        /// still receives it.
        /// </summary>
        public void Raise() { Plain.SafeInvoke(); One.SafeInvoke(1.5f); Two.SafeInvoke(3, "x"); }
    }

    [Fact]
    public void SafeInvoke_SkipsEmptyEvents_AndCallsEverySubscriber()
    {
        var s = new Source();
        s.Raise(); // nothing subscribed: nothing happens
        var seen = new List<string>();
        s.Plain += () => seen.Add("plain");
        s.One += f => seen.Add($"one {f}");
        s.One += f => seen.Add($"one' {f}");
        s.Two += (i, t) => seen.Add($"two {i} {t}");
        s.Raise();
        // Handlers run in the order they were added, so the list shows a lost or swapped handler
        // as well as a wrong argument.
        Assert.Equal(new[] { "plain", "one 1.5", "one' 1.5", "two 3 x" }, seen);
    }

    [Fact]
    public void ArrayAdd_ReturnsANewLongerArray()
    {
        int[]? none = null;
        // Null is passed as the receiver on purpose: Add treats it as an empty array.
        Assert.Equal(new[] { 4 }, none.Add(4));
        Assert.Equal(new[] { 4 }, Array.Empty<int>().Add(4));
        var a = new[] { 1, 2 };
        var b = a.Add(3);
        Assert.Equal(new[] { 1, 2, 3 }, b);
        // The source keeps its two elements, so a caller has to store the returned array.
        Assert.Equal(new[] { 1, 2 }, a);
    }

    /// <summary>
    /// 0b1010 has bits 1 and 3 set. Layer 33 tests bit 33 - 32 = 1, and layer -1 tests bit 31, the
    /// one bit set in int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(0b1010, 1, true)]
    [InlineData(0b1010, 2, false)]
    [InlineData(0b1010, 33, true)]   // modulo 32
    [InlineData(int.MinValue, 31, true)]
    [InlineData(int.MinValue, -1, true)]
    [InlineData(-1, 17, true)]
    [InlineData(0, 0, false)]
    public void LayerInMask_TestsTheBitModulo32(int mask, int layer, bool expected) => Assert.Equal(expected, mask.LayerInMask(layer));

    [Fact]
    public void GetSafe_GivesDefaultOutsideTheArray()
    {
        int[]? none = null;
        var a = new[] { 5, 6 };
        // Indices -1 and 2 miss the two elements and the null array has none, so those three reads
        // give 0.
        Assert.Equal(new[] { 0, 5, 6, 0, 0 }, new[] { a.GetSafe(-1), a.GetSafe(0), a.GetSafe(1), a.GetSafe(2), none.GetSafe(0) });
        Assert.Null(new string[1].GetSafe(3));
    }

    private sealed class Tagged : Behaviour { }

    [Fact]
    public void TransformHelpers_OnAHierarchy()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root"); root.AddComponent<Tagged>();
        var mid = new SceneObject("mid", root.Transform); mid.AddComponent<Tagged>();
        var plain = new SceneObject("plain", mid.Transform);
        var leaf = new SceneObject("leaf", plain.Transform); leaf.AddComponent<Tagged>();
        var other = new SceneObject("other");

        Assert.True(leaf.Transform.CheckParent(root.Transform));
        Assert.True(leaf.Transform.CheckParent(plain.Transform));
        // A transform is not its own parent.
        Assert.False(leaf.Transform.CheckParent(leaf.Transform));
        Assert.False(root.Transform.CheckParent(leaf.Transform));
        Assert.False(leaf.Transform.CheckParent(other.Transform));

        // The search passes plain, which has no Tagged, and goes on beyond the nearer match on mid
        // to the one on root.
        Assert.Same(root.GetComponent<Tagged>(), leaf.Transform.GetTopmostParentComponent<Tagged>());
        Assert.Same(root.GetComponent<Tagged>(), mid.Transform.GetTopmostParentComponent<Tagged>());
        Assert.Null(root.Transform.GetTopmostParentComponent<Tagged>()); // starts from the parent

        root.Transform.Position = new Vector3(1, 2, 3);
        root.Transform.Rotation = Quat.Euler(0, 90, 0);
        // The 90 degree yaw turns local +Z into world +X, so mid stands at (1 + 1, 2, 3). A global
        // Y of 10 then means a local Y of 8, because root is at height 2.
        mid.Transform.LocalPosition = new Vector3(0, 0, 1);
        mid.Transform.SetGlobalY(10f);
        Assert.True(Vector3.Distance(new Vector3(2, 10, 3), mid.Transform.Position) < 1e-4f);
        mid.Transform.SetLocalX(4f);
        Assert.True(Vector3.Distance(new Vector3(4, 8, 1), mid.Transform.LocalPosition) < 1e-4f);
        // The local X of 4 has moved mid to world (2, 10, -1). The next two setters replace X and
        // Z in turn and must leave Y at 10.
        mid.Transform.SetGlobalX(-1f);
        mid.Transform.SetGlobalZ(7f);
        mid.Transform.SetLocalZ(mid.Transform.LocalPosition.Z); // no change
        Assert.True(Vector3.Distance(new Vector3(-1, 10, 7), mid.Transform.Position) < 1e-4f);
        mid.Transform.SetLocalY(0f);
        Assert.Equal(0f, mid.Transform.LocalPosition.Y, 5);
    }

    [Fact]
    public void SetAnchored_ReplacesOneCoordinateOfTheAnchoredPosition()
    {
        using var host = new HeadlessHost();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("panel", canvas.Transform).AddComponent<UiRectangle>();
        panel.AnchoredPosition3D = new Vector3(10, 20, 30);
        panel.SetAnchoredX(-5f);
        panel.SetAnchoredY(7f);
        panel.SetAnchoredZ(2f);
        Assert.Equal(new Vector3(-5, 7, 2), panel.AnchoredPosition3D);
    }

    [Fact]
    public void SetLayerRecursively_AndSetActiveOfAComponent()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", a.Transform);
        // An inactive object in the middle of the chain must not stop the layer from reaching c
        // below it.
        b.SetActive(false);
        var c = new SceneObject("c", b.Transform);
        root.SetLayerRecursively(9);
        Assert.All(new[] { root, a, b, c }, o => Assert.Equal(9, o.Layer));
        var t = a.AddComponent<Tagged>();
        // Called on a component, SetActive switches the SceneObject that holds it.
        t.SetActive(false);
        Assert.False(a.ActiveSelf);
        Assert.False(t.IsActiveAndEnabled);
        t.SetActive(true);
        Assert.True(t.IsActiveAndEnabled);
    }

    [Fact]
    public void ZeroHeight_AndSuperSmoothLerp()
    {
        Assert.Equal(new Vector3(1, 0, 3), new Vector3(1, 2, 3).ZeroHeight());
        var cur = new Vector3(0, 0, 0); var old = new Vector3(1, 0, 0); var now = new Vector3(2, 0, 0);
        float k = 5f * 0.1f;
        // With k = 0.5, v.X is 1 / 0.5 = 2 and the expected X is 2 - 2 + (0 - 1 + 2) × e^-0.5,
        // about 0.607. The comparison is exact, so regrouping the float arithmetic in the helper
        // can break it.
        var v = (now - old) / k;
        var expected = now - v + (cur - old + v) * MathF.Exp(-k);
        Assert.Equal(expected, VectorExtentions.SuperSmoothLerp(cur, old, now, 0.1f, 5f));
        // No time passed (paused): nothing moves, instead of a division by zero.
        Assert.Equal(cur, VectorExtentions.SuperSmoothLerp(cur, old, now, 0f, 5f));
        // A target at rest is approached.
        var p = VectorExtentions.SuperSmoothLerp(cur, now, now, 0.1f, 5f);
        Assert.True(p.X > 0f && p.X < 2f);
    }

    [Fact]
    public void ValueTypes_ConvertImplicitly_AndConstants()
    {
        Layer layer = new(7);
        int asInt = layer;
        Assert.Equal(7, asInt);
        SceneField scene = new("Menu");
        string name = scene;
        Assert.Equal("Menu", name);
        // No name was ever given to this value, yet the conversion must yield an empty string and
        // not null.
        string empty = default(SceneField);
        Assert.Equal("", empty);
        Assert.Equal(0, (int)MeasurementSystem.KM);
        Assert.Equal(1, (int)MeasurementSystem.Mile);
        Assert.Equal(new[] { 0, 1, 2 }, new[] { (int)Axis.X, (int)Axis.Y, (int)Axis.Z });
        Assert.Equal(3.6f, C.KPHMult);
        Assert.Equal(2.236936f, C.MPHMult);
        Assert.Equal(sizeof(int), System.Runtime.InteropServices.Marshal.SizeOf(Enum.GetUnderlyingType(typeof(MeasurementSystem))));
    }
}
