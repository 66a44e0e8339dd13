/*
 * Checks the life of a Singleton component: the first instance wins, a later one is removed, and a
 * destroyed one makes room for the next. Director records which callbacks ran, and
 * Director.Instance is read after each change to the scene. The instance is shared static state,
 * so one test also covers an instance left over from an earlier host.
 */
using Rollwerk.Engine;

namespace Rollwerk.Game.Tests.Utils;

public class SingletonTests
{
    private sealed class Director : Singleton<Director>
    {
        public int Awakened;
        public bool Enabled2;
        protected override void AwakeSingleton() => Awakened++;
        protected override void OnEnabled() => Enabled2 = true;
    }

    [Fact]
    public void SecondInstance_RemovesOnlyItsComponent_FirstStays()
    {
        using var host = new HeadlessHost();
        Assert.Null(Director.Instance); // never creates one
        var first = new SceneObject("first").AddComponent<Director>();
        var secondObject = new SceneObject("second");
        var second = secondObject.AddComponent<Director>();
        Assert.Same(first, Director.Instance);
        Assert.Equal(1, first.Awakened);
        Assert.Equal(0, second.Awakened);
        Assert.False(second.Enabled2);
        // The variable still holds a reference, as the reads above show. The engine's == operator
        // reports a destroyed object as null, so Assert.Null would fail here.
        Assert.True(second == null);
        // One frame passes before the check that the object itself outlived its extra component.
        host.Step(1);
        Assert.True(secondObject != null);
        Assert.Null(secondObject.GetComponent<Director>());
    }

    [Fact]
    public void DestroyedInstance_CountsAsAbsent_TheNextTakesItsPlace()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("first").AddComponent<Director>();
        EngineObject.Destroy(first.SceneObject);
        // Assert.Null looks at the bare reference, so Instance must return a real null and not the
        // destroyed object.
        Assert.Null(Director.Instance);
        var next = new SceneObject("next").AddComponent<Director>();
        Assert.Same(next, Director.Instance);
        Assert.Equal(1, next.Awakened);
    }

    [Fact]
    public void InstanceOfAnEarlierWorld_DoesNotBlockANewOne()
    {
        // The first host is disposed without destroying the Director explicitly.
        using (new HeadlessHost()) new SceneObject("old").AddComponent<Director>();
        using var host = new HeadlessHost();
        var now = new SceneObject("now").AddComponent<Director>();
        Assert.Same(now, Director.Instance);
    }

    [Fact]
    public void DontDestroyOnLoad_KeepsTheInstanceAcrossLoads()
    {
        using var host = new HeadlessHost();
        SceneManager.AddToBuild("One", _ =>
        {
            var t = new SceneObject("director");
            var d = t.AddComponent<Director>();
            // The component has already awakened inside AddComponent, so the flag must still take
            // effect when set afterwards. On the second load of "One" this line runs on a copy
            // that has already been removed.
            d.dontDestroyOnLoad = true;
        });
        SceneManager.AddToBuild("Two", _ => { });
        SceneManager.LoadScene("One");
        var d = Director.Instance!;
        SceneManager.LoadScene("Two");
        Assert.Same(d, Director.Instance);
        SceneManager.LoadScene("One"); // its copy in the scene is the second one and steps aside
        Assert.Same(d, Director.Instance);
        Assert.Single(SceneObject.FindAllOfType<Director>());
    }
}
