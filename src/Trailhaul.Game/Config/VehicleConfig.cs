/*
 * Binds the trucks' blocks and the garage rating data of a merged configuration document to typed
 * values, once, when the object is built. Read is the way in: the private constructor loops over
 * the trucks, taking the driving settings from a block such as "truck1" and the bar ratings from
 * "ratings.truck1", then reads four reference ranges. Scalars go to the document with their
 * bounds, while lists and ranges go with a parser that returns null for an unacceptable node, and
 * a fallback. A truck's suspension mount height is not configured but derived from other values.
 * Truck numbers are 1-based for callers and clamped on lookup, while the lists are 0-based.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Trailhaul.Platform.Config;
using Trailhaul.Platform.Vehicles;

namespace Trailhaul.Game.Config;

/// <summary>The four ratings of a truck's garage bars, 0 to 100.</summary>
public sealed record TruckRatings(int Speed, int Acceleration, int Handling, int Grip);

/// <summary>A figure's reference range: <see cref="Zero"/> rates 0 and <see cref="Full"/> rates 100 (either way round).</summary>
public sealed record RatingRange(double Zero, double Full)
{
    /// <summary>
    /// Dividing by the signed span lets one formula serve both directions: with Zero 30 and Full
    /// 10, a figure of 15 gives 100 * -15 / -20 = 75. Figures beyond either end clamp to 0 or 100.
    /// Zero and Full must differ or the division has no span; ReadRange rejects equal pairs for
    /// that reason.
    /// </summary>
    public double Rate(double figure) => Math.Clamp(100.0 * (figure - Zero) / (Full - Zero), 0.0, 100.0);
}

/// <summary>
/// The trucks' blocks of vehicles.jsonc, bound to typed settings. A value that is missing, not a number or
/// out of its range logs a line naming it and takes that truck's built-in value.
/// </summary>
public sealed class VehicleConfig
{
    public const int TruckCount = 4;

    private VehicleConfig(ConfigDocument document)
    {
        var trucks = new VehicleSettings[TruckCount];
        var ratings = new TruckRatings[TruckCount];
        // Both arrays are filled in the same pass so that index i means the same truck in each; i
        // + 1 turns it into the number used in the block names.
        for (var i = 0; i < TruckCount; i++)
        {
            trucks[i] = ReadTruck(document, BlockName(i + 1));
            ratings[i] = ReadRatings(document, $"ratings.{BlockName(i + 1)}");
        }

        Trucks = trucks;
        Ratings = ratings;
        SpeedRange = ReadRange(document, "ratings.ranges.speed");
        AccelerationRange = ReadRange(document, "ratings.ranges.acceleration");
        HandlingRange = ReadRange(document, "ratings.ranges.handling");
        GripRange = ReadRange(document, "ratings.ranges.grip");
    }

    /// <summary>Truck 1 first.</summary>
    public IReadOnlyList<VehicleSettings> Trucks { get; }

    /// <summary>The garage bars of truck 1 to 4.</summary>
    public IReadOnlyList<TruckRatings> Ratings { get; }

    /// <summary>Top speed in km/h.</summary>
    public RatingRange SpeedRange { get; }

    /// <summary>0 to 60 km/h in seconds.</summary>
    public RatingRange AccelerationRange { get; }

    /// <summary>Turning circle in metres.</summary>
    public RatingRange HandlingRange { get; }

    /// <summary>Skid-pad lateral grip in g.</summary>
    public RatingRange GripRange { get; }

    /// <summary>
    /// Takes the 1-based number, so 1 gives "truck1". The same name keys the settings block and,
    /// behind "ratings.", the bar ratings.
    /// </summary>
    public static string BlockName(int truck) => "truck" + truck;

    public static VehicleConfig Read(ConfigDocument document) => new(document);

    /// <summary>Truck <paramref name="truck"/> (1..4).</summary>
    public VehicleSettings Truck(int truck) => Trucks[Math.Clamp(truck, 1, TruckCount) - 1];

    private static VehicleSettings ReadTruck(ConfigDocument d, string block)
    {
        // Prefixes the truck's block and narrows to float; a dotted key such as
        // "suspension.travel" reaches into a nested object.
        float F(string key, double min, double max = double.MaxValue) => (float)d.Number($"{block}.{key}", min, max);

        // These seven are read ahead of the initializer because the mount height and wheel layout
        // are worked out from them.
        var mass = F("mass", 100, 200_000);
        var com = F("centerOfMassHeight", 0.1, 5);
        var wheelBase = F("wheelBase", 0.5, 20);
        var track = F("track", 0.5, 5);
        var radius = F("wheelRadius", 0.1, 2);
        var travel = F("suspension.travel", 0.05, 2);
        var frequency = F("suspension.frequency", 0.5, 5);
        // Static deflection of a spring under gravity, g / (2πf)², which does not depend on mass:
        // 1.5 Hz gives 9.81 / 88.8, about 0.11 m. A softer spring sags more and so lowers the
        // mount.
        var sag = 9.81f / MathF.Pow(2f * MathF.PI * frequency, 2f);

        // The ray starts at the mount; at rest the wheel hangs travel - sag below it, touching the ground.
        var mountHeight = radius + travel - sag - com;
        var flags = d.Read($"{block}.wheels", "a list of 4 wheels, each with steered, driven and handbrake true or false", ParseWheels, Array.Empty<bool[]>());
        var mounts = VehicleSettings.TwoAxles(wheelBase, track, mountHeight);
        var wheels = new List<WheelSettings>(mounts.Count);
        // Flags pair with mounts by position, so the list in the file must follow the order
        // TwoAxles returns. The second bound matters when flags is the empty fallback: the truck
        // then gets no wheels instead of an index error.
        for (var i = 0; i < mounts.Count && i < flags.Length; i++)
        {
            // The indexes follow the order ParseWheels stores: steered, driven, handbrake.
            wheels.Add(mounts[i] with { Steered = flags[i][0], Driven = flags[i][1], Handbrake = flags[i][2] });
        }

        return new VehicleSettings
        {
            Name = d.String($"{block}.name"),
            Mass = mass,
            CenterOfMassHeight = com,
            WheelBase = wheelBase,
            Track = track,
            WheelRadius = radius,
            WheelWidth = F("wheelWidth", 0.05, 2),
            BodySize = new Vector3(F("body.width", 0.5, 5), F("body.height", 0.5, 6), F("body.length", 1, 25)),
            BodyClearance = F("body.clearance", 0.05, 2),
            Wheels = wheels,
            SuspensionTravel = travel,
            SpringFrequency = frequency,
            DampingRatio = F("suspension.dampingRatio", 0.05, 2),
            BumpStopStiffness = F("suspension.bumpStop", 1, 50),
            AntiRoll = F("suspension.antiRoll", 0, 5),
            RollHeight = F("suspension.rollHeight", 0, 1),
            IdleRpm = F("engine.idleRpm", 100, 5000),
            PeakTorqueRpm = F("engine.peakTorqueRpm", 200, 15000),
            MaxRpm = F("engine.maxRpm", 500, 20000),
            PeakTorque = F("engine.peakTorque", 1, 50_000),
            PowerKw = F("engine.powerKw", 1, 5000),
            Efficiency = F("engine.efficiency", 0.1, 1),
            GearRatios = d.Read($"{block}.gearbox.ratios", "a list of gear ratios above 0, each lower than the last", ParseRatios, Array.Empty<float>()),
            ReverseRatio = F("gearbox.reverse", 0.1, 100),
            ShiftSeconds = F("gearbox.shiftSeconds", 0, 3),
            Grip = F("tyres.grip", 0.05, 3),
            PeakSlipRatio = F("tyres.peakSlipRatio", 0.01, 1),
            PeakSlipAngleDegrees = F("tyres.peakSlipAngle", 0.5, 45),
            SlideGrip = F("tyres.slideGrip", 0.1, 1),
            LoadSensitivity = F("tyres.loadSensitivity", 0, 1),
            BrakeForce = F("brakes.force", 0, 5_000_000),
            HandbrakeForce = F("brakes.handbrake", 0, 5_000_000),
            DragCoefficient = F("resistance.drag", 0, 100),
            RollingResistance = F("resistance.rolling", 0, 1),
            MaxSteerDegrees = F("steering.maxDegrees", 1, 80),
            SteerLateralG = F("steering.lateralG", 0.05, 3),
            SteerRampSeconds = F("steering.rampSeconds", 0.01, 5),
            SteerReturnSeconds = F("steering.returnSeconds", 0.01, 5),
            TopSpeedKmh = F("topSpeedKmh", 1, 1000),
            BrakingDistance60 = F("brakingDistance60", 1, 1000),
        };
    }

    /// <summary>
    /// Accepts the list whole or not at all: one bad wheel returns null, so no truck ends up with
    /// partly read flags.
    /// </summary>
    private static bool[][]? ParseWheels(JsonNode node)
    {
        if (node is not JsonArray list || list.Count != 4)
        {
            return null;
        }

        var flags = new bool[list.Count][];
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not JsonObject wheel || Flag(wheel, "steered") is not { } steered
                || Flag(wheel, "driven") is not { } driven || Flag(wheel, "handbrake") is not { } handbrake)
            {
                return null;
            }

            flags[i] = [steered, driven, handbrake];
        }

        // At least one wheel must be driven, otherwise the engine would have nothing to turn; a
        // list with none is refused like a malformed one.
        return flags.Any(f => f[1]) ? flags : null;
    }

    /// <summary>
    /// Null means missing or not a JSON boolean, which keeps it apart from a real false; the text
    /// "true" or the number 1 also gives null.
    /// </summary>
    private static bool? Flag(JsonObject wheel, string key) =>
        wheel[key] is JsonValue v && v.TryGetValue<bool>(out var b) ? b : null;

    private static float[]? ParseRatios(JsonNode node)
    {
        if (node is not JsonArray list || list.Count == 0)
        {
            return null;
        }

        var ratios = new float[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            // Ratios must lie above 0 and up to 100 and fall from gear to gear: 4, 2.5, 1 passes,
            // while 4, 4, 1 is refused at the second entry. The i > 0 test comes first because the
            // first gear has no predecessor.
            if (ConfigDocument.AsDouble(list[i]) is not { } r || r <= 0 || r > 100 || (i > 0 && r >= ratios[i - 1]))
            {
                return null;
            }

            ratios[i] = (float)r;
        }

        return ratios;
    }

    private static TruckRatings ReadRatings(ConfigDocument d, string block) => new(
        d.Int($"{block}.speed", 0, 100),
        d.Int($"{block}.acceleration", 0, 100),
        d.Int($"{block}.handling", 0, 100),
        d.Int($"{block}.grip", 0, 100));

    /// <summary>
    /// Either order of the two numbers is valid, since a smaller figure can be the better one;
    /// equal numbers are refused because Rate divides by their difference. The fallback of 0 to 1
    /// keeps that difference nonzero too.
    /// </summary>
    private static RatingRange ReadRange(ConfigDocument d, string key) =>
        d.Read(key, "two different numbers [zero, full]", static n =>
            n is JsonArray { Count: 2 } a && ConfigDocument.AsDouble(a[0]) is { } zero && ConfigDocument.AsDouble(a[1]) is { } full && zero != full
                ? new RatingRange(zero, full)
                : null, new RatingRange(0, 1));
}
