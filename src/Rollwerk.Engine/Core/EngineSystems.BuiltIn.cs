/*
 * Adds a new instance of each built-in system to the list, which CreateDefaults then extends with
 * the registered factories' systems.
 */
namespace Rollwerk.Engine;

public static partial class EngineSystems
{
    static partial void AddBuiltIn(List<EngineSystem> list)
    {
        list.Add(new RenderSystem());
        list.Add(new InputSystem());
        list.Add(new AudioSystem());
        list.Add(new UiEventSystem());
        list.Add(new EffectsSystem());
        list.Add(new AdsSystem());
        list.Add(new PhysicsSystem());
    }
}
