using System.Numerics;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.UI;

namespace Plankwise.Engine.Tests.Content;

// Components that exist only for the loader tests: one field per kind of value a file can set.

public enum FxMode { Off, Slow, Fast }

[Flags]
public enum FxBits { None = 0, A = 1, B = 2 }

public sealed class FxValues : Component
{
    public int count = 7;
    public long big;
    public byte small;
    public float speed;
    public double precise;
    public string label = "default";
    public bool flag;
    public FxMode mode;
    public FxBits flags;
    public int? maybe = 5;
    public Color tint;
    public Vector2 uv;
    public Vector3 offset;
    public Vector4 quad;
    public Quaternion turn = Quaternion.Identity;
    public int[] steps = Array.Empty<int>();
    public List<float> angles = new();
    public List<Vector3> points = new();
    public AudioClip? clip;
    public Sprite? icon;
    public Sprite[] icons = Array.Empty<Sprite>();
    public Material? mat;
    public Material? glow;
    public readonly int fixedValue = 3;
    public Action? callback;
    public int untouched = 42;
}

public sealed class FxLinks : Component
{
    public string label = "";
    public GameObject? target;
    public Transform? where;
    public FxLinks? peer;
    public Collider? shape;
    public List<FxLinks> peers = new();
    public GameObject[] targets = Array.Empty<GameObject>();
    public GameObject? prefab;
    public ParticleEffect? effect;
    public IUpdatable? ticker;
}

public sealed class FxTicker : Component, IUpdatable
{
    public void Update() { }
}

/// <summary>Logs its Awake and OnEnable, so tests see the order objects were enabled in.</summary>
public sealed class FxRecorder : Component
{
    protected internal override void Awake() => Runtime.Log.Log("awake " + GameObject.Path);
    protected internal override void OnEnable() => Runtime.Log.Log("enable " + GameObject.Path);
}

public static class FxTwins
{
    /// <summary>Shares its simple name with the engine's collider; internal, so assembly scans skip it.</summary>
    internal sealed class BoxCollider : Component { }
}
