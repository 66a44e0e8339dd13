/*
 * Turns the particles of the current effects system into quads in three steps: DrawWorld has
 * Collect copy them into flat sprite arrays, sorts the alpha-blended array by depth, then hands
 * the arrays to DrawSprites. The arrays and counts are fields kept between frames; Collect resets
 * the counts, so old entries beyond them are ignored. _alpha and _alphaKeys run in parallel and
 * must be grown, filled and sorted together.
 */
using System.Numerics;
using Raylib_cs;

namespace Rollwerk.Engine.Raylib;

/// <summary>
/// Draws every active emitter's particles as camera-facing quads in one rlgl batch: alpha-blended
/// sprites of all emitters sorted together from far to near, then additive ones unsorted. Sprites
/// test depth but do not write it, so they never hide each other or the trails. Buffers grow to the
/// largest particle count seen and are reused; a frame allocates nothing.
/// </summary>
public sealed class ParticleDrawer : IWorldPassDrawer
{
    /// <summary>
    /// Holds world-space values and its own texture id, so sprites of different emitters can be
    /// sorted together without going back to the emitter.
    /// </summary>
    private struct Sprite
    {
        public Vector3 Position;
        public float HalfSize;
        /// <summary>
        /// In radians; Collect converts from the particle's degrees.
        /// </summary>
        public float Rotation;
        public uint Texture;
        public byte R, G, B, A;
    }

    private Sprite[] _alpha = new Sprite[256];
    private float[] _alphaKeys = new float[256];
    private Sprite[] _additive = new Sprite[256];
    private int _alphaCount, _additiveCount;

    /// <summary>After the trails (which lie on the ground), before overlays of the 3D pass.</summary>
    public int Order => 200;

    /// <summary>Sprites drawn in the last frame.</summary>
    public int LastSpriteCount { get; private set; }

    public void DrawWorld(in WorldPassContext context)
    {
        var system = EffectsSystem.Current;
        if (system is null) return;
        Collect(system.Emitters, context.Position, context.Forward);
        LastSpriteCount = _alphaCount + _additiveCount;
        if (LastSpriteCount == 0) return;

        Array.Sort(_alphaKeys, _alpha, 0, _alphaCount); // keys are negative depths: far first

        // rlgl buffers vertices but changes culling and the depth mask at once, so geometry queued
        // earlier is flushed first, under the state it was meant for.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var right = context.Right;
        var up = context.Up;
        if (_alphaCount > 0)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
            DrawSprites(_alpha, _alphaCount, right, up);
        }
        if (_additiveCount > 0)
        {
            Rlgl.SetBlendMode(BlendMode.Additive);
            DrawSprites(_additive, _additiveCount, right, up);
        }
        // Flushes the sprites while depth writes are still off; restoring the state first would
        // apply it to quads still in the buffer.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void Collect(IReadOnlyList<ParticleEmitter> emitters, Vector3 eye, Vector3 forward)
    {
        _alphaCount = 0; _additiveCount = 0;
        uint soft = ParticleTextures.SoftSprite;
        for (int e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            if (emitter.IsDestroyed || !emitter.IsActiveAndEnabled || emitter.ParticleCount == 0) continue;
            var particles = emitter.Particles;
            bool world = emitter.SimulationSpace == SimulationSpace.World;
            var toWorld = world ? Matrix4x4.Identity : emitter.SimulationToWorld;
            // World-space particles already have their final position and size; the others take
            // both from the emitter's transform.
            float sizeScale = world ? 1f : UniformScale(emitter.Transform.LossyScale);
            uint tex = ParticleTextures.Get(emitter.Texture, soft);
            bool additive = emitter.BlendMode == ParticleBlendMode.Additive;
            // Makes room for the worst case, so the loop below can append without checking, even
            // though it may skip particles.
            Reserve(additive, particles.Length);
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var c = p.Color;
                if (c.A <= 0f || p.Size <= 0f) continue;
                var pos = world ? p.Position : Vector3.Transform(p.Position, toWorld);
                var s = new Sprite
                {
                    Position = pos,
                    HalfSize = p.Size * sizeScale * 0.5f,
                    Rotation = p.Rotation * (MathF.PI / 180f),
                    Texture = tex,
                    R = ParticleTextures.ToByte(c.R), G = ParticleTextures.ToByte(c.G), B = ParticleTextures.ToByte(c.B), A = ParticleTextures.ToByte(c.A),
                };
                if (additive) _additive[_additiveCount++] = s;
                else
                {
                    // Depth is measured along the view direction, not as straight distance:
                    // sprites 10 and 2 units ahead get keys -10 and -2, and the ascending sort
                    // draws the one at 10 first.
                    _alphaKeys[_alphaCount] = -Vector3.Dot(pos - eye, forward);
                    _alpha[_alphaCount++] = s;
                }
            }
        }
    }

    /// <summary>
    /// A quad has a single size, so uneven scale is averaged and mirroring ignored: (2, -1, 3)
    /// gives 2.
    /// </summary>
    private static float UniformScale(Vector3 s) => (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;

    /// <summary>
    /// At least doubles a full array and keeps the sprites already collected: 200 held in 256 slots
    /// plus 400 more gives max(512, 600) = 600.
    /// </summary>
    private void Reserve(bool additive, int more)
    {
        if (additive)
        {
            if (_additiveCount + more > _additive.Length) Array.Resize(ref _additive, Math.Max(_additive.Length * 2, _additiveCount + more));
        }
        else if (_alphaCount + more > _alpha.Length)
        {
            int n = Math.Max(_alpha.Length * 2, _alphaCount + more);
            Array.Resize(ref _alpha, n);
            Array.Resize(ref _alphaKeys, n);
        }
    }

    /// <summary>
    /// Needs a count of at least 1, because the first sprite's texture opens the batch; DrawWorld
    /// checks this.
    /// </summary>
    private static void DrawSprites(Sprite[] sprites, int count, Vector3 right, Vector3 up)
    {
        uint bound = sprites[0].Texture;
        Rlgl.SetTexture(bound);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < count; i++)
        {
            ref var s = ref sprites[i];
            // Starts a new run at a texture change and keeps the sprite order: textures A, A, B, A
            // make three runs, as merging the A's would undo the depth sort.
            if (s.Texture != bound)
            {
                Rlgl.End();
                bound = s.Texture;
                Rlgl.SetTexture(bound);
                Rlgl.Begin((int)DrawMode.Quads);
            }
            Vector3 r = right, u = up;
            if (s.Rotation != 0f)
            {
                // Turns both axes within the camera plane: at 90 degrees r becomes up and u
                // becomes -right.
                float cos = MathF.Cos(s.Rotation), sin = MathF.Sin(s.Rotation);
                r = right * cos + up * sin;
                u = up * cos - right * sin;
            }
            r *= s.HalfSize; u *= s.HalfSize;
            var p = s.Position;
            // Flushes beforehand if four more vertices do not fit, so a quad is not split between
            // batches.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(s.R, s.G, s.B, s.A);
            Vertex(p - r - u, 0f, 0f);
            Vertex(p + r - u, 1f, 0f);
            Vertex(p + r + u, 1f, 1f);
            Vertex(p - r + u, 0f, 1f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // The coordinate must come first, since Vertex3f stores the vertex with the current one.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
