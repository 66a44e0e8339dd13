using Rollwerk.Engine;
using Rollwerk.Game;

namespace Rollwerk.Content;

/// <summary>The surface configurations of every ground type and the default ground detection template.</summary>
public static class GroundContent
{
    public const string DefaultGroundDetectionPath = "GroundDetection/Default";

    /// <summary>Grip per surface: 1 on asphalt, falling to loose sand, snow and ice.</summary>
    public static readonly (GroundType Type, string Caption, float Stiffness, bool Temperature, bool Speed)[] Surfaces =
    {
        (GroundType.Default, "Default", 1f, true, false),
        (GroundType.Asphalt, "Asphalt", 1f, true, false),
        (GroundType.Ground, "Ground", 0.75f, false, true),
        (GroundType.Sand, "Sand", 0.6f, false, true),
        (GroundType.Gravel, "Gravel", 0.7f, false, true),
        (GroundType.Desert, "Desert", 0.65f, false, true),
        (GroundType.Iced, "Ice", 0.15f, false, false),
        (GroundType.Snow, "Snow", 0.35f, false, true),
    };

    /// <summary>A fresh list with one configuration per ground type.</summary>
    public static List<GroundConfig> BuildConfigs()
    {
        var list = new List<GroundConfig>(Surfaces.Length);
        foreach (var s in Surfaces)
            list.Add(new GroundConfig
            {
                Caption = s.Caption,
                GroundType = s.Type,
                WheelStiffness = s.Stiffness,
                TemperatureDependent = s.Temperature,
                SpeedDependent = s.Speed,
            });
        return list;
    }

    /// <summary>Adds a ground detection with every configuration (asphalt by default) under a parent,
    /// or as a root object when there is none.</summary>
    public static GroundDetection AddGroundDetection(Transform? parent)
    {
        var o = new SceneObject("GroundDetection", parent);
        var gd = o.AddComponent<GroundDetection>();
        gd.DefaultGroundType = GroundType.Asphalt;
        gd.Configs = BuildConfigs();
        return gd;
    }

    public static void Register()
    {
        Resources.Register(DefaultGroundDetectionPath, () => AddGroundDetection(null).SceneObject);
    }
}
