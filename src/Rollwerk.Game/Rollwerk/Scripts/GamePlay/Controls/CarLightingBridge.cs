using System.Reflection;
using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// Reaches a car's lighting component (its <c>SwitchMainLights()</c> and <c>TurnsEnable(state)</c>)
/// without depending on its type, so the input works on cars with and without lights.
/// </summary>
internal sealed class CarLightingBridge
{
    private readonly Component _lighting;
    private readonly MethodInfo? _switchMain;
    private readonly MethodInfo? _turns;
    private readonly object?[] _arg = new object?[1];

    private CarLightingBridge(Component lighting)
    {
        _lighting = lighting;
        var t = lighting.GetType();
        _switchMain = t.GetMethod("SwitchMainLights", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != "TurnsEnable") continue;
            var p = m.GetParameters();
            if (p.Length == 1 && (p[0].ParameterType.IsEnum || p[0].ParameterType == typeof(int))) { _turns = m; break; }
        }
    }

    /// <summary>The lighting component among the car's own components and its descendants, or null.</summary>
    public static CarLightingBridge? Find(CarController car)
    {
        var c = FindByTypeName(car.SceneObject, "CarLighting");
        return c is null ? null : new CarLightingBridge(c);
    }

    public Component Component => _lighting;

    public void SwitchMainLights()
    {
        if (_lighting.IsAlive()) _switchMain?.Invoke(_lighting, null);
    }

    /// <summary>1 left, 2 right, 3 hazard.</summary>
    public void TurnsEnable(int state)
    {
        if (!_lighting.IsAlive() || _turns is null) return;
        var pt = _turns.GetParameters()[0].ParameterType;
        _arg[0] = pt.IsEnum ? Enum.ToObject(pt, state) : state;
        _turns.Invoke(_lighting, _arg);
    }

    internal static Component? FindByTypeName(SceneObject obj, string typeName)
    {
        var own = obj.GetComponentByTypeName(typeName);
        if (own is not null) return own;
        var tr = obj.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var r = FindByTypeName(tr.GetChild(i).SceneObject, typeName);
            if (r is not null) return r;
        }
        return null;
    }
}
