/*
 * Checks that the truck chosen in the preferences shows up in the free-mode view where its
 * geometry says it should. The test takes one screenshot with the truck and one after switching it
 * off, then compares pixels. ProjectedRect works out the truck's place on the screen, Inset
 * narrows that area to its middle, and Changed measures the share of samples that differ. Most of
 * the middle must change, while a band above the truck must stay nearly the same.
 */
using System.Numerics;
using Trailhaul.Desktop.Tests.Support;
using Trailhaul.Game.Core;
using Trailhaul.Game.Gameplay;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class FreeModeWindowTests
{
    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(4, 1920, 1080)]
    public void The_truck_is_drawn_where_it_stands_on_the_free_mode_terrain(int truck, int width, int height)
    {
        using var window = new TestWindow(width: width, height: height);
        // Stored before the scene loads, so the choice is in place when the scene is set up; Find
        // below throws unless the matching truck is active.
        window.Engine.Prefs.SetInt(PrefKeys.Vehicle, truck);
        window.Engine.Scenes.LoadScene(SceneNames.FreeMode);
        // Ninety frames of 1/60 second give the scene 1.5 seconds of game time before the
        // comparison, which relies on a steady view.
        window.Frames(90);
        var root = window.Find($"Truck{truck}");
        var camera = window.Find("DriveCamera");
        Assert.Same(root, camera.GetComponent<ChaseCamera>()!.Target);

        var with = window.Screenshot($"free-mode-truck{truck}");
        // Projected before any further frame runs, while the transforms still belong to the
        // screenshot just taken.
        var (x0, y0, x1, y1) = ProjectedRect(root, camera.GetComponent<Camera>()!, with.Width, with.Height);
        Assert.True(x1 - x0 > with.Width * 0.05f && y1 - y0 > with.Height * 0.05f, $"The truck covers only ({x0}, {y0})-({x1}, {y1}).");

        // Without the truck the camera holds still, so only the truck's own pixels can change.
        root.SetActive(false);
        window.Frames(3);
        var without = window.Screenshot($"free-mode-truck{truck}-gone");

        var inside = Changed(with, without, Inset(x0, x1), Inset(y0, y1, 0.2f));
        Assert.True(inside > 0.6f, $"Only {inside:P0} of the truck's rectangle changed without it.");

        // The sky and the far hills at the top of the view, well away from the truck, are the same in both.
        var above = Changed(with, without, (with.Width / 3, with.Width * 2 / 3), (with.Height / 5, Math.Max(with.Height / 5 + 1, (int)y0 - 40)));
        // The band is the middle third of the width, from a fifth of the height down to 40 pixels
        // above the truck. It is at least one row high, so there are samples to compare; at
        // 1280x720 it starts at row 144.
        Assert.True(above < 0.02f, $"{above:P0} of the view above the truck changed as well.");
    }

    /// <summary>The screen rectangle of the truck's model, from its parts' bounds through the camera's lens.</summary>
    private static (float X0, float Y0, float X1, float Y1) ProjectedRect(SceneObject root, Camera camera, int width, int height)
    {
        var eye = camera.Transform;
        // The field of view is the full vertical angle in degrees, so PI / 360 turns it into half
        // the angle in radians: 60 degrees gives 1 / tan(30°), about 1.73.
        var focal = 1f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var aspect = width / (float)height;
        // Starts inside out, so that the first corner sets all four edges. If no part has a mesh
        // it stays inside out, and the caller's size check fails.
        var (x0, y0, x1, y1) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var part in root.FindDescendant("Body")!.Children)
        {
            if (part.GetComponent<MeshRenderer>()?.Mesh is not { } mesh)
            {
                continue;
            }

            // Each bit of the number picks the low or high bound of one axis: corner 5 (binary
            // 101) is high X, low Y, high Z.
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new Vector3(
                    (corner & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X,
                    (corner & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y,
                    (corner & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                var d = part.Transform.TransformPoint(local) - eye.Position;
                var depth = Vector3.Dot(d, eye.Forward);
                Assert.True(depth > 0.1f, "A corner of the truck is behind the camera.");
                // A point straight ahead lands at width / 2. The aspect ratio divides only here
                // because the focal length is vertical; the next line subtracts because pixel rows
                // count downwards.
                var sx = (width / 2f) * (1f + (Vector3.Dot(d, eye.Right) * focal / (depth * aspect)));
                var sy = (height / 2f) * (1f - (Vector3.Dot(d, eye.Up) * focal / depth));
                (x0, y0, x1, y1) = (MathF.Min(x0, sx), MathF.Min(y0, sy), MathF.Max(x1, sx), MathF.Max(y1, sy));
            }
        }

        return (Math.Clamp(x0, 0f, width - 1), Math.Clamp(y0, 0f, height - 1), Math.Clamp(x1, 0f, width - 1), Math.Clamp(y1, 0f, height - 1));
    }

    /// <summary>The middle of a span: a box's corners stick out past the truck's rounded outline.</summary>
    private static (int From, int To) Inset(float from, float to, float share = 0.25f)
    {
        // With the default share a span from 100 to 300 becomes 150 to 250.
        var margin = (to - from) * share;
        return ((int)(from + margin), (int)(to - margin));
    }

    private static float Changed(Texture2D a, Texture2D b, (int From, int To) xs, (int From, int To) ys)
    {
        var (changed, total) = (0, 0);
        // Every second pixel in each direction is enough for a share and costs a quarter of the
        // reads.
        for (var y = ys.From; y < ys.To; y += 2)
        {
            for (var x = xs.From; x < xs.To; x += 2)
            {
                var (p, q) = (a.GetPixel(x, y), b.GetPixel(x, y));
                total++;
                // The three channel differences are added up: 10 on each makes 30 and does not
                // count, 31 does.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30)
                {
                    changed++;
                }
            }
        }

        // An empty area counts as unchanged, so it cannot pass the check that the truck's pixels
        // changed.
        return total == 0 ? 0f : changed / (float)total;
    }
}
