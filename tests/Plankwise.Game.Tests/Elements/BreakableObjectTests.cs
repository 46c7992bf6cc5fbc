/*
 * Checks when a breakable platform breaks, what it plays, reports and shows, and when it and its
 * pieces disappear. Platform() builds one with a collider, a kinematic body, an audio source and
 * two children, and runs a frame before handing it over. The tests then call its contact, click or
 * break methods by hand and step the headless clock, so each check depends on how much simulated
 * time has passed. The stage and the templates belong to the test instance, and xUnit makes a new
 * instance for each case, so nothing carries over between them.
 */
using System.Numerics;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using Plankwise.Game.Elements;

namespace Plankwise.Game.Tests.Elements;

// Contacts are handed to the platform directly; once the physics world reports them, the durability rows,
// the full break and the two-contacts-in-one-step case should also run with a real falling ball.
public class BreakableObjectTests
{
    readonly Stage stage = new();
    readonly GameObject piecesTemplate = PiecesTemplate();
    readonly GameObject sparksTemplate = SparksTemplate();
    /// <summary>
    /// The length matters: the default-break test takes the end of playback as a sign that the
    /// platform is gone, so the clip has to outlast the 2 s wait.
    /// </summary>
    readonly AudioClip shatter = new("shatter", new float[22050 * 5]);

    /// <summary>
    /// Made with the constructor and not through the stage, so counting roots named "Pieces" gives
    /// 0 before a break and 1 after it. The template itself is not counted.
    /// </summary>
    static GameObject PiecesTemplate()
    {
        var t = new GameObject("Pieces");
        for (int i = 0; i < 2; i++)
        {
            var piece = new GameObject("Piece");
            piece.AddComponent<BoxCollider>();
            piece.AddComponent<Rigidbody>();
            piece.SetParent(t, false);
        }
        return t;
    }

    static GameObject SparksTemplate()
    {
        var t = new GameObject("Sparks");
        // Shorter than the platform's default 2 s, so a test can see the effect end while the
        // platform still exists.
        t.AddComponent<ParticleEffect>().duration = 0.5f;
        return t;
    }

    BreakableObject Platform(Action<BreakableObject>? set = null, string modelName = "object")
    {
        BreakableObject bo = null!;
        var go = stage.Add("Platform", g =>
        {
            g.Transform.Position = new Vector3(1, 2, 3);
            g.Transform.EulerAngles = new Vector3(0, 0, 30);
            g.Transform.LocalScale = new Vector3(2, 0.2f, 1);
            g.AddComponent<BoxCollider>();
            g.AddComponent<Rigidbody>().isKinematic = true;
            g.AddComponent<AudioSource>();
            bo = g.AddComponent<BreakableObject>();
            bo.fragments = piecesTemplate;
            bo.breakParticles = sparksTemplate;
            bo.shatterSound = shatter;
            // Runs after the defaults and before the object is enabled, so a test can replace or
            // clear what was set above.
            set?.Invoke(bo);
        });
        // The break looks for a child named "object". "Glint" is a second child that is not the
        // model, which shows what happens to the others.
        stage.Add(modelName, m => m.AddComponent<MeshRenderer>(), go);
        stage.Add("Glint", null, go);
        stage.Frames(1); // Start finds the audio source
        return bo;
    }

    /// <summary>
    /// Reuses one ball across hits, so only the relative velocity differs between them. The ball
    /// never has to move.
    /// </summary>
    Collision Hit(Vector3 relativeVelocity)
    {
        var ball = stage.Rt.FindObject("Ball") ?? stage.Add("Ball", g => g.AddComponent<SphereCollider>());
        return new Collision(ball, ball.GetComponent<Collider>()!, null, relativeVelocity);
    }

    /// <summary>
    /// Only breaks after this call are counted, so call it before the hit. The length of the list
    /// is the count.
    /// </summary>
    static List<int> CountBreaks(BreakableObject bo)
    {
        var events = new List<int>();
        bo.OnPlatformBroke += () => events.Add(events.Count);
        return events;
    }

