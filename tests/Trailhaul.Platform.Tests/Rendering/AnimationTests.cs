/*
 * Plays procedural clips on small scenes and checks the poses after a counted number of frames.
 * Clips find child objects by name and move things relative to their rest pose, so the tests
 * compare against positions set before playing. Fox() builds the four-legged fixture and hands its
 * engine to the test, which must dispose it. The frame counts rest on sixty frames to a second of
 * game time.
 */
using System.Numerics;
using Trailhaul.Platform.Animations;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Tests.Drawing;

public sealed class AnimationTests
{
    private static (Engine Engine, Animation Animation, SceneObject Fox) Fox()
    {
        var engine = new Engine();
        var fox = engine.CreateObject("Fox");
        // A rest position away from the origin shows whether a clip adds to the rest pose or
        // overwrites it.
        fox.Transform.LocalPosition = new Vector3(5f, 0f, 2f);
        foreach (var leg in new[] { "LegFL", "LegFR", "LegBL", "LegBR" })
        {
            fox.CreateChild("Body").CreateChild(leg).Transform.LocalPosition = new Vector3(0.2f, 0.3f, 0.1f);
        }

        var animation = fox.AddComponent<Animation>();
        animation.AddClip(ProceduralClips.Run()).AddClip(ProceduralClips.Death(seconds: 0.5f));
        engine.RunFrames(1);
        return (engine, animation, fox);
    }

    [Fact]
    public void LoopingClipMovesNamedChildrenAroundTheirRestPoseUntilReplaced()
    {
        var (engine, animation, fox) = Fox();
        using var _ = engine;
        var leg = fox.FindDescendant("LegFL")!.Transform;
        var back = fox.FindDescendant("LegBL")!.Transform;

        Assert.True(animation.Play("run"));
        // Six frames are 0.1 s, enough for the leg to have left its rest rotation.
        engine.RunFrames(6);
        Assert.True(animation.IsPlayingClip("run"));
        Assert.NotEqual(Quaternion.Identity, leg.LocalRotation);

        // Diagonal pairs swing opposite ways; the legs stay where the scene put them.
        Assert.True(Vector3.Transform(Vector3.UnitY, leg.LocalRotation).Z * Vector3.Transform(Vector3.UnitY, back.LocalRotation).Z < 0f);
        Assert.Equal(new Vector3(0.2f, 0.3f, 0.1f), leg.LocalPosition);
        Assert.True(fox.Transform.LocalPosition.Y >= 0f && fox.Transform.LocalPosition.X == 5f);

        engine.RunFrames(600);
        Assert.True(animation.IsPlaying);
        // After ten more seconds the height is still within one bob; a clip that added to the
        // current height instead of the rest height could drift out of this range.
        Assert.InRange(fox.Transform.LocalPosition.Y, 0f, 0.061f);
    }

    [Fact]
    public void OnceClipPlaysToItsEndHoldsItsLastPoseAndStops()
    {
        var (engine, animation, fox) = Fox();
        using var _ = engine;
        animation.Play("run");
        engine.RunFrames(10);
        Assert.True(animation.Play("death"));
        // Fifteen frames are 0.25 s, half of the 0.5 s clip, so it must still be playing.
        engine.RunFrames(15);
        Assert.True(animation.IsPlaying);

        // Now 0.75 s have passed since Play, beyond the clip's end.
        engine.RunFrames(30);
        Assert.False(animation.IsPlaying);
        // The time stops at the clip's length and does not run on to 0.75.
        Assert.Equal(0.5f, animation.ClipTime);

        // Lying on its side, a little lower, from the pose the scene gave it (not the run's last bob).
        var up = Vector3.Transform(Vector3.UnitY, fox.Transform.LocalRotation);
        // After a quarter turn the object's own up axis has no height left; the 3 is the number of
        // decimal places compared.
        Assert.Equal(0f, up.Y, 3);
        Assert.Equal(new Vector3(5f, -0.1f, 2f), fox.Transform.LocalPosition);
        // A finished clip must neither slip back to the rest pose nor sink further.
        engine.RunFrames(30);
        Assert.Equal(new Vector3(5f, -0.1f, 2f), fox.Transform.LocalPosition);
    }

    [Fact]
    public void UnknownClipIsLoggedOnceAndChangesNothing()
    {
        var (engine, animation, _) = Fox();
        using var e = engine;
        animation.Play("run");
        // Counted after the valid Play, so that Skip leaves only the lines caused by the two
        // failing calls.
        var start = engine.Log.Since(0).Count;

        Assert.False(animation.Play("fly"));
        Assert.False(animation.Play("fly"));

        var line = Assert.Single(engine.Log.Since(0).Skip(start));
        Assert.Equal("Animation on Fox has no clip \"fly\"; known clips: run, death.", line.Message);
        Assert.True(animation.IsPlayingClip("run"));
    }

    [Fact]
    public void ClipsRunInGameTimeSoAPausedGamePausesThem()
    {
        var (engine, _, _) = Fox();
        using var e = engine;
        var wheel = engine.CreateObject("Truck").CreateChild("WheelFL");
        // AddClip returns the Animation itself, so spin is the component and not the clip.
        var spin = wheel.Parent!.AddComponent<Animation>().AddClip(ProceduralClips.Spin("spin", 360f, "WheelFL"));
        engine.RunFrames(1);
        spin.Play("spin");
        engine.RunFrames(15);
        var turned = wheel.Transform.LocalRotation;
        // At 360 degrees a second, 15 frames turn the wheel 90 degrees about X, which carries the
        // up axis onto Z, and Asin(1) gives 90. The clamp keeps rounding just beyond 1 from
        // turning Asin into NaN. The var pattern matches every value and only names z, so the 0
        // branch is not taken.
        Assert.Equal(90f, Vector3.Transform(Vector3.UnitY, turned).Z is var z ? MathF.Asin(Math.Clamp(z, -1f, 1f)) * 180f / MathF.PI : 0f, 1f);

        // Frames still run at scale 0, but game time stands still, so the rotation must stay
        // exactly equal.
        engine.Time.TimeScale = 0f;
        engine.RunFrames(30);
        Assert.Equal(turned, wheel.Transform.LocalRotation);
    }
}
