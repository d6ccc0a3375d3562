/*
 * Puts the registry behind SingleInstance<T> through its rules, using a small behaviour that
 * claims the slot when it wakes. Make sets the rule right after the component is added, and the
 * claim follows in Awake during the next Step, so a test has to step before it reads Value. Value
 * answers for one engine at a time, so creating or stepping an engine changes what it returns.
 */
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Tests;

public class SingleInstanceTests
{
    [Theory]
    [InlineData(InstanceRule.LatestWins, 1)]
    [InlineData(InstanceRule.FirstStays, 0)]
    public void OfTwoLiveInstancesTheRuleChoosesOneAndADestroyedOneReadsAsNull(InstanceRule rule, int winner)
    {
        using var engine = new Engine();
        // The first claims an empty slot, which works under both rules. The second then takes over
        // under LatestWins (winner 1) or is refused under FirstStays (winner 0).
        var made = new[] { Make(engine, "a", rule), Make(engine, "b", rule) };
        engine.Step(1f / 60f);

        Assert.Same(made[winner], SingleInstance<Registered>.Value);
        Assert.True(made[0].Claimed);
        Assert.Equal(rule == InstanceRule.LatestWins, made[1].Claimed);

        engine.Destroy(made[winner].Object);
        engine.Step(1f / 60f);
        // Gone is gone: the other one does not take over unless it claims again.
        Assert.Null(SingleInstance<Registered>.Value);

        var late = Make(engine, "c", rule);
        engine.Step(1f / 60f);
        Assert.Same(late, SingleInstance<Registered>.Value);
    }

    [Fact]
    public void EachEngineHasItsOwnInstanceAndTheOneWhoseFrameRunsIsAsked()
    {
        using var first = new Engine();
        var one = Make(first, "one", InstanceRule.LatestWins);
        first.Step(1f / 60f);
        using var second = new Engine();
        // A new engine is the one asked from its creation on, so Value is null although the first
        // engine still holds its instance.
        Assert.Null(SingleInstance<Registered>.Value);

        var two = Make(second, "two", InstanceRule.LatestWins);
        second.Step(1f / 60f);
        Assert.Same(two, SingleInstance<Registered>.Value);

        first.Step(1f / 60f);
        Assert.Same(one, SingleInstance<Registered>.Value);
        Assert.Same(one, first.Instances.Get<Registered>());
        Assert.Same(two, second.Instances.Get<Registered>());
    }

    [Fact]
    public void ReleasingFromOnDestroyClearsOnlyItsOwnRegistration()
    {
        using var engine = new Engine();
        var kept = Make(engine, "kept", InstanceRule.LatestWins);
        engine.Step(1f / 60f);
        var other = engine.CreateObject("other").AddComponent<Registered>();
        // With no rule set, this one has never claimed, so releasing it must leave the holder in
        // place.
        SingleInstance<Registered>.Release(other);
        Assert.Same(kept, SingleInstance<Registered>.Value);

        SingleInstance<Registered>.Release(kept);
        Assert.Null(SingleInstance<Registered>.Value);
    }

    private static Registered Make(Engine engine, string name, InstanceRule rule)
    {
        var r = engine.CreateObject(name).AddComponent<Registered>();
        r.Rule = rule;
        return r;
    }

    private sealed class Registered : Behaviour
    {
        /// <summary>
        /// Null makes Awake skip the claim.
        /// </summary>
        public InstanceRule? Rule { get; set; }

        public bool Claimed { get; private set; }

        protected override void Awake()
        {
            if (Rule is { } rule)
            {
                Claimed = SingleInstance<Registered>.Claim(this, rule);
            }
        }
    }
}
