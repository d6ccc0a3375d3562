using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Core;

/// <summary>Fills the splash screen's bar over the splash wait, in real time, so the player sees the game getting ready.</summary>
public sealed class SplashProgress : Behaviour
{
    public SplashControler? Splash;
    public Image? Bar;

    protected override void Update()
    {
        if (Splash?.SplashStartedAt is { } started && Bar != null)
        {
            Bar.FillAmount = (float)((Time.RealTime - started) / SplashControler.SplashSeconds);
        }
    }
}
