/*
 * Turns a TruckLook into simple coloured meshes hung as children under a scene object. Build wraps
 * the look in Measures, which the part methods share; BuildBody then adds the chassis, the body
 * for the truck's kind and the lamps, while Wheels adds four wheels beside the body. The body
 * methods collect shapes in a MeshBuilder and finish through Part, which makes one child with one
 * renderer. Sizes are in metres, and many small offsets keep thin pieces just in front of the
 * surface behind them. ExhaustOutlet and WheelCentre compute positions without building anything.
 */
using System.Numerics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Scenes.Trucks;

/// <summary>
/// The four trucks' low-poly models, built in code under a truck's root object: +Z is ahead, the origin
/// is on the ground midway between the axles. Each part is its own child, so a part can be hidden or
/// swapped, and the wheels are the children "Wheel0".."Wheel3" (front left, front right, rear left, rear
/// right) that the vehicle spins, steers and moves with the suspension.
/// </summary>
public static class TruckModels
{
    /// <summary>
    /// Indexed with the same number as WheelCentre: even entries are left, odd ones right, and the
    /// first two are the front axle. Reordering one without the other would put a wheel in the
    /// wrong place.
    /// </summary>
    public static readonly string[] WheelNames = ["Wheel0", "Wheel1", "Wheel2", "Wheel3"];

    /// <summary>
    /// Builds truck <paramref name="look"/>'s parts under <paramref name="root"/>, whose origin is
    /// <paramref name="originHeight"/> over the ground (a vehicle's root sits at its centre of mass): the
    /// body under a child "Body", the wheels straight under the root where the vehicle poses them.
    /// </summary>
    public static void Build(SceneObject root, TruckLook look, float originHeight = 0f)
    {
        var m = new Measures(look);
        var body = root.CreateChild("Body");
        // Body coordinates are measured from the ground, so the whole body is lowered once here;
        // with originHeight 0.7 the child sits at y -0.7 and its ground plane meets the road
        // again. The wheels are outside this child and subtract the height themselves.
        body.Transform.LocalPosition = new Vector3(0f, -originHeight, 0f);
        BuildBody(body, m);
        Wheels(root, m, originHeight);
    }

    private static void BuildBody(SceneObject root, Measures m)
    {
        var look = m.Look;
        Chassis(root, m);
        switch (look.Kind)
        {
            case TruckKind.Pickup:
                PickupBody(root, m);
                break;
            case TruckKind.BoxTruck:
                CabOver(root, m);
                BoxBody(root, m);
                break;
            case TruckKind.Tipper:
                CabOver(root, m);
                TipperBody(root, m);
                break;
            // Tanker arrives here, and so would a kind added to TruckKind without its own case,
            // which would then be drawn with a tank.
            default:
                CabOver(root, m);
                TankBody(root, m);
                break;
        }

        Lamps(root, m);
    }

    /// <summary>Where the pieces of a truck go, worked out once from its measurements.</summary>
    private sealed class Measures(TruckLook look)
    {
        public TruckLook Look { get; } = look;

        public float HalfWidth => Look.Width / 2f;

        /// <summary>
        /// The ends lie equally far from the origin: a pickup 5.0 long runs from 2.5 to -2.5. The
        /// axles are centred on the same origin, so the front and rear overhangs are equal.
        /// </summary>
        public float Front => Look.Length / 2f;

        public float Rear => -Look.Length / 2f;

        /// <summary>Top of the frame rails, a little above the axles.</summary>
        public float Deck => Look.WheelRadius * 1.35f;

        /// <summary>Where the cab's back wall is: pickups have a bonnet, the cab-over trucks sit right at the front.</summary>
        public float CabBack => Look.Kind == TruckKind.Pickup ? Front - 2.95f : Front - 2.05f;

        public float CabTop => Look.Kind == TruckKind.Pickup ? Look.Height : Look.Height * 0.86f;
    }

