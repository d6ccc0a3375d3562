using Trailhaul.Desktop.Tests.Support;
using Trailhaul.Platform.Audio;

namespace Trailhaul.Desktop.Tests.Audio;

/// <summary>The UI click of the real window, read straight from the game's mixer (the test is the reader, no sound card needed).</summary>
[Collection(WindowCollection.Name)]
public sealed class ClickSoundTests(XvfbFixture display)
{
    private readonly float[] mix = new float[4096 * AudioMixer.Channels];

    [Fact]
    public void AClickedButtonsSoundReachesTheMixUnderTheMasterVolume()
    {
        _ = display;
        using var window = new TestWindow(privacyAccepted: false);
        window.Frames(3);
        Assert.Equal(0f, Loudest(window));

        // Muted, the click is played through unheard, not saved up for later.
        window.Engine.Audio.MasterVolume = 0f;
        Click(window, "Acceptbtn");
        Assert.Equal(0f, Loudest(window));
        window.Engine.Audio.MasterVolume = 1f;
        Assert.Equal(0f, Loudest(window));

        window.Frames(260);
        Click(window, "TestDrive");
        Assert.InRange(Loudest(window), 0.2f, 1f);
        Assert.Equal(2, window.Host.ClicksPlayed);
    }

    private float Loudest(TestWindow window)
    {
        window.Engine.Audio.Mixer.Mix(mix);
        return mix.Max(MathF.Abs);
    }

    private static void Click(TestWindow window, string name)
    {
        window.Hand.Mouse = window.Find(name).Rect!.ScreenRect.Center;
        window.Hand.MouseDown = true;
        window.Frames(1);
        window.Hand.MouseDown = false;
        window.Frames(1);
    }
}
