/*
 * Decides what the home and loading promotions show and puts it on the scene's images, labels and
 * buttons. The availability flags choose between an app's video, an app's pictures and the
 * account's own look; for an app, ChooseItem picks one at random and its title and store link
 * follow. Scene parts may be unassigned, and the small setters skip those. Textures read from the
 * cache go through LoadTexture and SetTexture, which share loadedTextures so that each is released
 * once no image shows it, or at the latest when the component is destroyed.
 */
using Trailhaul.Platform.Media;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Promotion;

/// <summary>The home promotion and the loading promotion.</summary>
public sealed partial class CrossPromotion
{
    /// <summary>
    /// Holds only textures obtained through LoadTexture. The account art, which is shared between
    /// scenes, and the players' target textures never enter it, so SetTexture does not release
    /// them.
    /// </summary>
    private readonly HashSet<Texture2D> loadedTextures = [];

    public void UpdateHomeScreen()
    {
        // Video is preferred to icon. Both branches return even when LoadHomeCP finds nothing to
        // show, in which case the card keeps its present content.
        if (isVideoAvailable)
        {
            LoadHomeCP(true);
            return;
        }

        if (isIconAvailable)
        {
            LoadHomeCP(false);
            return;
        }

        if (AccountIcon == null)
        {
            Log.Error("Null Reference: Account icon is not assigned, assign a account icon in CrossPromotion component. Home cross Promotion will not load now.");
        }
        else if (AccountName.Length == 0)
        {
            Log.Error("Account name is not provided, provide a account name in CrossPromotion component. Home cross Promotion will not load now.");
        }
        else if (PlayAccountUrl.Length == 0)
        {
            Log.Error("Play account URL is not provided, provide a play account URL in CrossPromotion component. Loading cross Promotion will not load now.");
        }
        else
        {
            SetTexture(HomeImage, AccountIcon);
            SetText(HomeGameNameText, AccountName);
            SetClick(HomeButton, AccountLink());
            return;
        }

        // Reached only when the account's icon, name or page is missing; every other path has
        // returned.
        HomeCrossPromotionObject?.SetActive(false);
    }

    public void LoadHomeCP(bool loadVideo)
    {
        // One assigned home part is enough to go on, since the setters skip the missing ones.
        if (_currentDesc == null || (HomeImage == null && HomeGameNameText == null && HomeButton == null))
        {
            return;
        }

        // Each call draws again, so a refresh can change the promoted app. The result is -1 when
        // the list has no app besides this one.
        var index = ChooseItem();
        if (index < 0)
        {
            return;
        }

        if (loadVideo)
        {
            var path = CrossPromoUtils.GetVideoPath(Engine, index);
            // The flag may have been set for one app while the draw picked another, so the chosen
            // app's own file is checked.
            if (!File.Exists(path) || HomeVideoPlayer == null)
            {
                return;
            }

            PlayFile(HomeVideoPlayer, path);
            SetTexture(HomeImage, HomeVideoPlayer.TargetTexture);
        }
        else
        {
            // Leaving before the title and link are set keeps one app's picture from standing
            // beside another app's name.
            if (LoadTexture(index, ImageType.Icon) is not { } icon)
            {
                return;
            }

            SetTexture(HomeImage, icon);
        }

        var item = _currentDesc.Items[index];
        SetText(HomeGameNameText, item.AppTitle);
        // The store link is built now from this item, so a descriptor replaced later does not
        // change where the shown card leads.
        SetClick(HomeButton, getBtnAction(item.Id));
    }

    /// <summary>Fills the loading promotion from what is cached; the loading screen calls this before it starts loading.</summary>
    public void ShowLoadingCrossPromotion()
    {
        // Only these three combinations act. Any other, such as a video without icons (true,
        // false, _), leaves the loading promotion as it was built or last filled.
        switch ((isVideoAvailable, isIconAvailable, isPromoAvailable))
        {
            case (true, true, _):
                ShowLoadingVideo();
                break;
            case (false, true, true):
                ShowLoadingPicture();
                break;
            case (false, false, false):
                ShowLoadingAccount();
                break;
        }
    }

    private void ShowLoadingVideo()
    {
        var index = ChooseItem();
        if (index < 0 || LoadingVideoPlayer == null)
        {
            return;
        }

        var icon = LoadTexture(index, ImageType.Icon);
        PlayFile(LoadingVideoPlayer, CrossPromoUtils.GetVideoPath(Engine, index));
        SetTexture(LoadingScreenIcon, icon);
        SetTexture(LoadingImage, LoadingVideoPlayer.TargetTexture);
        ShowLoadingItem(index);
    }

