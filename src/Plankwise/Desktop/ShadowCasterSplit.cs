using Plankwise.Engine.Rendering;

namespace Plankwise.Desktop;

/// <summary>
/// Sorts the key light's casters into those standing still, which live in a cached shadow map drawn again
/// only when that set or one of its members changes, and those that moved lately, which are drawn each frame
/// they move over a copy of the cached map. A caster that moves leaves the still set at once (one redraw of
/// the cached map) and rejoins it after <see cref="SettleSeconds"/> without moving, so a turning plank costs
/// two redraws and a ship that sails all the time none.
/// </summary>
sealed class ShadowCasterSplit
{
    public const double SettleSeconds = 0.5;

    struct Seen
    {
        public int Version;
        public double MovedAt;
        public long Frame;
    }

    readonly Dictionary<MeshRenderer, Seen> seen = new(512);
    long frame;
    long stillSignature, movingSignature;
    bool fresh = true;

    public List<MeshRenderer> Still { get; } = new(512);
    public List<MeshRenderer> Moving { get; } = new(64);
    /// <summary>The cached map no longer matches the still casters: draw it again from <see cref="Still"/>.</summary>
    public bool StillChanged { get; private set; }
    /// <summary>There are moving casters and the frame's map no longer matches them or the cached map.</summary>
    public bool MovingChanged { get; private set; }
    /// <summary>False puts every caster in the still set: one map, drawn again whenever anything that casts changes.</summary>
    public bool Splitting { get; set; } = true;

    /// <summary>Forgets every caster (a new scene), so nothing of the last one is held or compared.</summary>
    public void Reset()
    {
        seen.Clear();
        Still.Clear();
        Moving.Clear();
        fresh = true;
    }

    /// <summary>
    /// This frame's casters at unscaled time <paramref name="now"/>; <paramref name="setting"/> stands for
    /// everything else the map depends on (the light, the fitted volume, the map's size).
    /// </summary>
    public void Update(List<MeshRenderer> casters, double now, long setting)
    {
        frame++;
        Still.Clear();
        Moving.Clear();
        var stillHash = new HashCode();
        var movingHash = new HashCode();
        stillHash.Add(setting);
        foreach (var r in casters)
        {
            int version = r.Transform.Version;
            if (!seen.TryGetValue(r, out var s)) s = new Seen { Version = version, MovedAt = double.NegativeInfinity };
            else if (s.Version != version) { s.Version = version; s.MovedAt = now; }
            s.Frame = frame;
            seen[r] = s;
            bool moving = Splitting && now - s.MovedAt < SettleSeconds;
            (moving ? Moving : Still).Add(r);
            ref var h = ref moving ? ref movingHash : ref stillHash;
            h.Add(r);
            h.Add(version);
            h.Add(r.mesh);
        }
        long still = Combine(stillHash.ToHashCode(), Still.Count);
        long movingNow = Combine(movingHash.ToHashCode(), Moving.Count);
        StillChanged = fresh || still != stillSignature;
        MovingChanged = Moving.Count > 0 && (StillChanged || movingNow != movingSignature);
        stillSignature = still;
        movingSignature = Moving.Count > 0 ? movingNow : 0;
        fresh = false;
        if (frame % 256 == 0) Prune();
    }

    static long Combine(int hash, int count) => ((long)hash << 32) ^ (uint)count;

    // Casters gone from the scene (a shattered platform) are let go of while the scene runs on.
    readonly List<MeshRenderer> gone = new(64);

    void Prune()
    {
        gone.Clear();
        foreach (var (r, s) in seen) if (s.Frame != frame) gone.Add(r);
        foreach (var r in gone) seen.Remove(r);
        gone.Clear();
    }
}
