using System.Globalization;
using Trailhaul.Platform;
using Trailhaul.Platform.Media;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Promotion;

/// <summary>
/// Names and reads the files of one feature's cache, all directly in the persistent data folder: the
/// descriptor copy, and per item index a video, an icon and a promotion picture. Item files are named
/// only from the index, so nothing a descriptor says can change a file name.
/// </summary>
internal static class PromoCacheFiles
{
    public static Engine Engine => Engine.Current;

    public static string PathOf(string fileName) => Engine.Cache.PathOf(fileName);

    public static string ItemPath(string prefix, int index, string ending) =>
        PathOf(prefix + index.ToString(CultureInfo.InvariantCulture) + ending);

    public static bool Exists(string fileName) => File.Exists(PathOf(fileName));

    /// <summary>The decoded picture, or null when the file does not exist (or cannot be decoded, with a log line).</summary>
    public static Texture2D? LoadPNG(string filePath) => File.Exists(filePath) ? ImageDecoder.Load(filePath, Engine.Log) : null;
}

/// <summary>The cache of the more-apps page: its descriptor copy and one picture per item.</summary>
public static class SelfCrossPromoUtils
{
    public const string MORE_APPS_FILENAME = "Vantrel_SelfCrossPromo.json";

    public static string GetSettingsFilePath() => PromoCacheFiles.PathOf(MORE_APPS_FILENAME);

    public static bool ConfigFileExists() => PromoCacheFiles.Exists(MORE_APPS_FILENAME);

    public static string GetImagePath(int index) => PromoCacheFiles.ItemPath("SelfCrossPromo_", index, ".png");

    public static Texture2D? LoadPNG(string filePath) => PromoCacheFiles.LoadPNG(filePath);

    /// <summary>A picture of its own over a copy of the texture's pixels, or null for no texture.</summary>
    public static Texture2D? SpriteFromTex2d(Texture2D? texture) => texture?.Clone();

    public static Texture2D? GetSprite(int index) => SpriteFromTex2d(LoadPNG(GetImagePath(index)));
}

/// <summary>The cache of the video promotions: descriptor copy, and per item a video, an icon and a promotion picture.</summary>
public static class VideoCrossPromoUtils
{
    public const string MORE_APPS_FILENAME = "VideoCrossPromotion.json";

    public static string GetSettingsFilePath() => PromoCacheFiles.PathOf(MORE_APPS_FILENAME);

    public static bool ConfigFileExists() => PromoCacheFiles.Exists(MORE_APPS_FILENAME);

    public static string GetVideoPath(int index) => PromoCacheFiles.ItemPath("VideoCrossPromo_", index, ".mp4");

    /// <summary>The icon (<see cref="ImageType.Icon"/>) or promotion picture (<see cref="ImageType.Promo"/>) of an item; null for any other type.</summary>
    public static string? GetImagesPath(int index, ImageType imageType) => imageType switch
    {
        ImageType.Icon => PromoCacheFiles.ItemPath("Icon_", index, ".png"),
        ImageType.Promo => PromoCacheFiles.ItemPath("Promo_", index, ".png"),
        _ => null,
    };

    public static Texture2D? LoadPNG(string filePath) => PromoCacheFiles.LoadPNG(filePath);

    public static Texture2D? GetTexture(int index, ImageType imageType) =>
        GetImagesPath(index, imageType) is { } path ? LoadPNG(path) : null;
}

/// <summary>The cache of the account cross-promotion: descriptor copy, and per item a video, an icon and a promotion picture.</summary>
public static class CrossPromoUtils
{
    public const string MORE_APPS_FILENAME = "GeneralCrossPromotion.json";

    public static string GetSettingsFilePath() => PromoCacheFiles.PathOf(MORE_APPS_FILENAME);

    public static bool ConfigFileExists() => PromoCacheFiles.Exists(MORE_APPS_FILENAME);

    public static string GetVideoPath(int index) => PromoCacheFiles.ItemPath("CPVideo_", index, ".mp4");

    /// <summary>The icon (<see cref="ImageType.Icon"/>) or promotion picture (<see cref="ImageType.Promo"/>) of an item; null for any other type.</summary>
    public static string? GetImagesPath(int index, ImageType imageType) => imageType switch
    {
        ImageType.Icon => PromoCacheFiles.ItemPath("CPIcon_", index, ".png"),
        ImageType.Promo => PromoCacheFiles.ItemPath("CPPromo_", index, ".png"),
        _ => null,
    };

    public static Texture2D? LoadPNG(string filePath) => PromoCacheFiles.LoadPNG(filePath);

    public static Texture2D? GetTexture(int index, ImageType imageType) =>
        GetImagesPath(index, imageType) is { } path ? LoadPNG(path) : null;

    /// <summary>Every cache file an item can have, for deletion.</summary>
    internal static IEnumerable<string> FilesOf(int index) =>
        [GetVideoPath(index), GetImagesPath(index, ImageType.Icon)!, GetImagesPath(index, ImageType.Promo)!];
}
