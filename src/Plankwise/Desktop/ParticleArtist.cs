/*
 * Draws fireworks, sparkles and shatters, and each frame works out every particle afresh from its
 * effect's seed, age and transform. Load must run first, since all but the solid shards are
 * camera-facing quads of one shared glow texture. Draw then goes in a fixed order: shards through
 * the scene renderer with depth writes on, dust with depth writes off, then fireworks and sparkles
 * blended additively. Positions stay in the engine's world space until Spark mirrors them for
 * raylib, while shards reach the renderer unmirrored. Hash supplies the randomness, so nothing
 * carries over between frames but the texture.
 */
using System.Numerics;
using Plankwise.Engine.Rendering;
using Raylib_cs;
using EColor = Plankwise.Engine.Core.Color;
using RColor = Raylib_cs.Color;

namespace Plankwise.Desktop;

/// <summary>
/// Draws particle effects from their seed and age alone: every particle's path is a closed formula, so an
/// effect needs no per-particle state and looks the same whenever the same moment is drawn. Fireworks are
/// shells that rise and burst into glowing sparks; a shatter throws tumbling shards and a puff of dust;
/// a sparkle twinkles round its object.
/// </summary>
sealed class ParticleArtist : IDisposable
{
    /// <summary>
    /// Owned here; its Id is zero until Load has run, which Dispose relies on.
    /// </summary>
    Texture2D glow;

