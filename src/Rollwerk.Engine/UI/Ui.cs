using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>Builds interface objects in code (content, the consent form, samples). Each helper
/// creates a scene object with a <see cref="UiRectangle"/> under the given parent,
/// anchored at its centre unless told otherwise.</summary>
public static class Ui
{
    /// <summary>A screen-space canvas scaled from <paramref name="referenceResolution"/>.</summary>
    public static Canvas CreateCanvas(string name, Vector2? referenceResolution = null, int sortingOrder = 0, float matchWidthOrHeight = 0.5f)
    {
        var o = new SceneObject(name);
        o.AddComponent<UiRectangle>();
        var c = o.AddComponent<Canvas>();
        c.ReferenceResolution = referenceResolution ?? new Vector2(1280f, 720f);
        c.SortingOrder = sortingOrder;
        c.MatchWidthOrHeight = matchWidthOrHeight;
        return c;
    }

    /// <summary>An empty rectangle.</summary>
    public static UiRectangle CreateRect(Transform parent, string name, Vector2 anchoredPosition, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<UiRectangle>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>A coloured rectangle (or a sprite).</summary>
    public static Image CreateImage(Transform parent, string name, Vector2 anchoredPosition, Vector2 size, Color color, Sprite? sprite = null)
    {
        var rt = CreateRect(parent, name, anchoredPosition, size);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    /// <summary>A text label filling a rectangle.</summary>
    public static Text CreateText(Transform parent, string name, string text, Vector2 anchoredPosition, Vector2 size, float fontSize = 24f, Color? color = null, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var rt = CreateRect(parent, name, anchoredPosition, size);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A button: an image with a centred label child named "Text".</summary>
    public static Button CreateButton(Transform parent, string label, Vector2 anchoredPosition, Vector2 size, Color? textColor = null, Color? color = null, float fontSize = 24f)
    {
        var img = CreateImage(parent, label.Length > 0 ? label : "Button", anchoredPosition, size, color ?? new Color(0.9f, 0.9f, 0.9f, 1f));
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var t = CreateText(img.Transform, "Text", label, Vector2.Zero, Vector2.Zero, fontSize, textColor ?? new Color(0.1f, 0.1f, 0.1f, 1f));
        t.UiRectangle.Stretch();
        return b;
    }
}
