/*
 * Drives the tween system through an Engine and checks where objects end up and how often
 * completions run. A typical test creates an object, starts tweens through engine.Tweens, advances
 * time with RunFrames, RunFor or Step, and reads the transform or rectangle back. The easing test
 * differs: it calls Easing.Apply directly and needs no engine. Run lengths are picked to stop
 * shortly before or after a tween's delay or end, so changing a duration means changing them as
 * well.
 */
using System.Numerics;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tweens;

namespace Trailhaul.Platform.Tests;

public class TweenTests
{
    private const float Frame = 1f / 60;

    public static TheoryData<TweenProperty, Ease> PropertiesAndEases()
    {
        var data = new TheoryData<TweenProperty, Ease>();
        foreach (var property in new[] { TweenProperty.LocalPosition, TweenProperty.LocalScale, TweenProperty.AnchoredPosition })
        {
            // Enum.GetValues picks up a newly declared ease without an edit here, whereas the
            // properties above are a list kept by hand.
            foreach (var ease in Enum.GetValues<Ease>())
            {
                data.Add(property, ease);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(PropertiesAndEases))]
    public void ATweenLandsExactlyOnItsEndAfterItsDuration(TweenProperty property, Ease ease)
    {
        using var engine = new Engine();
        var target = engine.CreateObject("T");
        var rect = target.AddRect();
        // Fractions such as 0.1 and 0.7 have no exact binary form, so computing start + (end -
        // start) * 1 may miss the end by a rounding step. The exact comparison below would expose
        // a tween that finished that way.
        target.Transform.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
        target.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
        rect.AnchoredPosition = new Vector2(0.1f, -7.3f);
        var end = new Vector3(0.7f, -1.9f, 3.3f);
        var completions = 0;
        var tween = property switch
        {
            TweenProperty.LocalPosition => engine.Tweens.Move(target, end, 0.5f),
            TweenProperty.LocalScale => engine.Tweens.Scale(target, end, 0.5f),
            _ => engine.Tweens.MoveRect(target, new Vector2(end.X, end.Y), 0.5f),
        };
        tween.SetEase(ease).OnComplete(() => completions++);
        // An anchored position has no Z, so end.Z is filled in and one Vector3 comparison serves
        // all three properties.
        Vector3 Read() => property switch
        {
            TweenProperty.LocalPosition => target.Transform.LocalPosition,
            TweenProperty.LocalScale => target.Transform.LocalScale,
            _ => new Vector3(rect.AnchoredPosition, end.Z),
        };

        // The tween lasts 0.5 s, which is 30 frames at 1/60 s each: 28 frames reach about 0.467 s
        // and stop short, and the four after them reach about 0.533 s.
        engine.RunFrames(28);
        Assert.NotEqual(end, Read());
        Assert.False(tween.IsDone);
        Assert.Equal(0, completions);

        engine.RunFrames(4);
        Assert.Equal(end, Read());
        Assert.True(tween.IsDone);
        // The extra frames would expose a completion that ran a second time.
        engine.RunFrames(30);
        Assert.Equal(1, completions);
        Assert.False(engine.Tweens.IsTweening(target));
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.Spring)]
    public void EveryEaseStartsAtNoughtAndEndsExactlyAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0f), 6);
        Assert.Equal(1f, Easing.Apply(ease, 1f));
        Assert.Equal(1f, Easing.Apply(ease, 1.5f));
        // Input outside 0 to 1 gives the same result as the nearer end.
        Assert.Equal(0f, Easing.Apply(ease, -1f), 6);
        var samples = Enumerable.Range(0, 101).Select(i => Easing.Apply(ease, i / 100f)).ToList();
        Assert.All(samples, v => Assert.True(float.IsFinite(v)));
        // Checks both directions at once: Spring must overshoot one somewhere among the 101
        // samples, and the other eases must not. The 0.001 leaves room for rounding.
        Assert.Equal(ease == Ease.Spring, samples.Any(v => v > 1.001f));
    }

    [Fact]
    public void APunchSwingsOutToThePunchScaleAndSettlesWhereItBegan()
    {
        using var engine = new Engine();
        var target = engine.CreateObject("Dialog");
        var completions = 0;
        engine.Tweens.PunchScale(target, new Vector3(1.5f, 1.5f, 1f), 1f).OnComplete(() => completions++);
        var xs = new List<float>();
        // Seventy frames of 1/60 s make about 1.17 s, so the one-second punch has finished before
        // the final checks.
        for (var i = 0; i < 70; i++)
        {
            engine.Step(Frame);
            xs.Add(target.Transform.LocalScale.X);
            Assert.Equal(1f, target.Transform.LocalScale.Z);
        }

        // Frames sample the swing at intervals and can miss its very top, hence a range below 1.5.
        Assert.InRange(xs.Max(), 1.47f, 1.5f);
        Assert.True(xs.Min() < 1f, "a punch swings back past its resting scale");
        Assert.Equal(Vector3.One, target.Transform.LocalScale);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void CancellingByIdStopsTheTweenWithoutItsCompletion()
    {
        using var engine = new Engine();
        var target = engine.CreateObject("T");
        var done = 0;
        var tween = engine.Tweens.Move(target, new Vector3(10, 0, 0), 1f).OnComplete(() => done++);
        var other = engine.Tweens.Scale(target, new Vector3(2, 2, 2), 1f);
        engine.RunFor(0.5);
        var halfway = target.Transform.LocalPosition;

        // Cancel reports whether it stopped a live tween, so a repeated id and an unknown one both
        // give false.
        Assert.True(engine.Tweens.Cancel(tween.Id));
        Assert.False(engine.Tweens.Cancel(tween.Id));
        Assert.False(engine.Tweens.Cancel(987654));
        engine.RunFor(1);

        Assert.Equal(halfway, target.Transform.LocalPosition);
        Assert.InRange(halfway.X, 4.5f, 5.5f);
        Assert.Equal(0, done);
        Assert.Equal(new Vector3(2, 2, 2), target.Transform.LocalScale);
        // The scale tween ran to its end after the move was cancelled, and a finished tween can't
        // be cancelled.
        Assert.False(engine.Tweens.Cancel(other.Id));
    }

    [Fact]
    public void TweensDieWithTheirObject()
    {
        using var engine = new Engine();
        var parent = engine.CreateObject("Parent");
        var child = parent.CreateChild("Child");
        var done = 0;
        engine.Tweens.Move(child, Vector3.One, 1f).OnComplete(() => done++);
        engine.Tweens.Scale(parent, Vector3.Zero, 1f).OnComplete(() => done++);
        engine.RunFor(0.25);

        // Only the parent is destroyed; the child's tween must stop with it, and neither
        // completion may run.
        parent.Destroy();
        engine.RunFor(2);

        Assert.Equal(0, done);
        Assert.False(engine.Tweens.IsTweening(child));
    }

    [Fact]
    public void ADelayedTweenStartsFromWhereItsTargetIsWhenTheDelayEnds()
    {
        using var engine = new Engine();
        var target = engine.CreateObject("T");
        engine.Tweens.Move(target, new Vector3(10, 0, 0), 0.5f).SetDelay(0.5f);
        // Set after the tween is requested but before its delay ends, so the move must run from 4
        // and not from the position at the call.
        target.Transform.LocalPosition = new Vector3(4, 0, 0);

        engine.RunFor(0.45);
        Assert.Equal(new Vector3(4, 0, 0), target.Transform.LocalPosition);
        // Now 0.75 s in, 0.25 s of it moving: halfway from 4 to 10 is 7, inside the range.
        engine.RunFor(0.3);
        Assert.InRange(target.Transform.LocalPosition.X, 5f, 8f);
        engine.RunFor(0.3);
        Assert.Equal(new Vector3(10, 0, 0), target.Transform.LocalPosition);
    }

    [Fact]
    public void ACompletionThatChainsTheNextTweenOrFailsIsHandled()
    {
        using var engine = new Engine();
        var target = engine.CreateObject("T");
        // The second move starts inside the first one's completion, and its own completion throws.
        // The exception must end up in the log and not escape from RunFor.
        engine.Tweens.Move(target, new Vector3(1, 0, 0), 0.2f).OnComplete(() =>
            engine.Tweens.Move(target, new Vector3(1, 1, 0), 0.2f).OnComplete(() => throw new InvalidOperationException("done broke")));

        engine.RunFor(1);

        Assert.Equal(new Vector3(1, 1, 0), target.Transform.LocalPosition);
        Assert.True(engine.Log.Contains("Tween completion on 'T' failed"));
    }
}
