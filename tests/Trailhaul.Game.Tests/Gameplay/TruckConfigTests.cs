/*
 * Follows truck settings from the configuration to a standing vehicle. The first two tests bind
 * them through GameConfig and read the warnings back from a GameLog: the defaults must give none,
 * and a bad override exactly one, with the default used instead. SettingsComparer lets the
 * override test compare whole trucks by value. The last test hands one truck's settings to the
 * factory and lets the physics settle it.
 */
using Trailhaul.Game.Config;
using Trailhaul.Game.Gameplay;
using Trailhaul.Platform;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Game.Tests.Gameplay;

public class TruckConfigTests
{
    [Fact]
    public void TheTrucksBindFromTheirBlocksWithoutALogLine()
    {
        var log = new GameLog();
        // Both calls write to the same log, so a warning from either one fails the check below.
        var config = GameConfig.Defaults(log).Vehicles;
        var doc = GameConfig.Defaults(log).Document;

        Assert.DoesNotContain(log.Since(0), e => e.Level >= LogLevel.Warning);
        for (var truck = 1; truck <= VehicleConfig.TruckCount; truck++)
        {
            var s = config.Truck(truck);
            var block = VehicleConfig.BlockName(truck);
            Assert.Equal(doc.DefaultNode($"{block}.mass")!.GetValue<double>(), s.Mass, 3);
            Assert.Equal(4, s.Wheels.Count);
            Assert.Contains(s.Wheels, w => w.Driven);
            // The order of the wheels matters: 0 and 1 are a pair across X with 1 on the greater
            // side, and 2 sits behind 0 along Z.
            Assert.Equal(s.WheelBase, s.Wheels[0].Mount.Z - s.Wheels[2].Mount.Z, 4);
            Assert.Equal(s.Track, s.Wheels[1].Mount.X - s.Wheels[0].Mount.X, 4);
        }
    }

    [Theory]
    [InlineData("""{ "truck2": { "mass": -5 } }""", "truck2.mass = -5")]
    [InlineData("""{ "truck2": { "mass": "NaN" } }""", "truck2.mass = \"NaN\"")]
    [InlineData("""{ "truck2": { "wheels": [] } }""", "truck2.wheels = []")]
    [InlineData("""{ "truck2": { "gearbox": { "ratios": [4, 8] } } }""", "truck2.gearbox.ratios = [4,8]")]
    [InlineData("""{ "truck2": { "engine": { "peakTorque": "lots" } } }""", "truck2.engine.peakTorque = \"lots\"")]
    public void ABadTruckValueIsNamedInTheLogAndThatTrucksDefaultIsUsed(string overrideJson, string named)
    {
        var log = new GameLog();
        // The reference defaults get a log of their own, so the log under test holds only what the
        // override caused.
        var defaults = GameConfig.Defaults(new GameLog()).Vehicles;
        var config = GameConfig.FromOverrideText(overrideJson, log).Vehicles;

        var lines = log.Since(0).Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        // Exactly one warning: a rejected list or nested value must not be reported again for its
        // elements or its parent block.
        var line = Assert.Single(lines);
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.Contains("using the default", line, StringComparison.Ordinal);

        // Truck 2 drives exactly as its built-in block says; the others are untouched.
        Assert.Equal(defaults.Truck(2), config.Truck(2), SettingsComparer.Instance);
        Assert.Equal(defaults.Truck(1), config.Truck(1), SettingsComparer.Instance);
    }

    [Fact]
    public void TheFactoryBuildsATruckThatStandsOnItsWheelsAtItsPlace()
    {
        using var engine = new Engine();
        var ground = engine.CreateObject("Ground");
        // The box is 1 high, so a centre at -0.5 puts its top at 0, the height at which the truck
        // is created.
        ground.Transform.Position = new System.Numerics.Vector3(0f, -0.5f, 0f);
        ground.AddComponent<Trailhaul.Platform.Physics.BoxCollider>().Size = new System.Numerics.Vector3(200f, 1f, 200f);
        var settings = GameConfig.Defaults(new GameLog()).Vehicles.Truck(4);
        var truck = TruckFactory.Create(engine, "Truck4", settings, new System.Numerics.Vector3(3f, 0f, 4f), yawDegrees: 90f);
        engine.RunFor(2.0);

        Assert.All(truck.Wheels, w => Assert.True(w.IsGrounded));
        Assert.NotNull(truck.Object.FindDescendant(TruckFactory.ChassisName));
        var p = truck.Transform.Position;
        Assert.Equal(3f, p.X, 1);
        Assert.Equal(4f, p.Z, 1);
        // A yaw of 90 degrees turns the truck from +Z to +X, so the X of its forward vector is 1.
        Assert.Equal(1f, truck.Transform.Forward.X, 2);
        // Settling onto the wheels must not be counted as an impact.
        Assert.Equal(0, truck.Impacts);
    }

    /// <summary>Records compare their lists by reference: compare the wheels and gears by value.</summary>
    private sealed class SettingsComparer : IEqualityComparer<Trailhaul.Platform.Vehicles.VehicleSettings>
    {
        public static readonly SettingsComparer Instance = new();

        /// <summary>
        /// The lists are compared element by element first. The copy of a then takes b's lists, so
        /// the record's own equality sees the same references there and decides on the remaining
        /// values. A null on either side, or on both, is unequal.
        /// </summary>
        public bool Equals(Trailhaul.Platform.Vehicles.VehicleSettings? a, Trailhaul.Platform.Vehicles.VehicleSettings? b) =>
            a != null && b != null && a.Wheels.SequenceEqual(b.Wheels) && a.GearRatios.SequenceEqual(b.GearRatios)
            && a with { Wheels = b.Wheels, GearRatios = b.GearRatios } == b;

        /// <summary>
        /// Equal settings have equal masses, so the hash agrees with Equals; different trucks of
        /// one mass merely collide.
        /// </summary>
        public int GetHashCode(Trailhaul.Platform.Vehicles.VehicleSettings obj) => obj.Mass.GetHashCode();
    }
}
