/*
 * Checks how EngineObject.Instantiate copies scene objects, components and assets. BuildTemplate
 * assembles a car with a wheel and a lamp, whose Holder has fields for different kinds of values
 * and references. The tests copy that tree: references into it must lead into the copy, assets and
 * outside objects stay shared, and fields that are not authored return to their defaults.
 * Holder.OnCreate records what it finds, which shows that references are remapped before the hook
 * runs. Each test opens a HeadlessHost before it creates any object.
 */
using System.Numerics;

namespace Rollwerk.Engine.Tests.Core;

public class InstantiateTests
{
    public sealed class Marker : Behaviour { public int Value; }

    [Serializable]
    public sealed class Record
    {
        public float Amount;
        public Marker? Target;
        public Mesh? Shape;
    }

    public sealed class Holder : Behaviour
    {
        public SceneObject? Child;
        public Transform? ChildTransform;
        public Marker? ChildMarker;
        public Marker[] Markers = Array.Empty<Marker>();
        public List<Marker> MarkerList = new();
        public Record Settings = new();
        public Record[] Records = Array.Empty<Record>();
        public Mesh? Shape;
        public SceneObject? Outside;
        public int Plain;
        /// <summary>
        /// Public fields are copied by default; the attribute takes this one out, so a copy starts
        /// at 0.
        /// </summary>
        [NotCopied] public int RuntimeState;
        /// <summary>
        /// Private, but copied because of SerializeField. The plain private field below is not.
        /// </summary>
        [SerializeField] private int _authoredPrivate;
        private int _notAuthored;
        public event Action? Changed;

        /// <summary>
        /// Set by OnCreate. If it were copied, a true value from a live source could pass for the
        /// result of the copy's own hook.
        /// </summary>
        [NotCopied] public bool ChildWasRemappedAtCreation;
        /// <summary>
        /// Not copied for the same reason: a copy of a live object would otherwise begin at 1 and
        /// reach 2.
        /// </summary>
        [NotCopied] public int CreateCount;

        public int AuthoredPrivate { get => _authoredPrivate; set => _authoredPrivate = value; }
        public int NotAuthored { get => _notAuthored; set => _notAuthored = value; }
        public bool HasSubscribers => Changed is not null;

        protected internal override void OnCreate()
        {
            CreateCount++;
            // The null test comes first so that a Holder without a child records false instead of
            // throwing. The other two tests require that both references already lead into this
            // object's own tree.
            ChildWasRemappedAtCreation = Child is not null && Child.Transform.IsChildOf(Transform) && ChildMarker!.SceneObject == Child;
        }
    }

    private static (SceneObject template, Holder holder, SceneObject outside, Mesh mesh) BuildTemplate()
    {
        // Created before the template scope opens, so it is an ordinary object outside the tree to
        // be copied.
        var outside = new SceneObject("outside");
        var mesh = new Mesh("shared");
        SceneObject t;
        Holder h;
        // Objects created inside the scope are templates, on which OnCreate does not run. The
        // scope closes before the caller makes copies.
        using (EngineLoop.TemplateScope())
        {
            t = new SceneObject("car");
            t.Transform.LocalPosition = new Vector3(1, 2, 3);
            h = t.AddComponent<Holder>();
            var child = new SceneObject("wheel", t.Transform);
            child.Transform.LocalPosition = new Vector3(0.8f, 0, 1.2f);
            var m = child.AddComponent<Marker>(); m.Value = 7;
            var m2 = new SceneObject("lamp", t.Transform).AddComponent<Marker>(); m2.Value = 9;
            h.Child = child;
            h.ChildTransform = child.Transform;
            h.ChildMarker = m;
            h.Markers = new[] { m, m2 };
            // The list has the reverse order of the array, so a copy that mixes up the order or
            // the two markers is noticed.
            h.MarkerList = new List<Marker> { m2, m };
            h.Settings = new Record { Amount = 2.5f, Target = m2, Shape = mesh };
            // The first record is the same object as Settings, which lets the test check that the
            // copy keeps the sharing.
            h.Records = new[] { h.Settings, new Record { Amount = 1f, Target = m } };
            h.Shape = mesh;
            h.Outside = outside;
            h.Plain = 42;
            // This value and the one for NotAuthored are non-zero, so a 0 in the copy shows that
            // they were left behind.
            h.RuntimeState = 99;
            h.AuthoredPrivate = 5;
            h.NotAuthored = 6;
            h.Changed += () => { };
        }
        return (t, h, outside, mesh);
    }

