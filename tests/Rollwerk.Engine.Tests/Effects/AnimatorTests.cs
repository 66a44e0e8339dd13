/*
 * Checks how an Animator turns named bool parameters into states and runs the actions of the state
 * it enters. LampController builds a three-state controller whose colour callback logs to a list,
 * and MakeLamp attaches it to a lamp with a child called Light. The tests then set parameters and
 * read the state name, the child's active flag and the log, where the number of entries shows how
 * often a state was applied. Every test first creates a HeadlessHost, and the blend tests also
 * advance it, since a blend needs time to pass. The remaining tests cover template copies, name
 * hashing and renderer colours.
 */
using Rollwerk.Engine;

namespace Rollwerk.Engine.Tests.Effects;

public class AnimatorTests
{
    private const float Dt = 1f / 60f;
    private static readonly int LightIsOn = Animator.StringToHash("LightIsOn");
    private static readonly int IsBroken = Animator.StringToHash("IsBroken");

    /// <summary>A lamp: broken first, then on, then the default off state. "Light" is a child object;
    /// the colour callback records what it was handed.</summary>
    private static (AnimatorController Controller, List<(string Obj, Color C)> Colours) LampController()
    {
        // Returned along with the controller, so a test sees every call as it happens; the entry
        // count shows whether a state's actions ran again.
        var colours = new List<(string, Color)>();
        Action<SceneObject, Color> setEmission = (o, c) => colours.Add((o.Name, c));
        // The order of the states matters: the first one whose conditions hold is chosen. Off has
        // no conditions and therefore has to come last, or it would hide the states after it.
        var controller = new AnimatorController("Lamp",
            new AnimatorState("Broken", new[] { new AnimatorCondition("IsBroken", true) },
                AnimatorAction.SetActive("Light", false),
                AnimatorAction.SetColor("", Color.Black, setEmission)),
            new AnimatorState("On", new[] { new AnimatorCondition("LightIsOn", true) },
                AnimatorAction.SetActive("Light", true),
                AnimatorAction.SetColor("", new Color(2, 2, 2, 1), setEmission)),
            new AnimatorState("Off", Array.Empty<AnimatorCondition>(),
                AnimatorAction.SetActive("Light", false),
                AnimatorAction.SetColor("", Color.Black, setEmission)));
        return (controller, colours);
    }

    private static (Animator Animator, SceneObject Light) MakeLamp(AnimatorController controller, bool active = true)
    {
        // For an inactive lamp, the object is switched off before the Animator is added, so no
        // state is applied until the test activates it. For an active lamp, the off and on toggle
        // happens after the controller is assigned, so the default state is in place when the
        // method returns.
        var lamp = new SceneObject("Lamp");
        if (!active) lamp.SetActive(false);
        var light = new SceneObject("Light", lamp.Transform);
        var a = lamp.AddComponent<Animator>();
        a.Controller = controller;
        if (active) lamp.SetActive(false); // controller set after the add: come up again to apply the default
        lamp.SetActive(active);
        return (a, light);
    }

    [Fact]
    public void BoolChanges_ApplyTheirStateOncePerChange()
    {
        using var host = new HeadlessHost();
        var (controller, colours) = LampController();
        var (a, light) = MakeLamp(controller);
        Assert.Equal("Off", a.CurrentStateName);
        Assert.False(light.ActiveSelf);
        // One entry shows that bringing the lamp up applied Off once, despite the toggling in
        // MakeLamp.
        Assert.Single(colours);

        a.SetBool(LightIsOn, true);
        Assert.True(a.GetBool(LightIsOn));
        Assert.True(light.ActiveSelf);
        // The recorded name is that of the lamp and not of its child, so the colour action ran on
        // the object that carries the Animator.
        Assert.Equal(("Lamp", new Color(2, 2, 2, 1)), colours[^1]);
        Assert.Equal(2, colours.Count);

        a.SetBool(LightIsOn, true); // no change: nothing applies again
        a.SetBool(IsBroken, false);
        Assert.Equal(2, colours.Count);

        a.SetBool("LightIsOn", false);
        Assert.False(light.ActiveSelf);
        Assert.Equal(3, colours.Count);
        Assert.Equal(Color.Black, colours[^1].C);
    }

    [Fact]
    public void StatesAreTriedInOrder_BrokenWinsOverOn()
    {
        using var host = new HeadlessHost();
        var (controller, colours) = LampController();
        var (a, light) = MakeLamp(controller);
        a.SetBool(LightIsOn, true);
        a.SetBool(IsBroken, true);
        Assert.Equal("Broken", a.CurrentStateName);
        Assert.False(light.ActiveSelf);
        // Counted after Broken has been applied, so a later difference could only come from
        // actions being run again.
        int n = colours.Count;
        a.SetBool(LightIsOn, false); // still broken: no state change, nothing applies
        Assert.Equal(n, colours.Count);
        a.SetBool(LightIsOn, true);
        a.SetBool(IsBroken, false); // restored while switched on
        Assert.Equal("On", a.CurrentStateName);
        Assert.True(light.ActiveSelf);
    }

    [Fact]
    public void AnInactiveAnimator_StoresParameters_AndAppliesTheStateWhenActivated()
    {
        using var host = new HeadlessHost();
        var (controller, colours) = LampController();
        var (a, light) = MakeLamp(controller, active: false);
        // Switched off by hand so that finding it active at the end proves that the On state's
        // action ran.
        light.SetActive(false);
        a.SetBool(LightIsOn, true);
        Assert.Empty(colours);
        // An index of -1 means no state has been entered yet, although the parameter is already
        // stored.
        Assert.Equal(-1, a.CurrentStateIndex);
        a.SceneObject.SetActive(true);
        Assert.Equal("On", a.CurrentStateName);
        Assert.True(light.ActiveSelf);
        // The log holds just the On colour, so activation goes straight to the matching state
        // without applying Off on the way.
        Assert.Equal(new[] { ("Lamp", new Color(2, 2, 2, 1)) }, colours);
    }

