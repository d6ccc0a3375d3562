using System.Collections;
using System.Text.Json.Nodes;
using Trailhaul.Platform;
using Trailhaul.Platform.Media;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Promotion;

/// <summary>
/// The account cross-promotion: promotes the other apps of the promoting account this app belongs to.
/// It keeps the account's descriptor and the listed apps' videos, icons and pictures in the cache, fills
/// the home promotion whenever they change and, when the loading screen asks, the loading promotion.
/// When nothing suitable is cached both show the account itself. The first component created is the
/// registered one for as long as it exists.
/// </summary>
public sealed partial class CrossPromotion : Behaviour
{
    public const string KEY_APPLIST = "AppsList";
    public const string KEY_ANDROID = "-Android";
    public const string KEY_IOS = "-iOS";
    public const string KEY_VERSION = "Version";

    // Set in the scene.

    /// <summary>The account this app is published under; outside 0 to 9 the three values below are kept.</summary>
    public Store SelectGameStore;

    public string configFileUrl = "";
    public string AccountName = "";
    public string PlayAccountUrl = "";

    public SceneObject? HomeCrossPromotionObject;
    public SceneObject? LoadingCrossPromotionObject;

    public VideoPlayer? HomeVideoPlayer;
    public VideoPlayer? LoadingVideoPlayer;
    public VideoPlayer? FullscreenVideoPlayer;

    public Texture2D? AccountIcon;
    public Texture2D? AccountPromoImage;
    public VideoClip? AccountVideo;

    public RawImage? HomeImage;
    public Text? HomeGameNameText;
    public Button? HomeButton;

    public RawImage? LoadingImage;
    public RawImage? LoadingScreenIcon;
    public Text? LoadingGameNameText;
    public Text? LoadingAccountText;
    public Button? LoadingButton;

    // Held at run time.

    /// <summary>The descriptor in use; null until a cached or downloaded one has been read.</summary>
    public CrossPromoDescriptor? _currentDesc;

    public bool isVideoAvailable;
    public bool isPromoAvailable;
    public bool isIconAvailable;

    /// <summary>The registered component, through which the loading screen reaches it.</summary>
    public static CrossPromotion? instance
    {
        get => SingleInstance<CrossPromotion>.Value;
        set => SingleInstance<CrossPromotion>.Set(value);
    }

    /// <summary>The promotion settings the scene hands over; a component added without them uses the engine's.</summary>
    public PromotionSettings? settings;

    private PromotionSettings Settings => settings ??= PromotionSettings.Of(Engine);

    /// <summary>Does nothing: this component has no full-screen promotion.</summary>
    public void ShowFullScreenCrossPromotion()
    {
    }

    public CrossPromoDescriptor? parseResponse(string json) =>
        DescriptorParser.Parse<CrossPromoDescriptor, AppItem>(json, KEY_APPLIST + KEY_ANDROID, KEY_VERSION, parseItem, Log, Settings.MaxItems);

    public AppItem parseItem(JsonNode node) => new()
    {
        AppTitle = DescriptorParser.Text(node, "AppTitle"),
        VideoURL = DescriptorParser.Text(node, "VideoURL"),
        IconURL = DescriptorParser.Text(node, "IconURL"),
        LoadingImageURL = DescriptorParser.Text(node, "LoadingImageURL"),
        Id = DescriptorParser.Text(node, "Id"),
        AccountName = DescriptorParser.Text(node, "AccountName"),
    };

    /// <summary>Reads the descriptor copy; <see cref="_currentDesc"/> is null when it cannot be read.</summary>
    public void loadConfig()
    {
        var text = Engine.Cache.ReadText(CrossPromoUtils.GetSettingsFilePath(Engine));
        _currentDesc = text == null ? null : parseResponse(text);
    }

    public void LoadJsonFile()
    {
        if (configFileUrl.Length == 0)
        {
            HomeCrossPromotionObject?.SetActive(false);
            Log.Error("No or invalid cross promotion link, disabling cross promotions.");
            return;
        }

        if (CrossPromoUtils.ConfigFileExists(Engine))
        {
            loadConfig();
            StartTask(DownloadJsonDescriptor());
        }
        else if (Engine.Device.InternetReachable)
        {
            StartTask(DownloadJsonDescriptor());
        }
    }

    public IEnumerator DownloadJsonDescriptor()
    {
        if (configFileUrl.Length == 0)
        {
            yield break;
        }

        using var request = Engine.Http.Get(configFileUrl, Settings.DescriptorMaxBytes);
        yield return request;
        if (request.Error != null)
        {
            Log.Error("SelfCrossPromo - DownloadJsonDescriptor: WWW error: " + request.Error);
            yield break;
        }

        Log.Info("SelfCrossPromo: Descriptor downloaded" + Engine.Cache.Root);
        DownloadData(request.Text ?? "");
    }

