/*
 * Wraps an int as a layer index, converting implicitly both ways so either type can stand for the
 * other.
 */
namespace Rollwerk.Game;

/// <summary>A scene layer index (0..31) in authored data.</summary>
[Serializable]
public struct Layer
{
    public int value;

    /// <summary>
    /// Keeps the number as given without a range check, so 40 stays 40.
    /// </summary>
    public Layer(int layer) { value = layer; }

    public static implicit operator int(Layer layer) => layer.value;
    public static implicit operator Layer(int layer) => new(layer);

    public override readonly string ToString() => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