    [Fact]
    public void CopiesOfATemplate_ShareTheController_ButActOnTheirOwnObjects()
    {
        using var host = new HeadlessHost();
        var (controller, colours) = LampController();
        var template = SceneObject.CreateTemplate("Lamp");
        new SceneObject("Light", template.Transform, template: true);
        template.AddComponent<Animator>().Controller = controller;

        // Both copies are made from one template; setting the bool on the first must leave the
        // second's parameter and child alone even though they use the same controller instance.
        var one = EngineObject.Instantiate(template);
        var two = EngineObject.Instantiate(template);
        one.GetComponent<Animator>()!.SetBool(LightIsOn, true);
        Assert.True(one.Transform.Find("Light")!.SceneObject.ActiveSelf);
        Assert.False(two.Transform.Find("Light")!.SceneObject.ActiveSelf);
        Assert.False(two.GetComponent<Animator>()!.GetBool(LightIsOn));
        Assert.Same(controller, two.GetComponent<Animator>()!.Controller);
    }

    [Fact]
    public void FloatBlends_RunOverTime_AndReverseFromWhereTheyAre()
    {
        using var host = new HeadlessHost();
        var seen = new List<float>();
        Action<SceneObject, float> glow = (_, v) => seen.Add(v);
        // The two blends drive the same parameter, glow, at different speeds: On rises from 0 to 1
        // in 0.5 s, Off falls from 1 to 0 in 1 s.
        var controller = new AnimatorController("Glow",
            new AnimatorState("On", new[] { new AnimatorCondition("LightIsOn", true) },
                AnimatorAction.BlendFloat("", "glow", 0f, 1f, 0.5f, glow)),
            new AnimatorState("Off", Array.Empty<AnimatorCondition>(),
                AnimatorAction.BlendFloat("", "glow", 1f, 0f, 1f, glow)));
        var o = new SceneObject("lamp");
        var a = o.AddComponent<Animator>();
        a.Controller = controller;
        host.Step(1, Dt);

        a.SetBool(LightIsOn, true);
        host.RunFor(0.25f, Dt);
        // A quarter second of the 0.5 s rise gives 0.25 / 0.5 = 0.5, which requires glow to be at
        // 0 when On is entered.
        Assert.Equal(0.5f, a.GetFloat("glow"), 2);
        Assert.Equal(a.GetFloat("glow"), seen[^1]);

        a.SetBool(LightIsOn, false); // half of the full range back, at 1 per second
        host.RunFor(0.25f, Dt);
        // The fall starts from the current 0.5 and not from the blend's own start of 1, so 0.25 s
        // at 1 per second leaves 0.25.
        Assert.Equal(0.25f, a.GetFloat("glow"), 2);
        host.RunFor(0.5f, Dt);
        // Another 0.5 s would carry 0.25 past zero, so the exact comparison shows that the blend
        // stops on its end value.
        Assert.Equal(0f, a.GetFloat("glow"));
        int calls = seen.Count;
        host.RunFor(0.5f, Dt); // the blend has ended: no further calls
        Assert.Equal(calls, seen.Count);
    }

    [Fact]
    public void StringToHash_IsStableAndDistinguishesNames()
    {
        Assert.Equal(Animator.StringToHash("LightIsOn"), Animator.StringToHash("LightIsOn"));
        Assert.NotEqual(Animator.StringToHash("LightIsOn"), Animator.StringToHash("IsBroken"));
        // The constant is larger than int.MaxValue, so the cast needs unchecked to wrap it:
        // 2166136261 - 4294967296 = -2128831035.
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash("")); // the documented FNV-1a basis
    }

    [Fact]
    public void RendererColourActions_WriteThePropertyBlock_NotTheSharedMaterial()
    {
        using var host = new HeadlessHost();
        var shared = new Material("glass", Color.White);
        var controller = new AnimatorController("Lamp",
            new AnimatorState("Broken", new[] { new AnimatorCondition("IsBroken", true) },
                AnimatorAction.SetRendererColor("", "_EmissionColor", Color.Black)),
            new AnimatorState("On", new[] { new AnimatorCondition("LightIsOn", true) },
                AnimatorAction.BlendRendererColor("", "_EmissionColor", new Color(2, 2, 2, 2), "glow", 0f, 1f, 0.1f)),
            new AnimatorState("Off", Array.Empty<AnimatorCondition>(),
                AnimatorAction.BlendRendererColor("", "_EmissionColor", new Color(2, 2, 2, 2), "glow", 1f, 0f, 0.5f)));
        var lamp = new SceneObject("lamp");
        var r = lamp.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        var a = lamp.AddComponent<Animator>();
        a.Controller = controller;

        a.SetBool(LightIsOn, true);
        // Twice the 0.1 s blend, so the colour has reached its full value when it is read.
        host.RunFor(0.2f, Dt);
        Assert.Equal(new Color(2, 2, 2, 2), r.GetDrawnColor(0, ShaderProperty.EmissionColor));
        // The material is used directly by the renderer, so a write to it would show up here as
        // the glow colour.
        Assert.Equal(Color.Black, shared.EmissionColor);

        a.SetBool(IsBroken, true);
        // Read without another host step: SetRendererColor takes effect within the SetBool call,
        // unlike the blend.
        Assert.Equal(Color.Black, r.GetDrawnColor(0, ShaderProperty.EmissionColor));
    }
}
