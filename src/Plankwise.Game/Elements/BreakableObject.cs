using System.Collections;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Input;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;

namespace Plankwise.Game.Elements;

/// <summary>
/// A platform that shatters on a hard enough contact (or a pointer press, when allowed): it plays its
/// shatter sound, reports the break once, swaps its model for pieces and particles and removes itself
/// after a delay. Expects a direct child named "object" holding the intact model.
/// </summary>
public sealed class BreakableObject : Component, ICollisionEnterHandler, IMouseDownHandler
{
    const string ModelChildName = "object";
    const float shortEndingWait = 1f;

    public GameObject? fragments;
    public float waitForDestroy = 2f;
    public float durability = 5f;
    public GameObject? breakParticles;
    public bool mouseClickDestroy;
    public AudioClip? shatterSound;

    GameObject? fragmentd;
    bool broken;
    AudioSource? audioSource;

    public event Action? OnPlatformBroke;

    // Carried with every platform for clean-up of the pieces; no step of the break reads them.
    public float waitForRemoveCollider = 1f;
    public float waitForRemoveRigid = 10f;
    public float explosiveForce = 350f;

    /// <summary>The platform has broken; it breaks only once.</summary>
    public bool Broken => broken;

    /// <summary>The pieces instance made at the break.</summary>
    public GameObject? FragmentsInstance => fragmentd;

    readonly List<Collider> colliderScratch = new();

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
    }

    /// <summary>Any body can break the platform, not only the ball.</summary>
    public void OnCollisionEnter(Collision collision)
    {
        if (collision != null && collision.RelativeVelocity.Length() > durability) triggerBreak();
    }

    public void OnMouseDown()
    {
        if (mouseClickDestroy) triggerBreak();
    }

    /// <summary>
    /// Removes the model, the collider(s) and the body (at the end of the frame) and runs the break.
    /// A second request in the same frame starts a routine that ends at once, so the event fires once.
    /// </summary>
    public void triggerBreak()
    {
        var model = GameObject.Find(ModelChildName);
        if (model == null) return;
        Runtime.Destroy(model);

        colliderScratch.Clear();
        GameObject.GetComponents(colliderScratch);
        for (int i = 0; i < colliderScratch.Count; i++) Runtime.Destroy(colliderScratch[i]);
        colliderScratch.Clear();
        Runtime.Destroy(GetComponent<Rigidbody>());

        StartCoroutine(breakObject());
    }

    IEnumerator breakObject()
    {
        if (broken) yield break;

        if (audioSource.IsAlive() && shatterSound != null)
        {
            audioSource!.clip = shatterSound;
            audioSource.Play();
        }

        broken = true;
        OnPlatformBroke?.Invoke();

        var t = Transform;
        // An effect template without a particle effect on its root has no duration to time it by: skipped.
        if (breakParticles != null && breakParticles.GetComponent<ParticleEffect>() != null)
        {
            var fx = Runtime.Instantiate(breakParticles, t.Position, t.Rotation);
            Runtime.Destroy(fx, fx.GetComponent<ParticleEffect>()?.Duration ?? 0f);
        }

        // Without pieces the platform stays, bare: no model, collider or body.
        if (fragments == null) yield break;
        var pieces = Runtime.Instantiate(fragments, t.Position, t.Rotation);
        pieces.Transform.LocalScale = t.LocalScale;
        fragmentd = pieces;

        HideChildren();
        if (waitForDestroy > 0f)
        {
            yield return new WaitForSeconds(waitForDestroy);
            Runtime.Destroy(fragmentd);
            Runtime.Destroy(GameObject);
        }
        else
        {
            // The pieces stay lying in the scene until the level is left.
            yield return new WaitForSeconds(shortEndingWait);
            Runtime.Destroy(GameObject);
        }
    }

    void HideChildren()
    {
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++) children[i].SetActive(false);
    }
}
