using Rollwerk.Engine;

namespace Rollwerk.Game;

public static class TransformExtensions
{
    public static void SetGlobalX(this Transform t, float v) { var p = t.Position; p.X = v; t.Position = p; }
    public static void SetGlobalY(this Transform t, float v) { var p = t.Position; p.Y = v; t.Position = p; }
    public static void SetGlobalZ(this Transform t, float v) { var p = t.Position; p.Z = v; t.Position = p; }

    public static void SetLocalX(this Transform t, float v) { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }
    public static void SetLocalY(this Transform t, float v) { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }
    public static void SetLocalZ(this Transform t, float v) { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; }

    public static void SetAnchoredX(this UiRectangle r, float v) { var a = r.AnchoredPosition; a.X = v; r.AnchoredPosition = a; }
    public static void SetAnchoredY(this UiRectangle r, float v) { var a = r.AnchoredPosition; a.Y = v; r.AnchoredPosition = a; }
    public static void SetAnchoredZ(this UiRectangle r, float v) { var a = r.AnchoredPosition3D; a.Z = v; r.AnchoredPosition3D = a; }

    /// <summary>True when <paramref name="parent"/> is an ancestor of <paramref name="tr"/> at any depth
    /// (<paramref name="tr"/> itself does not count).</summary>
    public static bool CheckParent(this Transform tr, Transform parent)
    {
        for (var t = tr.Parent; t is not null; t = t.Parent)
            if (ReferenceEquals(t, parent)) return true;
        return false;
    }

    /// <summary>The component of type T on the highest ancestor of <paramref name="tr"/> (from its parent
    /// up to the root) that has one, or null.</summary>
    public static T? GetTopmostParentComponent<T>(this Transform tr) where T : class
    {
        T? found = null;
        for (var t = tr.Parent; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) found = c;
        }
        return found;
    }

    /// <summary>The element at <paramref name="index"/>, or default when the array is missing or the
    /// index lies outside it.</summary>
    public static T? GetSafe<T>(this T[]? array, int index) =>
        array is not null && index >= 0 && index < array.Length ? array[index] : default;
}
