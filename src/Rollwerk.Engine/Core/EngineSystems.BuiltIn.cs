namespace Rollwerk.Engine;

public static partial class EngineSystems
{
    static partial void AddBuiltIn(List<EngineSystem> list)
    {
        list.Add(new InputSystem());
        list.Add(new EventSystem());
        list.Add(new AdsSystem());
    }
}