    private void ShowLoadingPicture()
    {
        var index = ChooseItem();
        if (index < 0)
        {
            return;
        }

        // A null texture is accepted here: the image is cleared and its former texture released if
        // unused.
        SetTexture(LoadingScreenIcon, LoadTexture(index, ImageType.Icon));
        SetTexture(LoadingImage, LoadTexture(index, ImageType.Promo));
        ShowLoadingItem(index);
    }

    private void ShowLoadingItem(int index)
    {
        // The descriptor cannot be null here, because callers pass an index from ChooseItem, which
        // is -1 without a descriptor.
        var item = _currentDesc!.Items[index];
        SetText(LoadingGameNameText, item.AppTitle);
        SetText(LoadingAccountText, item.AccountName);

        // An earlier account presentation hid the label; an app's account name is meant to be seen.
        LoadingAccountText?.Object.SetActive(true);
        SetClick(LoadingButton, getBtnAction(item.Id));
    }

    private void ShowLoadingAccount()
    {
        // Only the first missing value is reported. The account needs an icon, a name, a page and
        // at least one of clip or picture.
        string? problem = null;
        if (AccountIcon == null)
        {
            problem = "Null Reference: Account icon is not assigned, assign a account icon in CrossPromotion component. loading cross Promotion will not load now.";
        }
        else if (AccountName.Length == 0)
        {
            problem = "Account name is not provided, provide a account name in CrossPromotion component. Loading cross Promotion will not load now.";
        }
        else if (PlayAccountUrl.Length == 0)
        {
            problem = "Play account URL is not provided, provide a play account URL in CrossPromotion component. Loading cross Promotion will not load now.";
        }
        else if (AccountVideo == null && AccountPromoImage == null)
        {
            problem = "Null Reference: Account promo image is not assigned, assign a account promo image in CrossPromotion component. Loading cross Promotion will not load now.";
        }

        if (problem != null)
        {
            Log.Error(problem);
            LoadingCrossPromotionObject?.SetActive(false);
            return;
        }

        // The clip is preferred but needs a player; without one the still picture is used.
        if (AccountVideo != null && LoadingVideoPlayer != null)
        {
            LoadingVideoPlayer.Stop();
            LoadingVideoPlayer.Source = VideoSource.VideoClip;
            LoadingVideoPlayer.Clip = AccountVideo;
            LoadingVideoPlayer.Prepare();
            SetTexture(LoadingImage, LoadingVideoPlayer.TargetTexture);
        }
        else
        {
            SetTexture(LoadingImage, AccountPromoImage);
        }

        SetTexture(LoadingScreenIcon, AccountIcon);
        SetText(LoadingGameNameText, AccountName);
        // The account's name already stands in the game name label, so a second label would repeat
        // it.
        LoadingAccountText?.Object.SetActive(false);
        SetClick(LoadingButton, AccountLink());
    }

    private static void PlayFile(VideoPlayer player, string path)
    {
        player.Source = VideoSource.Url;
        player.Url = path;
        // Only prepares: the Prepared handler attached in Start begins playback.
        player.Prepare();
    }

    private static void SetText(Text? label, string? value)
    {
        if (label != null)
        {
            // Descriptor values may be absent; an empty text keeps the previous app's words from
            // staying on screen.
            label.Value = value ?? "";
        }
    }

    /// <summary>Replaces the click action this component set before; the scene's own actions stay.</summary>
    private static void SetClick(Button? button, Action action)
    {
        if (button != null)
        {
            // Without the removal each refresh would add another action, and one press would open
            // several pages.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(action);
        }
    }

    private Texture2D? LoadTexture(int index, ImageType type)
    {
        var texture = CrossPromoUtils.GetTexture(Engine, index, type);
        if (texture != null)
        {
            loadedTextures.Add(texture);
        }

        return texture;
    }

    /// <summary>Shows a texture on an image, releasing a picture this component loaded that nothing shows any more.</summary>
    private void SetTexture(RawImage? image, Texture2D? texture)
    {
        if (image == null)
        {
            return;
        }

        var previous = image.Texture;
        // Assigned before the check below, which also looks at this image and would otherwise
        // still find the old texture on it. A texture shown on both the home image and the loading
        // icon thus survives the first replacement and is released at the second. An unassigned
        // image counts as not showing it.
        image.Texture = texture;
        if (previous != null && previous != texture && loadedTextures.Contains(previous)
            && HomeImage?.Texture != previous && LoadingImage?.Texture != previous && LoadingScreenIcon?.Texture != previous)
        {
            // Taken out of the set first, so ReleaseLoadedTextures cannot release it a second
            // time.
            loadedTextures.Remove(previous);
            previous.Release();
        }
    }

    private void ReleaseLoadedTextures()
    {
        // Releases textures that images may still be showing, so it belongs at teardown, where
        // OnDestroy calls it.
        foreach (var texture in loadedTextures)
        {
            texture.Release();
        }

        loadedTextures.Clear();
    }
}
