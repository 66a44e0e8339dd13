namespace Rollwerk.Engine;

/// <summary>
/// Keeps the lists of cameras, lights and renderers that are on, and after the late-frame hooks
/// works out for every renderer whether an enabled camera sees it (bounds against each camera's
/// view volume), so visibility holds headless too. The backend asks it for the frame's draws.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    internal static readonly List<Camera> CameraList = new();
    internal static readonly List<Light> LightList = new();
    internal static readonly List<Renderer> RendererList = new();
    private static readonly Frustum[] FrustumScratch = new Frustum[8];

    public RenderSystem()
    {
        ClearRegistries();
        RenderSettings.Reset();
        QualitySettings.Reset();
        Screen.Reset();
    }

    /// <summary>Runs after effects systems that move their renderers.</summary>
    public override int Order => 900;

    public static IReadOnlyList<Camera> Cameras => CameraList;
    public static IReadOnlyList<Light> Lights => LightList;

    /// <summary>The renderers that are enabled in active objects (in no particular order).</summary>
    public static IReadOnlyList<Renderer> Renderers => RendererList;

    internal static void AddRenderer(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = RendererList.Count;
        RendererList.Add(r);
    }

    internal static void RemoveRenderer(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0) return;
        r.RegistryIndex = -1;
        if (i >= RendererList.Count || !ReferenceEquals(RendererList[i], r)) { RendererList.Remove(r); return; }
        int last = RendererList.Count - 1;
        if (i != last) { RendererList[i] = RendererList[last]; RendererList[i].RegistryIndex = i; }
        RendererList.RemoveAt(last);
    }

    public override void LateFrame() => UpdateVisibility();

    /// <summary>Sets <see cref="Renderer.IsVisible"/> on every renderer from the enabled cameras' current poses.</summary>
    public static void UpdateVisibility()
    {
        int nc = 0;
        for (int i = 0; i < CameraList.Count && nc < FrustumScratch.Length; i++)
        {
            var c = CameraList[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            FrustumScratch[nc++] = c.GetFrustum();
        }
        for (int i = 0; i < RendererList.Count; i++)
        {
            var r = RendererList[i];
            if (r.IsDestroyed || !r.IsActiveAndEnabled) { r.IsVisible = false; continue; }
            bool seen = false;
            if (nc > 0)
            {
                var b = r.Bounds;
                for (int k = 0; k < nc && !seen; k++) seen = FrustumScratch[k].Intersects(b);
            }
            r.IsVisible = seen;
        }
    }

    /// <summary>Gathers the draws of every renderer for a view volume into <paramref name="list"/>
    /// (those outside it only when they cast shadows; <see cref="DrawItem.InView"/> tells them apart).</summary>
    public static void CollectDraws(in Frustum view, DrawList list)
    {
        list.Clear();
        for (int i = 0; i < RendererList.Count; i++)
        {
            var r = RendererList[i];
            if (r.IsDestroyed || !r.IsActiveAndEnabled) continue;
            try { r.CollectDraws(list, view); }
            catch (Exception e) { Log.Exception(e, r); }
        }
    }

    public override void Shutdown() => ClearRegistries();

    private static void ClearRegistries()
    {
        foreach (var r in RendererList) r.RegistryIndex = -1;
        CameraList.Clear(); LightList.Clear(); RendererList.Clear();
    }
}
