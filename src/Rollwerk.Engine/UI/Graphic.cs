using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// Something a canvas draws in its rectangle: an <see cref="Image"/> or a <see cref="Text"/>. The
/// drawn colour is <see cref="Color"/> times the tint of the control that targets it (a button's
/// state colour) times the alpha of the canvas groups above. With <see cref="RaycastTarget"/> the
/// graphic catches the pointer (the UI ray cast and the event system see it).
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>Tint set by the control whose target graphic this is (white otherwise).</summary>
    [NotCopied] public Color Tint = Color.White;

    /// <summary>The graphic's rectangle (added when missing).</summary>
    public UiRectangle UiRectangle => GetComponent<UiRectangle>() ?? SceneObject.AddComponent<UiRectangle>();

    /// <summary>The canvas it is drawn on (the top-most above it), or null.</summary>
    public Canvas? Canvas => Canvas.RootOf(Transform);

    /// <summary>The colour with the control tint, before canvas-group alpha.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>The colour's alpha, for fades.</summary>
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }

    /// <summary>Whether a screen point (pixels, origin bottom left) hits this graphic's rectangle.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => UiRectangle.ContainsScreenPoint(screenPoint);

    protected internal override void OnDisabled() => Tint = Color.White;
}

/// <summary>A picture cut from a texture: the pixel rectangle (origin bottom left, y up) of the texture to draw.</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture2D texture, UiRect? pixelRect = null, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        PixelRect = pixelRect ?? new UiRect(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
    }

    public Texture2D Texture { get; }

    /// <summary>The part of the texture, in pixels.</summary>
    public UiRect PixelRect { get; set; }

    /// <summary>The pixel rectangle as texture coordinates (0..1, v up).</summary>
    public UiRect UvRect => new(PixelRect.X / Texture.Width, PixelRect.Y / Texture.Height, PixelRect.Width / Texture.Width, PixelRect.Height / Texture.Height);

    /// <summary>A sprite showing a whole texture.</summary>
    public static Sprite Create(Texture2D texture) => new(texture);
}

/// <summary>How an image is drawn.</summary>
public enum ImageType { Simple, Filled }

/// <summary>How a filled image reveals itself as <see cref="Image.FillAmount"/> grows.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured rectangle or a sprite. Filled images show only <see cref="FillAmount"/> of
/// themselves: horizontally from the left (origin 0) or right (1), vertically from the bottom (0)
/// or top (1), or radially round the centre starting at the bottom (0), right (1), top (2) or left
/// (3), clockwise unless <see cref="FillClockwise"/> is false.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; none draws a plain rectangle of the colour.</summary>
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    public int FillOrigin;
    public bool FillClockwise = true;
    public bool PreserveAspect;
    [SerializeField] private float _fillAmount = 1f;

    /// <summary>Share shown with <see cref="ImageType.Filled"/>, 0..1.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Maths.Clamp01(float.IsNaN(value) ? 0f : value); }

    /// <summary>The texture of the sprite, or null.</summary>
    public Texture2D? MainTexture => Sprite?.Texture;
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text label. Lines break at '\n' and at "&lt;br&gt;". The backend's font covers Latin-1 (all
/// Spanish letters and marks: á é í ó ú ü ñ ¿ ¡); other characters draw as '?'. Labels do not
/// catch the pointer unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] private string _value = "";

    /// <summary>Font size in canvas units (the line height).</summary>
    public float FontSize = 24f;
    public TextAlignment Alignment = TextAlignment.MiddleCenter;
    /// <summary>Extra space between characters, canvas units.</summary>
    public float Spacing = 1f;
    /// <summary>Break lines at spaces so they fit the rectangle's width (screen-space canvases).</summary>
    public bool Wrap;

    public Text() => RaycastTarget = false;

    /// <summary>The string shown (null reads as empty).</summary>
    public string Value { get => _value; set { value ??= ""; if (!ReferenceEquals(value, _value)) { _value = value; Version++; } } }

    /// <summary>Raised by one on every change of <see cref="Value"/> (the backend re-encodes).</summary>
    [NotCopied] public int Version;
}
