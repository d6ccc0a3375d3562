/*
 * Measures the four configured trucks with TruckTestPad and holds the results against their own
 * configuration. One test compares top speed, braking and ratings with the stated values, one
 * doubles the mass to show that it matters, and one compares the trucks with each other.
 */
using Trailhaul.Game.Config;
using Trailhaul.Game.Gameplay;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Game.Tests.Gameplay;

/// <summary>The four configured trucks on the test pad: what the configuration promises is what they do.</summary>
public class TruckFiguresTests
{
    /// <summary>
    /// Bound once and shared by all cases, so tests vary a truck through a copy.
    /// </summary>
    private static readonly VehicleConfig Config = GameConfig.Defaults(new GameLog()).Vehicles;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EachTruckMeetsItsConfiguredTopSpeedBrakingAndGarageRatings(int truck)
    {
        var settings = Config.Truck(truck);
        var figures = TruckTestPad.Measure(settings);

        // Top speed may miss by 5 percent either way: 100 km/h accepts 95 to 105. Braking below is
        // one-sided, as stopping shorter is no failure.
        Assert.InRange(figures.TopSpeedKmh, settings.TopSpeedKmh * 0.95f, settings.TopSpeedKmh * 1.05f);
        Assert.True(figures.BrakingDistance60 <= settings.BrakingDistance60, $"stopped from 60 km/h in {figures.BrakingDistance60:F1} m, configured {settings.BrakingDistance60} m");

        // The garage's bars must tell the truth: the configured ratings are these figures through the ranges.
        var measured = figures.Ratings(Config);
        // Trucks count from 1 and the ratings list from 0.
        var stated = Config.Ratings[truck - 1];
        var because = $"measured {measured} from {figures}, configured {stated}";
        Assert.True(Math.Abs(measured.Speed - stated.Speed) <= 1, because);
        Assert.True(Math.Abs(measured.Acceleration - stated.Acceleration) <= 1, because);
        Assert.True(Math.Abs(measured.Handling - stated.Handling) <= 1, because);
        Assert.True(Math.Abs(measured.Grip - stated.Grip) <= 1, because);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheSameTruckAtDoubleMassTakesAtLeastThirtyPercentLongerToSixty(int truck)
    {
        var settings = Config.Truck(truck);
        var normal = TruckTestPad.ZeroTo60(settings);
        // The with expression copies the record, so only the mass changes and the shared
        // configuration keeps its value.
        var heavy = TruckTestPad.ZeroTo60(settings with { Mass = settings.Mass * 2f });

        // Checked before the ratio because an infinite time would pass that comparison.
        Assert.True(float.IsFinite(heavy), "the doubled truck never reached 60 km/h");
        Assert.True(heavy >= normal * 1.3f, $"0-60 km/h in {normal:F2} s, at double mass {heavy:F2} s");
    }

    [Fact]
    public void TheFourTrucksArePlainlyDifferent()
    {
        // These are settings in truck order, not measurements. Zipping the list with itself
        // shifted by one compares neighbours only, which is enough to prove the whole order.
        var figures = Enumerable.Range(1, VehicleConfig.TruckCount).Select(t => Config.Truck(t)).ToList();

        // Heavier each step, the pickup the quickest to turn and the tanker the widest.
        Assert.True(figures.Zip(figures.Skip(1)).All(p => p.First.Mass < p.Second.Mass));
        Assert.True(TruckTestPad.TurningCircle(figures[0]) + 3f < TruckTestPad.TurningCircle(figures[3]));
        Assert.True(TruckTestPad.ZeroTo60(figures[0]) * 2f < TruckTestPad.ZeroTo60(figures[3]));
    }
}
