namespace Rollwerk.Engine;

public static partial class EngineSystems
{
    static partial void AddBuiltIn(List<EngineSystem> list)
    {
        list.Add(new PhysicsSystem());
    }
}
