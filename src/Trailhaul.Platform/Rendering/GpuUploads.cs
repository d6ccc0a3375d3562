namespace Trailhaul.Platform.Rendering;

/// <summary>
/// Drawing resources (meshes, textures) made by the game that the renderer has not put on the GPU yet.
/// Components hand theirs over when they are attached, so a scene that is built over several frames has
/// its uploads done during those frames instead of on its first draw. Only a host that draws accepts
/// work (<see cref="Accepting"/>); headless, nothing queues and nothing waits.
/// </summary>
public sealed class GpuUploads
{
    private readonly Queue<object> pending = new();

    /// <summary>True when a renderer drains the queue (the desktop window sets it).</summary>
    public bool Accepting { get; set; }

    /// <summary>Resources waiting for the renderer.</summary>
    public int Count => pending.Count;

    public void Enqueue(object resource)
    {
        if (Accepting)
        {
            pending.Enqueue(resource);
        }
    }

    public bool TryDequeue(out object resource) => pending.TryDequeue(out resource!);
}
