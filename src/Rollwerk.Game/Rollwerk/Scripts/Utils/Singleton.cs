using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// Base of a component with one live instance per type. On creation, when a live instance already
/// exists, the new component removes itself (its object stays) and <see cref="Instance"/> keeps the
/// first; otherwise it becomes the instance, survives scene loads when <see cref="dontDestroyOnLoad"/>
/// is set, and runs <see cref="AwakeSingleton"/>. A destroyed instance counts as absent, so the next
/// one created takes its place. <see cref="Instance"/> never creates one.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    public bool dontDestroyOnLoad;

    private static T? _instance;

    /// <summary>The live instance, or null.</summary>
    public static T? Instance => _instance.Alive();

    protected override void OnCreate()
    {
        if (_instance.IsAlive() && !ReferenceEquals(_instance, this))
        {
            Destroy(this);
            return;
        }
        _instance = (T)this;
        if (dontDestroyOnLoad) DontDestroyOnLoad(SceneObject);
        AwakeSingleton();
    }

    /// <summary>The subclass's creation step, run once the component is the instance.</summary>
    protected virtual void AwakeSingleton() { }
}
