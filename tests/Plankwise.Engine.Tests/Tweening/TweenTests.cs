/*
 * Checks the life of a tween: start, delay, loops, pausing, competition with other tweens,
 * destruction of its object, and the exact final value. Most tests call Setup for a child under an
 * offset parent, start tweens on it, step the host and read the property back. Start supplies the
 * theory over property kinds with a tween, a reader and the expected ends. Tweens advance only
 * with the host's frames and follow game time.
 */
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Tweening;
using Plankwise.Engine.UI;
using static Plankwise.Engine.Tests.Core.World;

namespace Plankwise.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// The parent's offset puts the child at (11, 22, 33) in the world but (1, 2, 3) locally, so a
    /// tween that mixes up the two spaces gives wrong numbers.
    /// </summary>
    static (HeadlessHost host, GameObject go) Setup()
    {
        var host = Empty();
        var parent = host.Runtime.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 20, 30);
        var go = host.Runtime.CreateObject("Go", parent);
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        go.Transform.LocalScale = new Vector3(1, 1, 1);
        return (host, go);
    }

    /// <summary>Starts a tween of one property kind and reads that property back as up to three numbers.</summary>
    static (Tween tween, Func<Vector3> read, Vector3 start, Vector3 target) Start(string kind, GameObject go)
    {
        var t = go.Transform;
        var text = go.GetComponent<Text>() ?? go.AddComponent<Text>();
        text.color = new Color(1, 1, 1, 0.25f);
        var rect = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rect.anchoredPosition = new Vector2(5, 6);
        // Shared by the Value tween's callback, which writes it, and the reader, which returns it;
        // it outlives this method through those two lambdas.
        float value = 0;
        switch (kind)
        {
            case "Move": return (Tweens.Move(go, new Vector3(13, 24, 35), 1), () => t.Position, new(11, 22, 33), new(13, 24, 35));
            case "MoveX": return (Tweens.MoveX(go, 15, 1), () => t.Position, new(11, 22, 33), new(15, 22, 33));
            case "MoveY": return (Tweens.MoveY(go, 26, 1), () => t.Position, new(11, 22, 33), new(11, 26, 33));
            case "MoveZ": return (Tweens.MoveZ(go, 29, 1), () => t.Position, new(11, 22, 33), new(11, 22, 29));
            case "MoveLocal": return (Tweens.MoveLocal(go, new Vector3(-1, -2, -3), 1), () => t.LocalPosition, new(1, 2, 3), new(-1, -2, -3));
            case "MoveLocalX": return (Tweens.MoveLocalX(go, 0.3f, 1), () => t.LocalPosition, new(1, 2, 3), new(0.3f, 2, 3));
            case "MoveLocalY": return (Tweens.MoveLocalY(go, 0.7f, 1), () => t.LocalPosition, new(1, 2, 3), new(1, 0.7f, 3));
            case "MoveLocalZ": return (Tweens.MoveLocalZ(go, 3.1f, 1), () => t.LocalPosition, new(1, 2, 3), new(1, 2, 3.1f));
            case "Scale": return (Tweens.Scale(go, new Vector3(0.95f, 1.5f, 0.1f), 1), () => t.LocalScale, Vector3.One, new(0.95f, 1.5f, 0.1f));
            case "Rotate": return (Tweens.Rotate(go, new Vector3(10, 20, 30), 1), () => t.EulerAngles, Vector3.Zero, new(10, 20, 30));
            case "RotateLocal": return (Tweens.RotateLocal(go, new Vector3(30, 20, 10), 1), () => t.LocalEulerAngles, Vector3.Zero, new(30, 20, 10));
            case "RotateZ": return (Tweens.RotateZ(go, 40, 1), () => t.EulerAngles, Vector3.Zero, new(0, 0, 40));
            case "Alpha": return (Tweens.Alpha(text, 0.4f, 1), () => new Vector3(text.Alpha, 0, 0), new(0.25f, 0, 0), new(0.4f, 0, 0));
            case "AnchoredPosition": return (Tweens.AnchoredPosition(rect, new Vector2(7, 0.1f), 1), () => new Vector3(rect.anchoredPosition, 0), new(5, 6, 0), new(7, 0.1f, 0));
            case "AnchoredPositionY": return (Tweens.AnchoredPositionY(rect, 0.3f, 1), () => new Vector3(rect.anchoredPosition, 0), new(5, 6, 0), new(5, 0.3f, 0));
            case "Value": return (Tweens.Value(go, 2, 0.7f, 1, v => value = v), () => new Vector3(value, 0, 0), new(2, 0, 0), new(0.7f, 0, 0));
            default: throw new ArgumentException(kind);
        }
    }

    public static TheoryData<string> Kinds => new()
    {
        "Move", "MoveX", "MoveY", "MoveZ", "MoveLocal", "MoveLocalX", "MoveLocalY", "MoveLocalZ",
        "Scale", "Rotate", "RotateLocal", "RotateZ", "Alpha", "AnchoredPosition", "AnchoredPositionY", "Value",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Tween_EachPropertyKind_GoesHalfWayThenEndsOnItsTarget(string kind)
    {
        var (host, go) = Setup();
        var (tween, read, start, target) = Start(kind, go);
        host.RunFor(0.5);
        var mid = read();
        // With no ease set, half the time must give half the way. For the rotations this means
        // each Euler angle is interpolated separately: (10, 20, 30) is at (5, 10, 15).
        Assert.True(Vector3.Distance(mid, (start + target) / 2) < 1e-3f, $"{kind} half way: {mid}");
        // Brings the total to just over the one-second duration, so that the last frame is certain
        // to be included.
        host.RunFor(0.51);

        Assert.False(tween.IsRunning);
        var end = read();
        // Angles are read back through a quaternion, which costs some precision, so these kinds
        // cannot be compared exactly.
        if (kind.StartsWith("Rotate"))
            Assert.True(Vector3.Distance(end, target) < 1e-3f, $"{kind} end: {end}");
        else if (kind is "Move" or "MoveX" or "MoveY" or "MoveZ")
            Assert.True(Vector3.Distance(end, target) < 1e-5f, $"{kind} end: {end}"); // world placement goes through the parent
        else
            Assert.Equal(target, end); // bit-exact
    }

    [Theory]
    [InlineData("Move")]
    [InlineData("RotateZ")]
    [InlineData("Rotate")]
    public void Tween_OnARootObject_EndsBitExactlyWhereSettingTheTargetPuts(string kind)
    {
        var host = Empty();
        var go = host.Runtime.CreateObject("Root");
        go.Transform.EulerAngles = new Vector3(0, 0, 315);
        // Receives the target through the ordinary setters, so both objects carry the same
        // rounding. It starts with the tweened object's rotation because the Move case compares
        // rotation too.
        var reference = new GameObject("Reference");
        reference.Transform.Rotation = go.Transform.Rotation;
        switch (kind)
        {
            case "Move": Tweens.Move(go, new Vector3(0.1f, 0.2f, 0.3f), 0.3f).SetEase(Ease.OutBack); reference.Transform.Position = new Vector3(0.1f, 0.2f, 0.3f); break;
            // From 315 the nearest equivalent of 0 is 360, yet the final rotation must have
            // exactly the bits that setting 0 gives.
            case "RotateZ": Tweens.RotateZ(go, 0, 0.2f).SetEase(Ease.Spring); reference.Transform.EulerAngles = new Vector3(0, 0, 0); break;
            case "Rotate": Tweens.Rotate(go, new Vector3(10, 20, 30), 0.2f).SetEase(Ease.InOutExpo); reference.Transform.EulerAngles = new Vector3(10, 20, 30); break;
        }
        host.RunFor(0.5);
        Assert.Equal(reference.Transform.Position, go.Transform.Position);
        Assert.Equal(reference.Transform.Rotation, go.Transform.Rotation);
    }

    [Fact]
    public void Tween_StartDelay_WaitsThenStartsFromTheValueAtThatMoment()
    {
        var (host, go) = Setup();
        var tween = Tweens.MoveLocalX(go, 5, 1).SetDelay(0.5f);
        host.RunFor(0.25);
        Assert.Equal(1f, go.Transform.LocalPosition.X);
        // Moves the object while the tween is still waiting. Half a second after the delay it must
        // be at 4, half way from 3 to 5; a start value taken at creation would give 3.
        go.Transform.LocalPosition = new Vector3(3, 2, 3);
        host.RunFor(0.25 + 0.5);
        Assert.Equal(4f, go.Transform.LocalPosition.X, 2);
        host.RunFor(0.5);
        // One more frame covers a finish that rounding pushes just past the summed run times.
        host.Frames(1);
        Assert.False(tween.IsRunning);
        Assert.Equal(5f, go.Transform.LocalPosition.X);
    }

    [Fact]
    public void Tween_Loops_RestartAndPingPongForeverNeverStop()
    {
        var (host, go) = Setup();
        var other = host.Runtime.CreateObject("Other");
        var restart = Tweens.MoveLocalX(go, 2, 1).SetLoopRestart();
        var pingPong = Tweens.MoveLocalX(other, 1, 1).SetLoopPingPong();
        var seen = new List<(float restart, float pingPong)>();
        for (int i = 0; i < 8; i++)
        {
            host.RunFor(0.25);
            seen.Add((go.Transform.LocalPosition.X, other.Transform.LocalPosition.X));
        }
        host.RunFor(100);

        float[] expectRestart = { 1.25f, 1.5f, 1.75f, 1f, 1.25f, 1.5f, 1.75f, 1f };
        float[] expectPingPong = { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f };
        for (int i = 0; i < 8; i++)
        {
            // Every fourth sample falls on the loop boundary, where the tween may show the end (2)
            // or the new start (1), so both pass. The 0.02 tolerance is a little more than one
            // frame's movement of 1/72.
            Assert.True(MathF.Abs(seen[i].restart - expectRestart[i]) < 0.02f || (expectRestart[i] == 1f && MathF.Abs(seen[i].restart - 2f) < 0.02f), $"restart {i}: {seen[i].restart}");
            Assert.Equal(expectPingPong[i], seen[i].pingPong, 0.02f);
        }
        // The extra 100 seconds show that a loop set without a count does not run out.
        Assert.True(restart.IsRunning && pingPong.IsRunning);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(3, 6)]
    public void Tween_PingPongCount_PlaysThatManyTimesEachWayAndEndsAtTheStart(int count, int plays)
    {
        var (host, go) = Setup();
        // One count is a play forth and a play back of 0.5 s each, so a count of 3 makes 6 plays
        // and takes 3 s.
        var tween = Tweens.MoveLocalY(go, 3, 0.5f).SetEase(Ease.OutBack).SetLoopPingPong(count);
        int turns = 0;
        float prev = 2, dir = 0;
        // The time bound ends the loop even if the tween keeps running; the assertion after it
        // then fails.
        while (tween.IsRunning && host.Runtime.Time.Time < 10)
        {
            host.Frames(1);
            float y = go.Transform.LocalPosition.Y, d = MathF.Sign(y - prev);
            // The direction starts at 0, so the first movement counts as a turn, and movements up
            // to 0.001 are ignored. OutBack passes its target and comes back, which adds turns, so
            // the count is only checked from below.
            if (d != 0 && d != dir && MathF.Abs(y - prev) > 1e-3f) { turns++; dir = d; }
            prev = y;
        }
        Assert.False(tween.IsRunning);
        Assert.Equal(plays * 0.5, host.Runtime.Time.Time, 1);
        Assert.Equal(2f, go.Transform.LocalPosition.Y);
        Assert.True(turns >= plays, $"{turns} changes of direction");
    }

    [Fact]
    public void Tween_PingPongCountZero_PlaysOnceForward()
    {
        var (host, go) = Setup();
        // A count of 0 gives neither a return trip nor an endless loop: the object stays at the
        // target instead of going back to 2.
        var tween = Tweens.MoveLocalY(go, 3, 0.5f).SetLoopPingPong(0);
        host.RunFor(1);
        Assert.False(tween.IsRunning);
        Assert.Equal(3f, go.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Tween_SeveralOnOneObject_RunSideBySideAndTheLastStartedDecidesAShared()
    {
        var (host, go) = Setup();
        var x = Tweens.MoveLocalX(go, 4, 0.5f);
        var y = Tweens.MoveLocalY(go, 5, 1f);
        var s = Tweens.Scale(go, new Vector3(2, 2, 2), 0.25f);
        var alpha = Tweens.Alpha(go.AddComponent<Text>(), 0, 0.75f);
        host.RunFor(0.1);
        Tweens.MoveLocalZ(go, 7, 0.2f);
        host.RunFor(0.05);
        // Overlaps the other Z tween, which runs from 0.1 to 0.3 s while this one runs from 0.15
        // to 0.35 s. Both write the same axis, and the later one has to win.
        var late = Tweens.MoveLocalZ(go, -7, 0.2f);
        host.RunFor(1.2);

        // The X, Y and Z tweens share one position, so each must change its own axis and keep what
        // the others wrote.
        Assert.Equal(new Vector3(4, 5, -7), go.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        Assert.Equal(0f, go.GetComponent<Text>()!.Alpha);
        Assert.All(new[] { x, y, s, alpha, late }, t => Assert.False(t.IsRunning));
    }

    [Fact]
    public void Tween_CreatedInUpdate_AdvancesInThatSameFrame()
    {
        var (host, go) = Setup();
        Tween? quick = null;
        var p = go.AddComponent<Core.Probe>();
        // The tween lasts 0.01 s, less than a frame of about 0.0139 s. It can only be finished
        // after this frame if tweens advance after Update; the check on updates keeps later frames
        // from starting another.
        p.onUpdate = self => { if (self.updates == 1) quick = Tweens.MoveLocalZ(self.GameObject, 3.5f, 0.01f).SetEase(Ease.OutBack); };
        host.Frames(1);
        Assert.False(quick!.IsRunning);
        Assert.Equal(3.5f, go.Transform.LocalPosition.Z);

        var slower = Tweens.MoveLocalZ(go, 4.5f, 1f);
        host.Frames(1);
        // It moves one unit in one second, so a single frame moves it by exactly the frame time.
        Assert.Equal(3.5f + Dt, go.Transform.LocalPosition.Z, 4);
    }

    [Fact]
    public void Tween_ObjectDestroyed_StopsSilently()
    {
        var (host, go) = Setup();
        int calls = 0;
        var move = Tweens.MoveLocalX(go, 9, 1);
        var value = Tweens.Value(go, 0, 1, 1, _ => calls++);
        host.RunFor(0.2);
        // Destroys the parent, so the tweens must also stop for an object that goes away along
        // with its ancestor.
        host.Runtime.Destroy(go.Parent);
        host.Frames(1);
        // Counted after one more frame, so a callback during the frame of destruction is allowed
        // but none after it.
        int callsAtDestroy = calls;
        host.RunFor(1);

        Assert.False(move.IsRunning || value.IsRunning);
        Assert.Equal(callsAtDestroy, calls);
        // Stopped tweens must also leave the runtime's list, and stopping must not be logged as an
        // exception.
        Assert.Equal(0, host.Runtime.Tweens.Count);
        Assert.Equal(0, host.Runtime.ExceptionCount);
    }

    [Fact]
    public void Tween_Paused_HoldsStill()
    {
        var (host, go) = Setup();
        Tweens.MoveLocalX(go, 2, 1);
        host.RunFor(0.5);
        float x = go.Transform.LocalPosition.X;
        host.Runtime.Time.TimeScale = 0;
        host.RunFor(3);
        // Exact equality: with game time stopped, not even a rounding error may move the object.
        Assert.Equal(x, go.Transform.LocalPosition.X);
        host.Runtime.Time.TimeScale = 1;
        host.RunFor(0.51);
        Assert.Equal(2f, go.Transform.LocalPosition.X);
    }

    [Fact]
    public void Tween_Spring_OvershootsAndSettlesExactlyOnTheTarget()
    {
        var (host, go) = Setup();
        var text = go.AddComponent<Text>();
        text.color = Color.White.WithAlpha(1);
        Tweens.Alpha(text, 0.4f, 12).SetEase(Ease.Spring).SetDelay(1);
        float lowest = 1;
        // The delay and the 12 s duration end at 13 s. Sampling every frame catches the lowest
        // alpha, which should be about 0.35.
        while (host.Runtime.Time.Time < 13.1) { host.Frames(1); lowest = MathF.Min(lowest, text.Alpha); }
        Assert.True(lowest < 0.4f - 0.04f, $"lowest {lowest}"); // 1 + (0.4 - 1) * 1.084
        Assert.Equal(0.4f, text.Alpha);
    }

    /// <summary>
    /// These curves end at factor 0, so the target is only touched on the way. For Punch the peak
    /// factor is 0.9976, giving 1 - 0.05 * 0.9976 = 0.9501.
    /// </summary>
    [Theory]
    [InlineData(Ease.Punch, 0.95f, 0.1126f)]
    [InlineData(Ease.Shake, 1.01f, 0.25f)]
    public void Tween_PunchAndShake_ReachTheTargetAtTheirPeakAndEndAtTheStart(Ease ease, float target, float peakAt)
    {
        var (host, go) = Setup();
        var tween = Tweens.Scale(go, new Vector3(target, target, target), 1f).SetEase(ease);
        float extreme = 1;
        while (tween.IsRunning)
        {
            host.Frames(1);
            float sx = go.Transform.LocalScale.X;
            // Keeps the value farthest from the starting scale of 1 in either direction, because
            // Punch shrinks the object here while Shake swings both ways.
            if (MathF.Abs(sx - 1) > MathF.Abs(extreme - 1)) extreme = sx;
        }
        Assert.Equal(1f + (target - 1f) * Easing.Evaluate(ease, peakAt), extreme, 3);
        // Returning to the start must be exact, or repeated punches would slowly change the
        // object's size.
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }
}
