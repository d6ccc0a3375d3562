using System.Reflection;
using Trailhaul.Game.Core;
using Trailhaul.Game.Tests.Support;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Core;

public class ButtonWiringTests
{
    // Scripts click a button by the operation it runs, so every wiring label must be the class and the
    // public method it calls, as a maintainer reads them in the behaviour.
    [Theory]
    [InlineData(SceneNames.Splash)]
    [InlineData(SceneNames.MainMenu)]
    [InlineData(SceneNames.FirstScene)]
    [InlineData(SceneNames.SecondScene)]
    [InlineData(SceneNames.Pause)]
    public void EveryWiredButtonIsLabelledWithThePublicOperationItCalls(string scene)
    {
        using var game = GameHarness.Launch();
        game.Frames();
        game.Engine.Scenes.LoadScene(scene);
        game.Frames(2);
        Assert.Equal(scene, game.ActiveScene);

        var labels = game.Engine.GameWorld.AllObjects()
            .Select(o => o.GetComponent<Button>())
            .OfType<Button>()
            .SelectMany(b => Enumerable.Range(0, b.OnClick.PersistentCount).Select(b.OnClick.GetPersistentLabel))
            .ToList();

        Assert.NotEmpty(labels);
        var gameTypes = typeof(TrailhaulGame).Assembly.GetTypes();
        Assert.All(labels, label =>
        {
            var parts = label.Split('.');
            Assert.Equal(2, parts.Length);
            var owner = Assert.Single(gameTypes, t => t.Name == parts[0]);
            Assert.NotNull(owner.GetMethod(parts[1], BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes));
        });
    }
}