    /// <summary>Applies the descriptor update rule to a downloaded descriptor and starts the media walks.</summary>
    public void DownloadData(string responseJson)
    {
        var fresh = parseResponse(responseJson);
        switch (DescriptorUpdateRule.Classify(Engine, fresh, _currentDesc, CrossPromoUtils.ConfigFileExists(Engine)))
        {
            case DescriptorChange.NotNew:
                StartTask(DownloadVideos(false));
                StartTask(DownloadImages(false));
                CheckDataStatus();
                UpdateHomeScreen();
                Log.Info(DescriptorUpdateRule.NotNewLine);
                break;
            case DescriptorChange.NewVersion:
                DescriptorUpdateRule.DeleteDropped(Engine, fresh!.AppsCount, _currentDesc?.AppsCount ?? 0, i => CrossPromoUtils.FilesOf(Engine, i));
                Accept(fresh, responseJson);
                StartTask(DownloadVideos(true));
                StartTask(DownloadImages(true));
                break;
            case DescriptorChange.FirstTime:
                Log.Info(DescriptorUpdateRule.FirstTimeLine);
                Accept(fresh!, responseJson);
                StartTask(DownloadVideos(false));
                StartTask(DownloadImages(false));
                CheckDataStatus();
                UpdateHomeScreen();
                break;
        }
    }

    /// <summary>
    /// Sets the three availability flags from the cache. A flag is set only when every app that can be
    /// chosen for a promotion (every listed app but this one) has that file, so a presentation never
    /// picks an app whose video or picture is missing.
    /// </summary>
    public void CheckDataStatus()
    {
        if (_currentDesc == null)
        {
            return;
        }

        var candidates = Candidates();
        isVideoAvailable = candidates.Count > 0 && candidates.TrueForAll(i => File.Exists(CrossPromoUtils.GetVideoPath(Engine, i)));
        isPromoAvailable = candidates.Count > 0 && candidates.TrueForAll(i => File.Exists(CrossPromoUtils.GetImagesPath(Engine, i, ImageType.Promo)));
        isIconAvailable = candidates.Count > 0 && candidates.TrueForAll(i => File.Exists(CrossPromoUtils.GetImagesPath(Engine, i, ImageType.Icon)));
    }

    /// <summary>A click action that opens the store page of the app with package id <paramref name="id"/>.</summary>
    public Action getBtnAction(string? id)
    {
        var link = StoreLinks.AppPage(Settings.StorePage, id);
        return () => Engine.Device.OpenUrl(link);
    }

    /// <summary>A click action that opens the account's developer page.</summary>
    public Action AccountLink() => () => Engine.Device.OpenUrl(PlayAccountUrl);

    protected override void Awake() => SingleInstance<CrossPromotion>.Claim(this, InstanceRule.FirstStays);

    protected override void Start()
    {
        Engine.Cache.MaxTotalBytes = Settings.CacheMaxBytes;
        foreach (var player in new[] { FullscreenVideoPlayer, LoadingVideoPlayer, HomeVideoPlayer })
        {
            if (player != null)
            {
                player.Prepared += OnPlayerPrepared;
                player.EndReached += OnPlayerEndReached;
            }
        }

        if (Settings.Row((int)SelectGameStore) is { } row)
        {
            configFileUrl = row.DescriptorUrl;
            AccountName = row.Name;
            PlayAccountUrl = row.DeveloperPage;
        }

        LoadJsonFile();
    }

    protected override void OnDestroy()
    {
        SingleInstance<CrossPromotion>.Release(this);
        ReleaseLoadedTextures();
    }

    private static void OnPlayerPrepared(VideoPlayer player) => player.Play();

    private static void OnPlayerEndReached(VideoPlayer player)
    {
        player.Stop();
        player.Prepare();
    }

    private void Accept(CrossPromoDescriptor fresh, string text)
    {
        Engine.Cache.WriteText(CrossPromoUtils.GetSettingsFilePath(Engine), text);
        _currentDesc = fresh;
    }

    /// <summary>The indexes of the listed apps other than this one, in list order.</summary>
    private List<int> Candidates()
    {
        var own = Engine.Device.PackageId;
        var list = new List<int>();
        for (var i = 0; _currentDesc != null && i < _currentDesc.Items.Count; i++)
        {
            if (_currentDesc.Items[i].Id != own)
            {
                list.Add(i);
            }
        }

        return list;
    }

    /// <summary>One listed app other than this one, uniformly at random; -1 when there is none.</summary>
    private int ChooseItem()
    {
        var candidates = Candidates();
        return candidates.Count == 0 ? -1 : candidates[Engine.Random.Range(0, candidates.Count)];
    }
}
