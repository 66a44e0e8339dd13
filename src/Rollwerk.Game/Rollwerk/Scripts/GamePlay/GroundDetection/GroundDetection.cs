using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// The scene's surface configurations: maps surface types to configurations, caches which scene
/// object carries which ground entity, and supplies the default configuration for unmarked ground.
/// One per scene; a scene without one gets one from the default template when a wheel first asks.
/// </summary>
public class GroundDetection : Singleton<GroundDetection>
{
    public GroundType DefaultGroundType = GroundType.Asphalt;
    public List<GroundConfig> Configs = new();

    private readonly Dictionary<SceneObject, IGroundEntity?> GroundsDictionary = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GroundType, GroundConfig> ConfigsDict = new();

    /// <summary>The configuration of <see cref="DefaultGroundType"/> (none when the scene has none).</summary>
    public GroundConfig? DefaultGroundConfig { get; private set; }

    protected override void AwakeSingleton()
    {
        ConfigsDict.Clear();
        for (int i = 0; i < Configs.Count; i++)
        {
            var c = Configs[i];
            if (c is null) continue;
            if (ConfigsDict.ContainsKey(c.GroundType))
            {
                Log.Error("Has duplicate type configs", this);
                continue;
            }
            ConfigsDict.Add(c.GroundType, c);
        }
        DefaultGroundConfig = GetGroundConfig(DefaultGroundType);
    }

    /// <summary>The default configuration; creates the scene's ground detection from the default
    /// template when there is none.</summary>
    public static GroundConfig? GetDefaultGroundConfig
    {
        get
        {
            var inst = Instance;
            if (!inst.IsAlive())
            {
                var template = B.ResourcesSettings.DefaultGroundDetection?.GetComponent<GroundDetection>();
                if (!template.IsAlive())
                {
                    Log.Error("Default GroundDetection template not set");
                    return null;
                }
                inst = Instantiate(template);
                Log.Info("GroundDetection has been created");
                if (!ReferenceEquals(Instance, inst)) inst = Instance;
                if (!inst.IsAlive()) return null;
            }
            return inst.DefaultGroundConfig;
        }
    }

    /// <summary>The configuration of a surface type, or the default one when the type has none.</summary>
    public static GroundConfig? GetGroundConfig(GroundType type)
    {
        var inst = Instance;
        if (!inst.IsAlive())
        {
            Log.Error("Scene without GroundDetection");
            return new GroundConfig();
        }
        return inst.ConfigsDict.TryGetValue(type, out var c) ? c : inst.DefaultGroundConfig;
    }

    /// <summary>The ground entity on that very object (not its parents or children), cached per object,
    /// negative answers included.</summary>
    public static IGroundEntity? GetGroundEntity(SceneObject obj)
    {
        var inst = Instance;
        if (!inst.IsAlive())
        {
            Log.Error("Scene without GroundDetection");
            return null;
        }
        if (obj is null) return null;
        if (!inst.GroundsDictionary.TryGetValue(obj, out var entity))
        {
            entity = obj.GetComponent<IGroundEntity>();
            inst.GroundsDictionary.Add(obj, entity);
        }
        return entity.Alive();
    }
}