    /// <summary>
    /// The speed is the length of the vector and has to be strictly above the durability. (3, 4, 0)
    /// has length 5 and leaves durability 5 whole, while 5.001 breaks it. The sign of a component
    /// does not matter: -6 along y counts as 6.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0f, 5f, false)]
    [InlineData(3f, 4f, 0f, 5f, false)]
    [InlineData(5.001f, 0f, 0f, 5f, true)]
    [InlineData(0f, -6f, 0f, 5f, true)]
    [InlineData(1.5f, 0f, 0f, 1.5f, false)]
    [InlineData(0f, 0f, -2f, 1.5f, true)]
    public void Contact_BreaksOnlyAboveDurability(float x, float y, float z, float durability, bool breaks)
    {
        var bo = Platform(b => b.durability = durability);
        bo.OnCollisionEnter(Hit(new Vector3(x, y, z)));
        Assert.Equal(breaks, bo.Broken);
    }

    [Fact]
    public void Break_WithDefaults_SoundThenEventThenEffectAndPieces_GoneAfterTwoSeconds()
    {
        var bo = Platform();
        var go = bo.GameObject;
        // Filled in by the handler, because the order of sound, event and effects can only be seen
        // while the event is being raised. Both stay false if it never is, and the test fails.
        bool soundBeforeEvent = false, nothingShownBeforeEvent = false;
        bo.OnPlatformBroke += () =>
        {
            soundBeforeEvent = stage.Rt.Audio.Played.Any(p => p.Clip == "shatter" && p.ObjectName == "Platform");
            nothingShownBeforeEvent = stage.RootsNamed("Sparks") == 0 && stage.RootsNamed("Pieces") == 0;
        };

        bo.OnCollisionEnter(Hit(new Vector3(0, -6, 0)));

        Assert.True(soundBeforeEvent);
        Assert.True(nothingShownBeforeEvent);
        var sparks = stage.Rt.FindObject("Sparks")!;
        Assert.Equal(go.Transform.Position, sparks.Transform.Position);
        Assert.Equal(go.Transform.Rotation, sparks.Transform.Rotation);
        var pieces = bo.FragmentsInstance!;
        Assert.Null(pieces.Parent);
        Assert.Equal(go.Transform.Position, pieces.Transform.Position);
        Assert.Equal(go.Transform.Rotation, pieces.Transform.Rotation);
        Assert.Equal(new Vector3(2, 0.2f, 1), pieces.Transform.LocalScale);
        Assert.All(go.Children, c => Assert.False(c.ActiveSelf));
        Assert.True(go.ActiveSelf);

        // Removal shows after a frame: the model child, the collider and the body are gone, while
        // "Glint" remains a child and the sound plays on.
        stage.Frames(1);
        Assert.Null(go.Find("object"));
        Assert.NotNull(go.Find("Glint"));
        Assert.Null(go.GetComponent<Collider>());
        Assert.Null(go.GetComponent<Rigidbody>());
        var source = go.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);

        stage.Run(0.6);
        Assert.True(sparks.IsDestroyed);
        Assert.False(go.IsDestroyed);

