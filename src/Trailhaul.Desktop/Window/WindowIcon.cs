using Raylib_cs;
using Trailhaul.Platform.Files;
using Texture2D = Trailhaul.Platform.Rendering.Texture2D;

namespace Trailhaul.Desktop.Window;

/// <summary>
/// The game's icon on its window, from the pictures in assets/icon that build/icon/draw-icon.cs draws.
/// Several sizes go to the window system, which picks the one its taskbar or switcher shows best.
/// </summary>
internal static class WindowIcon
{
    /// <summary>The sizes handed over, smallest first; each is assets/icon/trailhaul-SIZE.png.</summary>
    public static readonly int[] Sizes = [16, 32, 64, 256];

    public static string AssetName(int size) => $"icon/trailhaul-{size}.png";

    /// <summary>The icon pictures that could be read; each missing or damaged one is logged once, by name, and left out.</summary>
    public static List<Texture2D> Load(AssetStore assets)
    {
        var pictures = new List<Texture2D>(Sizes.Length);
        foreach (var size in Sizes)
        {
            if (assets.Texture(AssetName(size)) is { } picture)
            {
                pictures.Add(picture);
            }
        }

        return pictures;
    }

    /// <summary>Sets the icon of the open window; without any picture the window keeps the system's default icon.</summary>
    public static unsafe int Apply(AssetStore assets)
    {
        var pictures = Load(assets);
        if (pictures.Count == 0)
        {
            return 0;
        }

        // The window system copies the pixels during the call, so pinning them for its length is enough.
        var handles = pictures.Select(p => System.Runtime.InteropServices.GCHandle.Alloc(p.Pixels, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = stackalloc Image[pictures.Count];
            for (var i = 0; i < pictures.Count; i++)
            {
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = pictures[i].Width,
                    Height = pictures[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }

            Raylib.SetWindowIcons(images, pictures.Count);
        }
        finally
        {
            foreach (var handle in handles)
            {
                handle.Free();
            }
        }

        return pictures.Count;
    }
}