    [Fact]
    public void Template_InternalReferencesAreRemapped_AssetsAndOutsideReferencesShared()
    {
        using var host = new HeadlessHost();
        var (template, th, outside, mesh) = BuildTemplate();
        Assert.Equal(0, th.CreateCount);

        var copy = EngineObject.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        var wheel = copy.Transform.Find("wheel")!.SceneObject;
        var lamp = copy.Transform.Find("lamp")!.SceneObject;

        Assert.NotSame(th, h);
        Assert.Same(wheel, h.Child);
        Assert.Same(wheel.Transform, h.ChildTransform);
        Assert.Same(wheel.GetComponent<Marker>(), h.ChildMarker);
        Assert.Equal(7, h.ChildMarker!.Value);
        Assert.Equal(new[] { wheel.GetComponent<Marker>(), lamp.GetComponent<Marker>() }, h.Markers);
        Assert.NotSame(th.Markers, h.Markers);
        Assert.Equal(new[] { lamp.GetComponent<Marker>(), wheel.GetComponent<Marker>() }, h.MarkerList);
        Assert.NotSame(th.MarkerList, h.MarkerList);

        // [Serializable] records are deep-copied, their references remapped, sharing inside one copy kept.
        Assert.NotSame(th.Settings, h.Settings);
        Assert.Equal(2.5f, h.Settings.Amount);
        Assert.Same(lamp.GetComponent<Marker>(), h.Settings.Target);
        Assert.Same(h.Settings, h.Records[0]);
        Assert.Same(wheel.GetComponent<Marker>(), h.Records[1].Target);

        Assert.Same(mesh, h.Shape);
        Assert.Same(mesh, h.Settings.Shape);
        Assert.Same(outside, h.Outside);
        Assert.Equal(42, h.Plain);
        Assert.Equal(5, h.AuthoredPrivate);
        Assert.Equal(0, h.RuntimeState);
        Assert.Equal(0, h.NotAuthored);
        Assert.False(h.HasSubscribers);

        // The template is untouched and still runs no hooks.
        Assert.Same(template.Transform.Find("wheel")!.SceneObject, th.Child);
        Assert.Equal(0, th.CreateCount);
        Assert.True(template.IsTemplate);
        Assert.False(copy.IsTemplate);
    }

    [Fact]
    public void CreationHooksRunInsideTheCall_WithFieldsAlreadyRemapped()
    {
        using var host = new HeadlessHost();
        var (template, _, _, _) = BuildTemplate();
        // Passing a component copies its whole scene object and returns the matching component of
        // the copy.
        var copy = EngineObject.Instantiate(template.GetComponent<Holder>()!);
        Assert.Equal(1, copy.CreateCount);
        Assert.True(copy.ChildWasRemappedAtCreation);
        // The template is called "car" as well, so finding the copy shows that Find passes over
        // templates and that the name is kept.
        Assert.Same(copy.SceneObject, SceneObject.Find("car"));
    }

    [Fact]
    public void Placement_OwnPose_UnderParentKeepingLocalPose_AtWorldPose()
    {
        using var host = new HeadlessHost();
        var (template, _, _, _) = BuildTemplate();
        var a = EngineObject.Instantiate(template);
        // Without a parent the template's local pose becomes the world pose.
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);

        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        var b = EngineObject.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, b.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), b.Transform.LocalPosition);
        // A quarter turn about y takes (1, 2, 3) to (3, 2, -1), and the parent's offset of 10
        // along x gives (13, 2, -1).
        AssertNear(new Vector3(13, 2, -1), b.Transform.Position);

        var c = EngineObject.Instantiate(template, new Vector3(0, 5, 0), Quat.Euler(0, 180, 0));
        AssertNear(new Vector3(0, 5, 0), c.Transform.Position);
        // The given pose replaces the template's own. The half turn negates x and z of the wheel's
        // offset (0.8, 0, 1.2), and the root adds the height of 5.
        AssertNear(new Vector3(-0.8f, 5, -1.2f), c.Transform.Find("wheel")!.Position);
    }

    [Fact]
    public void CopyingALiveObject_CopiesItsCurrentAuthoredState_AndRemapsIntoTheCopy()
    {
        using var host = new HeadlessHost();
        var (template, _, _, _) = BuildTemplate();
        var live = EngineObject.Instantiate(template);
        var lh = live.GetComponent<Holder>()!;
        // These values differ from the template's 42 and 7, so the copy can only have them from
        // the live object.
        lh.Plain = 1234;
        lh.ChildMarker!.Value = 55;
        live.Transform.Find("lamp")!.SceneObject.SetActive(false);
        host.Step(1);

        var copy = EngineObject.Instantiate(live);
        var ch = copy.GetComponent<Holder>()!;
        Assert.Equal(1234, ch.Plain);
        Assert.Equal(55, ch.ChildMarker!.Value);
        Assert.NotSame(lh.ChildMarker, ch.ChildMarker);
        Assert.True(ch.ChildMarker.Transform.IsChildOf(copy.Transform));
        Assert.False(copy.Transform.Find("lamp")!.SceneObject.ActiveSelf);
        Assert.Equal(1, ch.CreateCount);
        Assert.Equal(1, lh.CreateCount);
        // Counts the live object and its copy; the template's Holder is not included.
        Assert.Equal(2, SceneObject.FindAllOfType<Holder>().Length);
    }

    [Fact]
    public void InstantiatingAnAssetGivesAnIndependentCopy()
    {
        using var host = new HeadlessHost();
        var mesh = new Mesh("m") { Vertices = new[] { Vector3.One } };
        var copy = EngineObject.Instantiate(mesh);
        Assert.NotSame(mesh, copy);
        Assert.NotEqual(mesh.InstanceId, copy.InstanceId);
        // Changing the copy must leave the source mesh alone, which fails if both share vertex
        // storage.
        copy.SetVertices(new[] { Vector3.Zero });
        Assert.Equal(Vector3.One, mesh.VertexSpan[0]);
    }

    [Fact]
    public void InstantiatingAnAbsentObjectThrows()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        // No frame is stepped after Destroy: a destroyed object counts as absent at once, and
        // Instantiate rejects it like null.
        EngineObject.Destroy(o);
        Assert.Throws<ArgumentNullException>(() => EngineObject.Instantiate(o));
    }

    /// <summary>
    /// Compares by distance with a small tolerance, since rotated positions carry rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