    private static void Chassis(SceneObject root, Measures m)
    {
        var look = m.Look;
        var rails = new MeshBuilder();
        var railX = (look.Track / 2f) - 0.45f;
        foreach (var x in new[] { -railX, railX })
        {
            rails.Box(new Vector3(0.16f, 0.22f, look.Length - 0.5f), TruckPalette.Charcoal, new Vector3(x, look.WheelRadius * 0.95f, 0f));
        }

        // Axles between the wheel hubs, so the wheels look carried by something.
        foreach (var z in new[] { look.WheelBase / 2f, -look.WheelBase / 2f })
        {
            rails.Box(new Vector3(look.Track - 0.2f, 0.12f, 0.12f), TruckPalette.Hub, new Vector3(0f, look.WheelRadius, z));
        }

        Part(root, "FrameRails", rails.Build("frame-rails"));

        var bumper = new MeshBuilder()
            .Box(new Vector3(look.Width + 0.04f, 0.26f, 0.22f), TruckPalette.Charcoal, new Vector3(0f, look.WheelRadius * 0.95f, m.Front - 0.11f))
            .Box(new Vector3(look.Width * 0.5f, 0.05f, 0.04f), TruckPalette.Chrome, new Vector3(0f, look.WheelRadius * 0.95f + 0.06f, m.Front + 0.01f));
        Part(root, "FrontBumper", bumper.Build("front-bumper"));
        var rearBumper = new MeshBuilder()
            .Box(new Vector3(look.Width, 0.2f, 0.18f), TruckPalette.Charcoal, new Vector3(0f, look.WheelRadius * 0.9f, m.Rear + 0.09f));
        Part(root, "RearBumper", rearBumper.Build("rear-bumper"));

        // Mudguards over each wheel in the body colour on the cab-over trucks, dark on the pickup's arches.
        var guards = new MeshBuilder();
        // The choice is by kind: the pickup's guards get its paint a quarter of the way towards
        // black, the cab-over trucks' plain charcoal.
        var guardColor = look.Kind == TruckKind.Pickup ? Color.Lerp(look.Paint, Color.Black, 0.25f) : TruckPalette.Charcoal;
        foreach (var z in new[] { look.WheelBase / 2f, -look.WheelBase / 2f })
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var x = side * ((look.Track / 2f) + 0.02f);
                // The tyre's top is at twice the radius and the guard's underside at 2.12 radii
                // less 0.03, so a 0.40 wheel has 0.018 to spare. Below a radius of 0.25 the guard
                // would cut into the tyre.
                guards.Box(new Vector3(0.36f, 0.06f, look.WheelRadius * 2.4f), guardColor, new Vector3(x, look.WheelRadius * 2.12f, z));
            }
        }

        Part(root, "Mudguards", guards.Build("mudguards"));
    }

    private static void PickupBody(SceneObject root, Measures m)
    {
        var look = m.Look;
        var w = look.Width;
        // Heights scale with the wheel: at radius 0.40 the bonnet top is 1.02 and the sill 0.42.
        // The cab, bed, stripe and grille take their heights from one or both, so a change moves
        // them together.
        var bonnetTop = look.WheelRadius * 2.55f;
        var sill = look.WheelRadius * 1.05f;

        // Bonnet and wings in one block from the bumper to the windscreen.
        var bonnetLength = 1.25f;
        var bonnet = new MeshBuilder().Box(new Vector3(w, bonnetTop - sill, bonnetLength), look.Paint,
            new Vector3(0f, (bonnetTop + sill) / 2f, m.Front - 0.2f - (bonnetLength / 2f)));
        Part(root, "Bonnet", bonnet.Build("bonnet"));

        // Lengths run back from the nose: 2.5 - 0.2 - 1.25 puts the windscreen's foot at 1.05, and
        // CabBack at -0.45 leaves a cab 1.5 long. The bonnet and cab blocks meet exactly here.
        var cabFront = m.Front - 0.2f - bonnetLength;
        var cabLength = cabFront - m.CabBack;
        var cab = new MeshBuilder();
        cab.Box(new Vector3(w, bonnetTop - sill, cabLength), look.Paint, new Vector3(0f, (bonnetTop + sill) / 2f, m.CabBack + (cabLength / 2f)));
        Wedge(cab, w - 0.1f, bonnetTop, m.CabTop, m.CabBack, cabFront, 0.55f, 0.1f, look.Paint);
        Part(root, "Cab", cab.Build("cab"));

        // The last six values must match the Wedge call above, or the glass would float off the
        // cab or sink into it.
        Windows(root, m, bonnetTop, m.CabTop, m.CabBack, cabFront, 0.55f, 0.1f);

        // The open bed behind the cab: floor, side walls and a tailgate.
        var bed = new MeshBuilder();
        var bedFront = m.CabBack - 0.05f;
        var bedLength = bedFront - (m.Rear + 0.15f);
        var bedCenter = bedFront - (bedLength / 2f);
        var wallTop = bonnetTop + 0.15f;
        bed.Box(new Vector3(w, 0.12f, bedLength), look.Load, new Vector3(0f, sill + 0.3f, bedCenter));
        foreach (var side in new[] { -1f, 1f })
        {
            bed.Box(new Vector3(0.1f, wallTop - sill, bedLength), look.Paint, new Vector3(side * ((w / 2f) - 0.05f), (wallTop + sill) / 2f, bedCenter));
        }

        bed.Box(new Vector3(w, wallTop - sill, 0.1f), look.Paint, new Vector3(0f, (wallTop + sill) / 2f, m.Rear + 0.2f));
        bed.Box(new Vector3(w - 0.2f, 0.08f, 0.06f), TruckPalette.Chrome, new Vector3(0f, wallTop - 0.2f, m.Rear + 0.14f));
        Part(root, "Bed", bed.Build("bed"));

        // A roll bar behind the cab and a white stripe down the flank: the pickup's signature.
        var rollBar = new MeshBuilder();
        foreach (var side in new[] { -1f, 1f })
        {
            rollBar.Box(new Vector3(0.08f, 0.55f, 0.08f), TruckPalette.Charcoal, new Vector3(side * ((w / 2f) - 0.15f), wallTop + 0.27f, bedFront - 0.15f));
        }

        rollBar.Box(new Vector3(w - 0.22f, 0.08f, 0.08f), TruckPalette.Charcoal, new Vector3(0f, wallTop + 0.55f, bedFront - 0.15f));
        Part(root, "RollBar", rollBar.Build("roll-bar"));

        var stripe = new MeshBuilder();
        foreach (var side in new[] { -1f, 1f })
        {
            stripe.Box(new Vector3(0.02f, 0.1f, look.Length - 0.6f), TruckPalette.Stripe, new Vector3(side * ((w / 2f) + 0.01f), bonnetTop - 0.25f, -0.05f));
        }

        Part(root, "Stripe", stripe.Build("stripe"));

        var grille = new MeshBuilder().Box(new Vector3(w * 0.55f, 0.32f, 0.04f), TruckPalette.Charcoal, new Vector3(0f, bonnetTop - 0.32f, m.Front - 0.19f));
        for (var i = 0; i < 3; i++)
        {
            grille.Box(new Vector3(w * 0.5f, 0.03f, 0.02f), TruckPalette.Chrome, new Vector3(0f, bonnetTop - 0.42f + (i * 0.1f), m.Front - 0.16f));
        }

        Part(root, "Grille", grille.Build("grille"));
        Mirrors(root, m, bonnetTop + 0.25f, cabFront - 0.15f);
        Exhaust(root, m, vertical: false);
    }

    /// <summary>The flat-fronted cab of the three heavy trucks, with a sun visor and a roof lamp bar.</summary>
    private static void CabOver(SceneObject root, Measures m)
    {
        var look = m.Look;
        var w = look.Width;
        var sill = m.Deck;
        // The belt is where the painted block ends and the glasshouse begins, 45% of the way up
        // the cab: about 1.595 on the box truck, from 0.648 + 0.45 * 2.104. The wedge, windows and
        // mirrors are placed from it.
        var belt = sill + ((m.CabTop - sill) * 0.45f);
        var cab = new MeshBuilder();
        // The cab's front face is at Front - 0.22, level with the back of the bumper, so the
        // bumper, grille bars and headlamps stand out ahead of it.
        cab.Box(new Vector3(w, belt - sill, m.Front - 0.22f - m.CabBack), look.Paint, new Vector3(0f, (belt + sill) / 2f, (m.Front - 0.22f + m.CabBack) / 2f));
        Wedge(cab, w - 0.04f, belt, m.CabTop, m.CabBack, m.Front - 0.22f, 0.25f, 0.05f, look.Paint);
        Part(root, "Cab", cab.Build("cab"));
        Windows(root, m, belt, m.CabTop, m.CabBack, m.Front - 0.22f, 0.25f, 0.05f);

        var trim = new MeshBuilder()
            .Box(new Vector3(w - 0.1f, 0.1f, 0.35f), TruckPalette.Charcoal, new Vector3(0f, m.CabTop - 0.02f, m.Front - 0.42f))
            .Box(new Vector3(w * 0.6f, 0.45f, 0.04f), TruckPalette.Charcoal, new Vector3(0f, sill + 0.35f, m.Front - 0.21f));
        for (var i = 0; i < 4; i++)
        {
            trim.Box(new Vector3(w * 0.56f, 0.035f, 0.02f), TruckPalette.Chrome, new Vector3(0f, sill + 0.18f + (i * 0.11f), m.Front - 0.19f));
        }

        Part(root, "Grille", trim.Build("grille"));

        var roofLamps = new MeshBuilder().Box(new Vector3(w * 0.5f, 0.08f, 0.12f), TruckPalette.Charcoal, new Vector3(0f, m.CabTop + 0.05f, m.Front - 0.5f));
        // Five lamps 0.24 apart reach 0.54 to each side, while the bar reaches a quarter of the
        // width, 0.575 on the box truck. Below a width of 2.16 the outer lamps would overhang the
        // bar.
        for (var i = -2; i <= 2; i++)
        {
            roofLamps.Box(new Vector3(0.12f, 0.07f, 0.05f), TruckPalette.Indicator, new Vector3(i * 0.24f, m.CabTop + 0.06f, m.Front - 0.43f));
        }

        Part(root, "RoofLamps", roofLamps.Build("roof-lamps"));
        var step = new MeshBuilder();
        foreach (var side in new[] { -1f, 1f })
        {
            step.Box(new Vector3(0.25f, 0.06f, 0.6f), TruckPalette.Chrome, new Vector3(side * ((w / 2f) - 0.05f), sill - 0.15f, m.Front - 1.2f));
        }

        Part(root, "Steps", step.Build("steps"));
        Mirrors(root, m, belt + 0.55f, m.Front - 0.4f);
        Exhaust(root, m, vertical: true);
    }

    private static void BoxBody(SceneObject root, Measures m)
    {
        var look = m.Look;
        var front = m.CabBack - 0.12f;
        var back = m.Rear + 0.1f;
        var length = front - back;
        var bottom = m.Deck;
        var box = new MeshBuilder()
            .Box(new Vector3(look.Width + 0.04f, look.Height - bottom, length), look.Load, new Vector3(0f, (look.Height + bottom) / 2f, back + (length / 2f)));
        Part(root, "Box", box.Build("box"));

        // Company livery: a band of the cab's paint along both sides and a roller door at the back.
        var livery = new MeshBuilder();
        foreach (var side in new[] { -1f, 1f })
        {
            // The box's sides are at half the width plus 0.02 and the bands' inner faces at plus
            // 0.025; the 0.005 gap keeps the two surfaces from flickering through each other.
            var x = side * ((look.Width / 2f) + 0.035f);
            livery.Box(new Vector3(0.02f, 0.5f, length - 0.4f), look.Paint, new Vector3(x, bottom + 0.75f, back + (length / 2f)));
            livery.Box(new Vector3(0.02f, 0.14f, length - 0.4f), TruckPalette.Yellow, new Vector3(x, bottom + 1.12f, back + (length / 2f)));
        }

        Part(root, "Livery", livery.Build("livery"));
        var door = new MeshBuilder();
        for (var i = 0; i < 6; i++)
        {
            // The door's height, less 0.2 at the bottom and top, is split in six, and a bar takes
            // the lower edge of each part: on the box truck 0.359 apart, from 0.848 to about 2.64.
            var y = bottom + 0.2f + (i * (look.Height - bottom - 0.4f) / 6f);
            door.Box(new Vector3(look.Width - 0.3f, 0.04f, 0.03f), TruckPalette.Steel, new Vector3(0f, y, back - 0.02f));
        }

        Part(root, "RollerDoor", door.Build("roller-door"));
    }

    private static void TipperBody(SceneObject root, Measures m)
    {
        var look = m.Look;
        var front = m.CabBack - 0.25f;
        var back = m.Rear + 0.15f;
        var length = front - back;
        // The walls and boards start at this height, the middle of the floor slab, so they sink
        // into it and leave no seam. The standard tipper has its floor at 0.9425 and its wall tops
        // at 2.75.
        var floor = m.Deck + 0.2f;
        var top = look.Height - 0.25f;
        var bed = new MeshBuilder();
        bed.Box(new Vector3(look.Width, 0.15f, length), look.Load, new Vector3(0f, floor, back + (length / 2f)));
        foreach (var side in new[] { -1f, 1f })
        {
            bed.Box(new Vector3(0.12f, top - floor, length), look.Load, new Vector3(side * ((look.Width / 2f) - 0.06f), (top + floor) / 2f, back + (length / 2f)));
        }

        bed.Box(new Vector3(look.Width, top - floor, 0.12f), look.Load, new Vector3(0f, (top + floor) / 2f, back + 0.06f));

        // The head board rises over the cab roof, as a tipper's does to guard the cab from spill.
        bed.Box(new Vector3(look.Width, top - floor + 0.35f, 0.14f), look.Load, new Vector3(0f, (top + floor + 0.35f) / 2f, front - 0.07f));
        Part(root, "TipperBed", bed.Build("tipper-bed"));

        var ribs = new MeshBuilder();
        for (var i = 1; i < 5; i++)
        {
            var z = back + (i * length / 5f);
            foreach (var side in new[] { -1f, 1f })
            {
                ribs.Box(new Vector3(0.06f, top - floor, 0.12f), Color.Lerp(look.Load, Color.Black, 0.3f), new Vector3(side * ((look.Width / 2f) + 0.02f), (top + floor) / 2f, z));
            }
        }

        foreach (var side in new[] { -1f, 1f })
        {
            ribs.Box(new Vector3(0.18f, 0.1f, length), look.Paint, new Vector3(side * ((look.Width / 2f) - 0.02f), top + 0.02f, back + (length / 2f)));
        }
        Part(root, "BedRibs", ribs.Build("bed-ribs"));

        // A load of gravel heaped in the bed, so it reads as a tipper even from above.
        var gravel = new MeshBuilder();
        var stone = Color.Hex("A08868");
        var heap = new Vector3(0f, top - 0.3f, back + (length / 2f));
        gravel.Box(new Vector3(look.Width - 0.3f, 0.5f, length - 0.4f), stone, heap - new Vector3(0f, 0.2f, 0f));
        gravel.Cone(look.Width * 0.38f, 0.55f, 6, Color.Lerp(stone, Color.White, 0.1f), heap + new Vector3(0f, 0.05f, 0.5f));
        gravel.Cone(look.Width * 0.33f, 0.45f, 6, Color.Lerp(stone, Color.Black, 0.08f), heap + new Vector3(0.1f, 0.05f, -0.9f));
        Part(root, "Gravel", gravel.Build("gravel"));

        var ram = new MeshBuilder().Cylinder(0.12f, top - m.Deck, 8, TruckPalette.Chrome, center: new Vector3(0f, (top + m.Deck) / 2f, front + 0.1f));
        Part(root, "TipRam", ram.Build("tip-ram"));
    }

    private static void TankBody(SceneObject root, Measures m)
    {
        var look = m.Look;
        var front = m.CabBack - 0.2f;
        var back = m.Rear + 0.15f;
        var length = front - back;
        // The tighter of half the width and half the height above the deck sets the size. On the
        // standard tanker that is min(1.25, 1.172) - 0.05 = 1.122, so the height decides; Height
        // must exceed the deck by more than 0.1 for a positive radius.
        var radius = MathF.Min(look.Width / 2f, (look.Height - m.Deck) / 2f) - 0.05f;
        var axisY = m.Deck + radius + 0.12f;
        var centre = new Vector3(0f, axisY, back + (length / 2f));

        // The tank is a prism on its side: a cylinder along Z, lying on cradles.
        var lying = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(centre);
        var barrel = new MeshBuilder().Cylinder(radius, length, 14, look.Load, Color.Lerp(look.Load, Color.Black, 0.12f)).Build("barrel");
        Part(root, "Tank", new MeshBuilder().Add(barrel, lying).Build("tank"));

        var bands = new MeshBuilder();
        foreach (var t in new[] { 0.12f, 0.5f, 0.88f })
        {
            var ring = new MeshBuilder().Cylinder(radius + 0.03f, 0.12f, 14, look.Paint).Build("ring");
            bands.Add(ring, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(new Vector3(0f, axisY, back + (t * length))));
            // The cradle starts at the deck and is 0.12 + 0.1 high, ending 0.1 above the tank's
            // lowest point so that the round underside rests in it.
            bands.Box(new Vector3(look.Width - 0.3f, axisY - radius - m.Deck + 0.1f, 0.2f), TruckPalette.Charcoal,
                new Vector3(0f, (m.Deck + axisY - radius) / 2f + 0.05f, back + (t * length)));
        }

        Part(root, "TankBands", bands.Build("tank-bands"));

        var top = new MeshBuilder();
        top.Box(new Vector3(0.5f, 0.06f, length - 0.6f), TruckPalette.Steel, new Vector3(0f, axisY + radius + 0.02f, centre.Z));
        foreach (var z in new[] { -0.3f, 0.3f })
        {
            top.Cylinder(0.28f, 0.14f, 10, TruckPalette.Chrome, center: new Vector3(0f, axisY + radius + 0.08f, centre.Z + (z * length)));
        }

        // A hazard plate at the back, the tanker's mark.
        top.Box(new Vector3(0.5f, 0.34f, 0.03f), TruckPalette.Indicator, new Vector3(0f, axisY, back - 0.02f));
        Part(root, "TankFittings", top.Build("tank-fittings"));

        var ladder = new MeshBuilder();
        foreach (var x in new[] { -0.18f, 0.18f })
        {
            ladder.Box(new Vector3(0.04f, radius * 2f, 0.04f), TruckPalette.Chrome, new Vector3(x, axisY, back - 0.08f));
        }

        for (var i = 0; i < 6; i++)
        {
            // Spacing follows the radius: the first rung is 0.2 above the tank's lowest point and
            // the sixth 1.6 radii higher. That stays within the uprights while the radius is at
            // least 0.5; at 1.122 the last rung is 1.995 up a 2.244 ladder.
            ladder.Box(new Vector3(0.36f, 0.03f, 0.03f), TruckPalette.Chrome, new Vector3(0f, axisY - radius + 0.2f + (i * radius * 0.32f), back - 0.08f));
        }

        Part(root, "Ladder", ladder.Build("ladder"));
    }

    /// <summary>A cab's glasshouse: a block whose front face leans back by <paramref name="lean"/> and whose sides lean in by <paramref name="tuck"/>.</summary>
    private static void Wedge(MeshBuilder b, float width, float bottom, float top, float back, float front, float lean, float tuck, Color color)
    {
        // p[0] to p[3] are the lower corners and p[4] to p[7] the ones above them in the same
        // order. The top is narrowed by tuck on both sides and shortened by lean at the front
        // only, so the back stays upright. The underside has no quad and relies on the cab's lower
        // block to cover it.
        var hw = width / 2f;
        var tw = hw - tuck;
        var p = new[]
        {
            new Vector3(-hw, bottom, back), new Vector3(hw, bottom, back), new Vector3(hw, bottom, front), new Vector3(-hw, bottom, front),
            new Vector3(-tw, top, back), new Vector3(tw, top, back), new Vector3(tw, top, front - lean), new Vector3(-tw, top, front - lean),
        };
        b.Quad(p[4], p[5], p[6], p[7], color, Vector3.UnitY);
        b.Quad(p[0], p[1], p[5], p[4], color, -Vector3.UnitZ);
        // The direction is at right angles to the sloping face, whose edge runs along (0, top -
        // bottom, -lean). The front and back quads list their corners in the same order, so only
        // this last argument tells which way each one faces.
        b.Quad(p[3], p[2], p[6], p[7], color, new Vector3(0f, lean, top - bottom));
        b.Quad(p[1], p[2], p[6], p[5], color, Vector3.UnitX);
        b.Quad(p[0], p[3], p[7], p[4], color, -Vector3.UnitX);
    }

    /// <summary>Glass set just proud of the wedge's faces: windscreen, side windows, rear window.</summary>
    private static void Windows(SceneObject root, Measures m, float bottom, float top, float back, float front, float lean, float tuck)
    {
        var glass = new MeshBuilder();
        var hw = (m.Look.Width / 2f) - 0.02f;
        var inset = 0.12f;
        var lo = bottom + 0.1f;
        var hi = top - 0.1f;
        // How far up the wedge the glass ends and starts, as fractions: 0.88 and 0.12 on the
        // pickup, whose glasshouse is 0.83 high. They scale the lean and tuck, so the glass
        // follows the slopes. top must be more than 0.2 above bottom, or the panes would have no
        // height.
        var f = (hi - bottom) / (top - bottom);
        var fl = (lo - bottom) / (top - bottom);
        var zLo = front - (lean * fl) + 0.02f;
        var zHi = front - (lean * f) + 0.02f;
        var tLo = hw - (tuck * fl);
        var tHi = hw - (tuck * f);
        glass.Quad(new Vector3(-tLo + inset, lo, zLo), new Vector3(tLo - inset, lo, zLo), new Vector3(tHi - inset, hi, zHi), new Vector3(-tHi + inset, hi, zHi),
            TruckPalette.Glass, new Vector3(0f, lean, top - bottom));
        foreach (var side in new[] { -1f, 1f })
        {
            // hw equals the cab-over wedge's half width, so the glass there stands 0.015 out. The
            // pickup's wedge is 0.03 narrower on each side, so its glass stands 0.045 out.
            var xLo = side * (tLo + 0.015f);
            var xHi = side * (tHi + 0.015f);
            glass.Quad(new Vector3(xLo, lo, back + inset), new Vector3(xLo, lo, zLo - inset), new Vector3(xHi, hi, zHi - inset), new Vector3(xHi, hi, back + inset),
                TruckPalette.Glass, Vector3.UnitX * side);
        }

        glass.Quad(new Vector3(-tHi + inset, lo, back - 0.015f), new Vector3(tHi - inset, lo, back - 0.015f), new Vector3(tHi - inset, hi, back - 0.015f),
            new Vector3(-tHi + inset, hi, back - 0.015f), TruckPalette.Glass, -Vector3.UnitZ);
        Part(root, "Windows", glass.Build("windows"));
    }

    /// <summary>
    /// The cab methods choose y and z, because their window line and windscreen differ. The
    /// housings reach 0.21 beyond the body on each side, so the drawn truck is 0.42 wider than
    /// Width.
    /// </summary>
    private static void Mirrors(SceneObject root, Measures m, float y, float z)
    {
        var b = new MeshBuilder();
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * ((m.Look.Width / 2f) + 0.18f);
            b.Box(new Vector3(0.3f, 0.04f, 0.04f), TruckPalette.Charcoal, new Vector3(side * ((m.Look.Width / 2f) + 0.05f), y - 0.1f, z));
            b.Box(new Vector3(0.06f, 0.34f, 0.2f), TruckPalette.Charcoal, new Vector3(x, y, z));
            b.Box(new Vector3(0.02f, 0.28f, 0.15f), TruckPalette.Chrome, new Vector3(x, y, z - 0.1f));
        }

        Part(root, "Mirrors", b.Build("mirrors"));
    }

    private static void Exhaust(SceneObject root, Measures m, bool vertical)
    {
        var b = new MeshBuilder();
        if (vertical)
        {
            // A stack behind the cab, taller than the roof: the heavy trucks' outline.
            var x = (m.Look.Width / 2f) - 0.15f;
            // Runs from the deck to 0.5 over the cab roof, 2.604 on the box truck. The cap centred
            // on that end adds 0.06, giving the CabTop + 0.56 that ExhaustOutlet returns, so
            // change them together.
            var height = m.CabTop + 0.5f - m.Deck;
            b.Cylinder(0.08f, height, 8, TruckPalette.Chrome, center: new Vector3(x, m.Deck + (height / 2f), m.CabBack - 0.08f));
            b.Cylinder(0.1f, 0.12f, 8, TruckPalette.Charcoal, center: new Vector3(x, m.CabTop + 0.5f, m.CabBack - 0.08f));
        }
        else
        {
            var pipe = new MeshBuilder().Cylinder(0.05f, 0.5f, 8, TruckPalette.Chrome).Build("pipe");
            // The pipe is 0.5 long about Rear + 0.1, so it ends at Rear - 0.15, the point
            // ExhaustOutlet gives for a pickup.
            b.Add(pipe, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(new Vector3(0.55f, m.Look.WheelRadius * 0.8f, m.Rear + 0.1f)));
        }

        Part(root, "Exhaust", b.Build("exhaust"));
    }

    /// <summary>Headlamps, indicators and tail lamps, drawn in lamp colours bright enough to read as lit.</summary>
    private static void Lamps(SceneObject root, Measures m)
    {
        var look = m.Look;
        var head = new MeshBuilder();
        var headY = look.Kind == TruckKind.Pickup ? look.WheelRadius * 2.2f : m.Deck + 0.2f;
        // The lamps must clear the face behind them: the pickup's bonnet ends at Front - 0.2 and
        // the cab-over front at Front - 0.22, so lamps 0.04 deep stand out by 0.03 and 0.04.
        var front = m.Front - (look.Kind == TruckKind.Pickup ? 0.19f : 0.2f);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * ((look.Width / 2f) - 0.28f);
            head.Box(new Vector3(0.34f, 0.2f, 0.04f), TruckPalette.Headlamp, new Vector3(x, headY, front));
            head.Box(new Vector3(0.12f, 0.1f, 0.04f), TruckPalette.Indicator, new Vector3(side * ((look.Width / 2f) - 0.04f), headY, front));
        }

        Part(root, "Headlights", head.Build("headlights"));

        var tail = new MeshBuilder();
        var tailY = look.Kind == TruckKind.Pickup ? look.WheelRadius * 2.3f : m.Deck + 0.15f;
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * ((look.Width / 2f) - 0.2f);
            tail.Box(new Vector3(0.26f, 0.18f, 0.04f), TruckPalette.TailLamp, new Vector3(x, tailY, m.Rear - 0.01f));
            tail.Box(new Vector3(0.12f, 0.18f, 0.04f), TruckPalette.Indicator, new Vector3(x - (side * 0.2f), tailY, m.Rear - 0.01f));
        }

        Part(root, "TailLights", tail.Build("tail-lights"));
    }

    private static void Wheels(SceneObject root, Measures m, float originHeight)
    {
        var look = m.Look;
        var width = look.WheelWidth;
        // One mesh is shared by the four renderers, so a change to it would show on all the
        // truck's wheels.
        var rimmed = RimmedWheel(look.WheelRadius, width, look.Kind == TruckKind.Pickup ? TruckPalette.Rim : look.Paint);
        for (var i = 0; i < 4; i++)
        {
            var wheel = root.CreateChild(WheelNames[i]);
            // Wheels hang from the root and not from Body, so the origin height is taken off here:
            // radius 0.40 and originHeight 0.7 give y -0.3.
            wheel.Transform.LocalPosition = WheelCentre(look, i) - new Vector3(0f, originHeight, 0f);
            wheel.AddComponent<MeshRenderer>().Mesh = rimmed;
        }
    }

    /// <summary>Where the exhaust lets out, in the model's axes (on the ground, between the axles).</summary>
    public static Vector3 ExhaustOutlet(TruckLook look)
    {
        var m = new Measures(look);
        // Measured from the ground with no origin height taken off, so a caller whose root is
        // raised has to subtract that itself.
        return look.Kind == TruckKind.Pickup
            ? new Vector3(0.55f, look.WheelRadius * 0.8f, m.Rear - 0.15f)
            : new Vector3((look.Width / 2f) - 0.15f, m.CabTop + 0.56f, m.CabBack - 0.08f);
    }

    /// <summary>Wheel <paramref name="index"/>'s centre at rest, in the truck's axes.</summary>
    public static Vector3 WheelCentre(TruckLook look, int index)
    {
        // index runs from 0 to 3: odd or even picks the side, and the lower or upper pair the
        // axle. Index 3 on the standard pickup gives (0.81, 0.40, -1.5), the rear right.
        var x = (index % 2 == 0 ? -1f : 1f) * look.Track / 2f;
        var z = (index < 2 ? 1f : -1f) * look.WheelBase / 2f;
        return new Vector3(x, look.WheelRadius, z);
    }

    /// <summary>A tyre with a dished rim, lug nuts and a hub, on the X axis, the same from both sides.</summary>
    public static MeshData RimmedWheel(float radius, float width, Color rim)
    {
        // Each inner cylinder has a smaller radius but is longer than the one around it, so the
        // rim shows 0.01 and the hub 0.025 beyond the tyre on both faces.
        var upright = new MeshBuilder()
            .Cylinder(radius, width, 14, TruckPalette.Tyre)
            .Cylinder(radius * 0.64f, width + 0.02f, 14, rim)
            .Cylinder(radius * 0.26f, width + 0.05f, 8, TruckPalette.Hub);

        // Tread blocks: light lugs make the spin visible.
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8f;
            upright.Box(new Vector3(0.06f, width * 0.9f, 0.06f), TruckPalette.Hub,
                new Vector3(MathF.Cos(a) * radius * 0.45f, 0f, MathF.Sin(a) * radius * 0.45f));
        }

        // The shapes are built along Y and then turned a quarter about Z onto the X axis, the
        // direction of the axles. Both ends are alike, so one mesh serves left and right wheels.
        return new MeshBuilder().Add(upright.Build("wheel-upright"), Matrix4x4.CreateRotationZ(MathF.PI / 2f)).Build("rimmed-wheel");
    }

    /// <summary>
    /// A call adds a child and does not look for an earlier one of that name, so building twice
    /// under one root doubles the parts.
    /// </summary>
    private static SceneObject Part(SceneObject root, string name, MeshData mesh)
    {
        var part = root.CreateChild(name);
        part.AddComponent<MeshRenderer>().Mesh = mesh;
        return part;
    }
}
