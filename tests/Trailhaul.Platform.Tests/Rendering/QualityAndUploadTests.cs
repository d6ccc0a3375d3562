/*
 * Checks the device's table of quality levels and the queue that hands meshes to a renderer.
 * QualityLevel is an index into QualityTable, and Quality is the entry it selects, so replacing
 * the table changes what a level means. The upload test plays the renderer itself by setting
 * Accepting and taking meshes off the queue.
 */
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Tests.Drawing;

public sealed class QualityAndUploadTests
{
    [Fact]
    public void QualityLevelsAreATableOfDrawingSettingsFromLowToHigh()
    {
        using var engine = new Engine();
        var table = engine.Device.QualityTable;
        Assert.Equal(["Low", "Medium", "High"], table.Select(l => l.Name));
        Assert.Equal(engine.Device.QualityNames, table.Select(l => l.Name));

        // Read before any level is set: a new engine starts on a level without shadows.
        Assert.False(engine.Device.Quality.Shadows);
        engine.Device.QualityLevel = 2;
        Assert.Same(table[2], engine.Device.Quality);
        Assert.True(engine.Device.Quality is { Shadows: true, ShadowMapSize: > 0, Fxaa: true });

        // Each step up draws farther, denser and with more shadow.
        for (var level = 1; level < 3; level++)
        {
            Assert.True(table[level].DrawDistance > table[level - 1].DrawDistance);
            Assert.True(table[level].TreeDensity > table[level - 1].TreeDensity);
            Assert.True(table[level].ParticleDensity > table[level - 1].ParticleDensity);
            // Shadow map size may stay equal from one level to the next, unlike the three settings
            // above.
            Assert.True(table[level].ShadowMapSize >= table[level - 1].ShadowMapSize);
        }
    }

    [Fact]
    public void TableWithoutThreeLevelsIsRefusedWithALogLine()
    {
        using var engine = new Engine();
        var original = engine.Device.QualityTable;
        // A table of two levels is turned down without an exception: the old array stays in place
        // and the log names the levels kept.
        engine.Device.QualityTable = [original[0], original[2]];
        Assert.Same(original, engine.Device.QualityTable);
        Assert.Contains(engine.Log.Since(0), e => e.Message == "A quality table needs the levels Low, Medium and High; keeping Low, Medium, High.");

        // The with expression makes new entries, so the original table keeps its shadows and the
        // False below can only come from the replacement.
        var brighter = original.Select(l => l with { Shadows = false }).ToArray();
        engine.Device.QualityTable = brighter;
        engine.Device.QualityLevel = 2;
        Assert.False(engine.Device.Quality.Shadows);
    }

    [Fact]
    public void MeshIsQueuedForUploadWhenAttachedOnlyWhereARendererDrainsTheQueue()
    {
        using var engine = new Engine();
        var box = MeshBuilder.BoxMesh(System.Numerics.Vector3.One, Color.White);
        // Nothing accepts uploads yet, so attaching the mesh leaves the queue empty instead of
        // filling it with work nobody takes.
        engine.CreateObject("Headless").AddComponent<MeshRenderer>().Mesh = box;
        Assert.Equal(0, engine.GpuUploads.Count);

        engine.GpuUploads.Accepting = true;
        var hidden = engine.CreateObject("Hidden");
        hidden.SetActive(false);
        // The same box is queued now, even on an inactive object: the upload follows the
        // attachment, not the visibility.
        hidden.AddComponent<MeshRenderer>().Mesh = box;
        Assert.True(engine.GpuUploads.TryDequeue(out var queued));
        Assert.Same(box, queued);

        // Drawn only once its object is active and it has been enabled.
        Assert.DoesNotContain(engine.GameWorld.Renderables.Meshes, m => m.Object == hidden);
        hidden.SetActive(true);
        engine.RunFrames(1);
        Assert.Contains(engine.GameWorld.Renderables.Meshes, m => m.Object == hidden);
    }
}