    public void Load()
    {
        // White at the centre fading to clear at the rim, so the tint given to each quad alone
        // decides its colour.
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        glow = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(glow, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Flips X to turn the engine's left-handed world into raylib's right-handed one.
    /// </summary>
    static Vector3 R(Vector3 v) => new(-v.X, v.Y, v.Z);

    public void Draw(List<ParticleEffect> effects, Camera3D camera, QualityProfile profile, SceneRenderer renderer)
    {
        if (effects.Count == 0) return;
        // Shards are solid and lit; glowing sparks and glints add light on top.
        foreach (var p in effects)
            if (p.kind == ParticleKind.Shatter) Shatter(p, profile, renderer);
        // Whatever the renderer has gathered must be drawn while depth writes are still on, so
        // that shards hide what lies behind them.
        renderer.FlushBatch();
        Rlgl.DisableDepthMask();
        foreach (var p in effects)
            if (p.kind == ParticleKind.Shatter) Dust(p, camera, profile);
        // Changing the blend mode makes raylib draw its pending quads, so dust is still drawn with
        // ordinary blending and does not brighten the scene.
        Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var p in effects)
        {
            if (p.kind == ParticleKind.Fireworks) Fireworks(p, camera, profile);
            else if (p.kind == ParticleKind.Sparkle) Sparkle(p, camera, profile);
        }
        // This also draws the pending additive quads, so it must come before depth writes return,
        // or the glows would cut into one another.
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Mean size of the three axes, signs ignored; a scale near zero counts as 1, so the effect
    /// stays visible.
    /// </summary>
    static float ScaleOf(ParticleEffect p)
    {
        var s = p.Transform.LossyScale;
        float k = (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;
        return k > 1e-4f ? k : 1f;
    }

    void Fireworks(ParticleEffect p, Camera3D camera, QualityProfile profile)
    {
        int total = profile.Particles(p.count);
        if (total == 0) return;
        float scale = ScaleOf(p);
        float life = MathF.Max(p.duration, 0.2f);
        float age = p.Age;
        var origin = p.Transform.Position;
        var up = Vector3.Transform(Vector3.UnitY, p.Transform.Rotation);
        // One shell for each 18 particles, from 1 to 6: 60 particles give 3 shells of 20 sparks,
        // and 200 give 6 of 33, the remainder being dropped.
        int shells = Math.Clamp(total / 18, 1, 6);
        int perShell = Math.Max(1, total / shells);
        const float rise = 0.45f;
        for (int s = 0; s < shells; s++)
        {
            // Shells go up one after another: with a life of 2 s they start 0.32 s apart.
            float launch = s * life * 0.16f;
            float t = age - launch;
            if (t < 0) continue;
            var lateral = new Vector3(Hash.Signed(p.Seed, s, 1), 0, Hash.Signed(p.Seed, s, 2) * 0.3f) * 0.6f * scale;
            var burst = origin + (up * (1.1f + 0.7f * Hash.Unit(p.Seed, s, 3)) * scale) + lateral;
            var hueColour = Hsv(Hash.Unit(p.Seed, s, 4), 0.65f, 1f);
            if (t < rise)
            {
                // The rising shell and its short trail.
                float k = t / rise;
                // The trail is the same path sampled a little earlier, each copy smaller and
                // fainter. The climb slows towards the burst: halfway through the rise, the shell
                // is already 75% of the way up.
                for (int j = 0; j < 4; j++)
                {
                    float kj = MathF.Max(0, k - j * 0.06f);
                    var pos = Vector3.Lerp(origin, burst, 1 - (1 - kj) * (1 - kj));
                    Spark(camera, pos, 0.08f * scale * (1 - j * 0.2f), new EColor(1f, 0.9f, 0.7f, 0.9f - j * 0.2f));
                }
                continue;
            }
            float u = t - rise;
            float sparkLife = life * 0.55f;
            if (u > sparkLife) continue;
            // A flash at the burst.
            if (u < 0.1f) Spark(camera, burst, 0.9f * scale * (1 - u / 0.1f), new EColor(1, 1, 1, 0.9f));
            for (int i = 0; i < perShell; i++)
            {
                // Multiplying by 1000 gives each shell its own range of hash indices, so bursts
                // differ as long as a shell has at most 1000 sparks.
                var dir = Direction(p.Seed, s * 1000 + i);
                float speed = p.speed * scale * (0.75f + 0.25f * Hash.Unit(p.Seed, s * 1000 + i, 9));
                float fade = 1f - u / sparkLife;
                // Sparks twinkle out near their end.
                float twinkle = fade < 0.3f ? 0.5f + 0.5f * MathF.Sin((u * 40f) + i) : 1f;
                var colour = i % 5 == 0 ? new EColor(1, 1, 0.9f, 1) : hueColour;
                for (int j = 0; j < 3; j++)
                {
                    float uj = MathF.Max(0, u - j * 0.045f);
                    var pos = Ballistic(burst, dir * speed, uj, 0.8f, -0.9f * scale);
                    Spark(camera, pos, 0.2f * scale * (1 - j * 0.25f), colour.WithAlpha(fade * twinkle * (1 - j * 0.3f)));
                }
            }
        }
    }

    void Sparkle(ParticleEffect p, Camera3D camera, QualityProfile profile)
    {
        int n = profile.Particles(p.count);
        float scale = ScaleOf(p);
        var origin = p.Transform.Position;
        float age = p.Age;
        float life = MathF.Max(p.duration, 0.1f);
        // A one-shot sparkle fades over the last 30% of its life: with a duration of 2 s, it is at
        // half strength at 1.7 s. A looping one never fades.
        float fadeOut = p.loop ? 1f : Math.Clamp((life - age) / (life * 0.3f), 0f, 1f);
        for (int i = 0; i < n; i++)
        {
            var offset = Direction(p.Seed, i) * (0.5f * scale * MathF.Sqrt(Hash.Unit(p.Seed, i, 5)));
            float phase = Hash.Unit(p.Seed, i, 6) * 6.283f;
            float tw = 0.5f + 0.5f * MathF.Sin(age * 5f + phase);
            var pos = origin + offset + new Vector3(0, 0.15f * scale * MathF.Sin(age * 1.3f + phase), 0);
            Spark(camera, pos, 0.05f * scale * (0.5f + tw), p.color.WithAlpha(tw * tw * fadeOut));
        }
    }

    static void Shatter(ParticleEffect p, QualityProfile profile, SceneRenderer renderer)
    {
        int n = profile.Particles(p.count);
        float scale = ScaleOf(p);
        var origin = p.Transform.Position;
        float life = MathF.Max(p.duration, 0.1f);
        float age = p.Age;
        // Shards shrink to nothing over the last 35% of their life instead of fading, as they are
        // drawn opaque.
        float shrink = Math.Clamp((life - age) / (life * 0.35f), 0f, 1f);
        if (shrink <= 0) return;
        for (int i = 0; i < n; i++)
        {
            var dir = Direction(p.Seed, i);
            // Folds every direction upwards, with Y between 0.2 and 1, so no shard starts
            // downwards.
            dir.Y = MathF.Abs(dir.Y) * 0.8f + 0.2f;
            float speed = p.speed * scale * (0.4f + 0.8f * Hash.Unit(p.Seed, i, 7));
            var pos = Ballistic(origin, dir * speed, age, 0.4f, -9.81f * scale);
            var axis = Vector3.Normalize(Direction(p.Seed, i + 5000) + new Vector3(0.01f, 0, 0));
            // Spins at 4 to 12 radians a second; adding the index gives each shard a different
            // starting angle.
            var rot = Quaternion.CreateFromAxisAngle(axis, age * (4f + 8f * Hash.Unit(p.Seed, i, 8)) + i);
            float size = (0.05f + 0.06f * Hash.Unit(p.Seed, i, 10)) * scale * shrink;
            // Shards vary a little round the platform's own colour.
            float tone = 0.8f + 0.35f * Hash.Unit(p.Seed, i, 11);
            var c = new EColor(MathF.Min(1, p.color.R * tone), MathF.Min(1, p.color.G * tone), MathF.Min(1, p.color.B * tone), 1);
            renderer.DrawShard(pos, rot, size, c);
        }
    }

    void Dust(ParticleEffect p, Camera3D camera, QualityProfile profile)
    {
        // A quarter as many puffs as shards, but at least one, even when the profile allows no
        // particles.
        int n = Math.Max(1, profile.Particles(p.count) / 4);
        float scale = ScaleOf(p);
        float life = MathF.Max(p.duration, 0.1f);
        float k = Math.Clamp(p.Age / life, 0f, 1f);
        var origin = p.Transform.Position;
        for (int i = 0; i < n; i++)
        {
            // The square root makes the cloud spread fast and then slow: it reaches half its final
            // radius at a quarter of its life.
            var pos = origin + Direction(p.Seed, i + 9000) * (0.35f * scale * MathF.Sqrt(k) * 1.5f);
            float a = 0.35f * (1 - k) * (1 - k);
            var c = new EColor(0.5f + 0.5f * p.color.R, 0.5f + 0.5f * p.color.G, 0.5f + 0.5f * p.color.B, a);
            Spark(camera, pos, (0.25f + 0.5f * k) * scale, c);
        }
    }

    /// <summary>Position under drag and gravity: v(1 − e^(−kt))/k sideways, with gravity on top.</summary>
    static Vector3 Ballistic(Vector3 start, Vector3 velocity, float t, float drag, float gravity)
    {
        // Without drag the formula would divide by zero, so its limit, plain t, is used. With drag
        // 0.8, travel never exceeds 1.25 times the velocity.
        float travel = drag > 0 ? (1 - MathF.Exp(-drag * t)) / drag : t;
        return start + velocity * travel + new Vector3(0, 0.5f * gravity * t * t, 0);
    }

    void Spark(Camera3D camera, Vector3 worldPos, float size, EColor colour)
    {
        if (colour.A <= 0.01f || size <= 0) return;
        Raylib.DrawBillboard(camera, glow, R(worldPos), size, SceneRenderer.C(colour));
    }

    static Vector3 Direction(int seed, int i)
    {
        // Uniform on the sphere: z in [-1, 1], angle round it.
        float z = Hash.Signed(seed, i, 20);
        float a = Hash.Unit(seed, i, 21) * MathF.PI * 2;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    static EColor Hsv(float h, float s, float v)
    {
        // Each channel says how much to take away from v. Hue 0 gives 0, 1, 1, so with s 0.65 and
        // v 1 the colour is (1, 0.35, 0.35), a soft red.
        float r = Channel(5, h), g = Channel(3, h), b = Channel(1, h);
        return new EColor(v - v * s * r, v - v * s * g, v - v * s * b, 1);

        static float Channel(float n, float hue)
        {
            float k = (n + hue * 6f) % 6f;
            return MathF.Max(0, MathF.Min(k, MathF.Min(4 - k, 1)));
        }
    }

    /// <summary>Stateless random numbers: a hash of (seed, particle, purpose).</summary>
    static class Hash
    {
        /// <summary>
        /// The same three numbers give the same result, so each use for one index needs its own k,
        /// or two traits would move together.
        /// </summary>
        public static float Unit(int seed, int i, int k)
        {
            uint h = (uint)seed * 0x9E3779B1u ^ (uint)i * 0x85EBCA77u ^ (uint)k * 0xC2B2AE3Du;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            // The low 24 bits fit a float exactly, so the result is at least 0 and always below 1.
            return (h & 0xFFFFFF) / 16777216f;
        }

        public static float Signed(int seed, int i, int k) => Unit(seed, i, k) * 2f - 1f;
    }

    public void Dispose()
    {
        if (glow.Id != 0) Raylib.UnloadTexture(glow);
    }
}
