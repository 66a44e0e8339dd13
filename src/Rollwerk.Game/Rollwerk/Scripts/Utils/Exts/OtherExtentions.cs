using Rollwerk.Engine;

namespace Rollwerk.Game;

public static class OtherExtentions
{
    /// <summary>Activates or deactivates the scene object that holds the component.</summary>
    public static void SetActive(this Component component, bool value) => component.SceneObject.SetActive(value);

    /// <summary>Sets the layer of the object and, depth first in child order, of all its descendants.</summary>
    public static void SetLayerRecursively(this SceneObject obj, int layer)
    {
        obj.Layer = layer;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetLayerRecursively(layer);
    }
}
