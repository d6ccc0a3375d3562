using System.Globalization;
using Trailhaul.Platform;
using Trailhaul.Platform.Media;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Promotion;

/// <summary>
/// Names and reads the files of one feature's cache, all directly in the persistent data folder: the
/// descriptor copy, and per item index a video, an icon and a promotion picture. Item files are named
/// only from the index, so nothing a descriptor says can change a file name. Each helper is handed the
/// engine whose data folder and log it uses.
/// </summary>
internal static class PromoCacheFiles
{
    public static string PathOf(Engine engine, string fileName) => engine.Cache.PathOf(fileName);

    public static string ItemPath(Engine engine, string prefix, int index, string ending) =>
        PathOf(engine, prefix + index.ToString(CultureInfo.InvariantCulture) + ending);

    public static bool Exists(Engine engine, string fileName) => File.Exists(PathOf(engine, fileName));

    /// <summary>The decoded picture, or null when the file does not exist (or cannot be decoded, with a log line).</summary>
    public static Texture2D? LoadPNG(Engine engine, string filePath) => File.Exists(filePath) ? ImageDecoder.Load(filePath, engine.Log) : null;
}

/// <summary>The cache of the more-apps page: its descriptor copy and one picture per item.</summary>
public static class SelfCrossPromoUtils
{
    public const string MORE_APPS_FILENAME = "Vantrel_SelfCrossPromo.json";

    public static string GetSettingsFilePath(Engine engine) => PromoCacheFiles.PathOf(engine, MORE_APPS_FILENAME);

    public static bool ConfigFileExists(Engine engine) => PromoCacheFiles.Exists(engine, MORE_APPS_FILENAME);

    public static string GetImagePath(Engine engine, int index) => PromoCacheFiles.ItemPath(engine, "SelfCrossPromo_", index, ".png");

    public static Texture2D? LoadPNG(Engine engine, string filePath) => PromoCacheFiles.LoadPNG(engine, filePath);

    /// <summary>A picture of its own over a copy of the texture's pixels, or null for no texture.</summary>
    public static Texture2D? SpriteFromTex2d(Texture2D? texture) => texture?.Clone();

    public static Texture2D? GetSprite(Engine engine, int index) => SpriteFromTex2d(LoadPNG(engine, GetImagePath(engine, index)));
}

/// <summary>The cache of the video promotions: descriptor copy, and per item a video, an icon and a promotion picture.</summary>
public static class VideoCrossPromoUtils
{
    public const string MORE_APPS_FILENAME = "VideoCrossPromotion.json";

    public static string GetSettingsFilePath(Engine engine) => PromoCacheFiles.PathOf(engine, MORE_APPS_FILENAME);

    public static bool ConfigFileExists(Engine engine) => PromoCacheFiles.Exists(engine, MORE_APPS_FILENAME);

    public static string GetVideoPath(Engine engine, int index) => PromoCacheFiles.ItemPath(engine, "VideoCrossPromo_", index, ".mp4");

    /// <summary>The icon (<see cref="ImageType.Icon"/>) or promotion picture (<see cref="ImageType.Promo"/>) of an item; null for any other type.</summary>
    public static string? GetImagesPath(Engine engine, int index, ImageType imageType) => imageType switch
    {
        ImageType.Icon => PromoCacheFiles.ItemPath(engine, "Icon_", index, ".png"),
        ImageType.Promo => PromoCacheFiles.ItemPath(engine, "Promo_", index, ".png"),
        _ => null,
    };

    public static Texture2D? LoadPNG(Engine engine, string filePath) => PromoCacheFiles.LoadPNG(engine, filePath);

    public static Texture2D? GetTexture(Engine engine, int index, ImageType imageType) =>
        GetImagesPath(engine, index, imageType) is { } path ? LoadPNG(engine, path) : null;
}

/// <summary>The cache of the account cross-promotion: descriptor copy, and per item a video, an icon and a promotion picture.</summary>
public static class CrossPromoUtils
{
    public const string MORE_APPS_FILENAME = "GeneralCrossPromotion.json";

    public static string GetSettingsFilePath(Engine engine) => PromoCacheFiles.PathOf(engine, MORE_APPS_FILENAME);

    public static bool ConfigFileExists(Engine engine) => PromoCacheFiles.Exists(engine, MORE_APPS_FILENAME);

    public static string GetVideoPath(Engine engine, int index) => PromoCacheFiles.ItemPath(engine, "CPVideo_", index, ".mp4");

    /// <summary>The icon (<see cref="ImageType.Icon"/>) or promotion picture (<see cref="ImageType.Promo"/>) of an item; null for any other type.</summary>
    public static string? GetImagesPath(Engine engine, int index, ImageType imageType) => imageType switch
    {
        ImageType.Icon => PromoCacheFiles.ItemPath(engine, "CPIcon_", index, ".png"),
        ImageType.Promo => PromoCacheFiles.ItemPath(engine, "CPPromo_", index, ".png"),
        _ => null,
    };

    public static Texture2D? LoadPNG(Engine engine, string filePath) => PromoCacheFiles.LoadPNG(engine, filePath);

    public static Texture2D? GetTexture(Engine engine, int index, ImageType imageType) =>
        GetImagesPath(engine, index, imageType) is { } path ? LoadPNG(engine, path) : null;

    /// <summary>Every cache file an item can have, for deletion.</summary>
    internal static IEnumerable<string> FilesOf(Engine engine, int index) =>
        [GetVideoPath(engine, index), GetImagesPath(engine, index, ImageType.Icon)!, GetImagesPath(engine, index, ImageType.Promo)!];
}