        // Brings the total to about 2.1 s since the break, just past the default wait.
        stage.Run(1.5);
        Assert.True(go.IsDestroyed);
        Assert.True(pieces.IsDestroyed);
        Assert.False(source.IsPlaying); // the sound goes with the platform
    }

    /// <summary>
    /// A positive wait removes platform and pieces together after that many seconds. Zero or less
    /// removes the platform alone after 1 s, and the pieces stay.
    /// </summary>
    [Theory]
    // waitForDestroy, seconds until the platform goes, pieces stay
    [InlineData(2f, 2f, false)]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(0f, 1f, true)]
    [InlineData(-1f, 1f, true)]
    public void Break_Ending_FollowsWaitForDestroy(float waitForDestroy, float goneAfter, bool piecesStay)
    {
        var bo = Platform(b => b.waitForDestroy = waitForDestroy);
        bo.triggerBreak();
        var pieces = bo.FragmentsInstance!;

        // Checks 0.1 s before and 0.1 s after the expected moment, so a removal that comes early
        // fails as well as one that comes late.
        stage.Run(goneAfter - 0.1);
        Assert.False(bo.GameObject.IsDestroyed);
        Assert.False(pieces.IsDestroyed);
        stage.Run(0.2);
        Assert.True(bo.GameObject.IsDestroyed);
        Assert.Equal(piecesStay, !pieces.IsDestroyed);
        if (piecesStay)
        {
            stage.Run(5);
            Assert.False(pieces.IsDestroyed);
        }
    }

    [Fact]
    public void TriggerBreak_WithoutModelChild_DoesNothing()
    {
        // "Object" differs from the expected child name only in case, and that is enough to stop
        // the break before any sound, event or effect, even at speed 20.
        var bo = Platform(modelName: "Object");
        var events = CountBreaks(bo);

        bo.OnCollisionEnter(Hit(new Vector3(0, -20, 0)));
        stage.Run(3);

        Assert.Empty(events);
        Assert.False(bo.Broken);
        Assert.NotNull(bo.GameObject.GetComponent<Collider>());
        Assert.NotNull(bo.GameObject.GetComponent<Rigidbody>());
        Assert.Equal(0, stage.RootsNamed("Sparks") + stage.RootsNamed("Pieces"));
        Assert.Empty(stage.Rt.Audio.Played);
    }

    /// <summary>
    /// Without fragments the platform is not removed even after 3 s, past the default wait. It
    /// loses its model, collider and body, and "Glint" stays active, whereas a break with pieces
    /// hides all children at once.
    /// </summary>
    [Fact]
    public void Break_WithoutPiecesOrSound_ReportsAndShowsEffect_PlatformStaysBare()
    {
        var bo = Platform(b => { b.fragments = null; b.shatterSound = null; });
        var events = CountBreaks(bo);

        bo.triggerBreak();
        stage.Run(3);

        Assert.Single(events);
        Assert.Empty(stage.Rt.Audio.Played);
        Assert.Equal(0, stage.RootsNamed("Pieces"));
        Assert.False(bo.GameObject.IsDestroyed);
        Assert.Null(bo.GameObject.Find("object"));
        Assert.True(bo.GameObject.Find("Glint")!.ActiveSelf);
        Assert.Null(bo.GameObject.GetComponent<Collider>());
        Assert.Null(bo.GameObject.GetComponent<Rigidbody>());
        Assert.Equal(0, stage.Rt.ExceptionCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MouseDown_BreaksOnlyWhenAllowed(bool mouseClickDestroy)
    {
        var bo = Platform(b => b.mouseClickDestroy = mouseClickDestroy);
        bo.OnMouseDown();
        Assert.Equal(mouseClickDestroy, bo.Broken);
    }

    [Fact]
    public void TwoHardContactsInOneStep_BreakOnce()
    {
        var bo = Platform();
        var events = CountBreaks(bo);

        // No frame passes between the first two hits, and one passes before the third. Repeats
        // therefore have to be ignored both within a step and after the collider has been removed.
        bo.OnCollisionEnter(Hit(new Vector3(0, -8, 0)));
        bo.OnCollisionEnter(Hit(new Vector3(0, -9, 0)));
        stage.Frames(1);
        bo.OnCollisionEnter(Hit(new Vector3(0, -9, 0)));
        stage.Frames(1);

        Assert.Single(events);
        Assert.Equal(1, stage.RootsNamed("Pieces"));
        Assert.Equal(1, stage.RootsNamed("Sparks"));
        Assert.Single(stage.Rt.Audio.Played);
    }
}
