/*
 * Fills the media cache for the apps in the current descriptor and keeps the availability flags in
 * step with it. DownloadVideos and DownloadImages walk the list and run one DownloadVideo,
 * DownloadPromos or DownloadIcons step per file needed. A step yields its MediaFetch to wait for
 * it, then yields true or false, which the walk reads as the step's result. DownloadData starts
 * both walks after settling the descriptor, and it can replace that descriptor while a walk is
 * waiting.
 */
using System.Collections;

namespace Trailhaul.Game.Promotion;

/// <summary>
/// The media walks: one download at a time, in index order, a failure logged and the walk going on. A
/// walk stopped with its scene disposes its step, which abandons the step's download.
/// </summary>
public sealed partial class CrossPromotion
{
    /// <summary>
    /// Files are stored by list position, not by app. After a new descriptor version, position 2
    /// may belong to another app, so DownloadData passes true to replace files that already exist.
    /// </summary>
    public IEnumerator DownloadVideos(bool isForceReplace)
    {
        if (_currentDesc == null)
        {
            Log.Error("SelfCrossPromo: desciptor is NULL");
            yield break;
        }

        // The descriptor is read afresh on each turn because it can be swapped during a download;
        // the walk then goes on at the same index in the new list.
        for (var i = 0; _currentDesc != null && i < _currentDesc.AppsCount; i++)
        {
            var item = _currentDesc.Items[i];
            if (item.VideoURL == "-")
            {
                // The flag follows the app walked last: if app 0 has a video and app 1, the last,
                // has "-", it ends false and the home card turns to icons.
                isVideoAvailable = false;
            }
            else if (!isForceReplace && File.Exists(CrossPromoUtils.GetVideoPath(Engine, i)))
            {
                isVideoAvailable = true;
                UpdateHomeScreen();
            }
            else
            {
                using var step = new TaskWithData(this, DownloadVideo(i));
                yield return step.task;
                // Matches only a yielded false; a step that ends without a verdict does not count
                // as failed.
                if (step.result is false)
                {
                    Log.Error("SelfCrossPromo: Failded to load videos");
                    isVideoAvailable = false;
                }
            }
        }
    }

    public IEnumerator DownloadImages(bool isForceReplace)
    {
        if (_currentDesc == null)
        {
            Log.Error("SelfCrossPromo: desciptor is NULL");
            yield break;
        }

        for (var u = 0; _currentDesc != null && u < _currentDesc.AppsCount; u++)
        {
            var item = _currentDesc.Items[u];
            // A "-" skips only the promotion picture; the icon below is still handled.
            if (item.LoadingImageURL != "-")
            {
                if (isForceReplace || !File.Exists(CrossPromoUtils.GetImagesPath(Engine, u, ImageType.Promo)))
                {
                    using var promo = new TaskWithData(this, DownloadPromos(u));
                    yield return promo.task;
                    if (promo.result is false)
                    {
                        // Without its picture the app is not shown, so its icon can wait for a later walk.
                        Log.Error("SelfCrossPromo: Failded to load image");
                        isPromoAvailable = false;
                        continue;
                    }
                }
                else
                {
                    isPromoAvailable = true;
                }
            }

            // Checked again because the wait above may have let the list change. If it shrank from
            // five apps to three while u was 4, indexing it would throw.
            if (_currentDesc == null || u >= _currentDesc.AppsCount || _currentDesc.Items[u].IconURL == "-")
            {
                continue;
            }

            if (isForceReplace || !File.Exists(CrossPromoUtils.GetImagesPath(Engine, u, ImageType.Icon)))
            {
                using var icon = new TaskWithData(this, DownloadIcons(u));
                yield return icon.task;
                if (icon.result is false)
                {
                    Log.Error("SelfCrossPromo: Failded to load image");
                    isIconAvailable = false;
                }
            }
            else
            {
                isIconAvailable = true;
            }
        }
    }

    public IEnumerator DownloadVideo(int index)
    {
        using var fetch = new MediaFetch(Engine, ItemAt(index)?.VideoURL, CrossPromoUtils.GetVideoPath(Engine, index), Settings.MediaMaxBytes, "SelfCrossPromo - DownloadVideo: WWW error: ");
        yield return fetch;
        // Finish gives the verdict on the fetch, so it comes after the yield that waits for it.
        var ok = fetch.Finish();
        isVideoAvailable = ok;
        yield return ok;
    }

    public IEnumerator DownloadIcons(int index)
    {
        using var fetch = new MediaFetch(Engine, ItemAt(index)?.IconURL, CrossPromoUtils.GetImagesPath(Engine, index, ImageType.Icon)!, Settings.MediaMaxBytes, "SelfCrossPromo - DownloadIcons: WWW error: ");
        yield return fetch;
        if (!fetch.Finish())
        {
            yield return false;
            yield break;
        }

        isIconAvailable = true;
        yield return true;
        // Runs when the step is resumed after its verdict; the icon flag is already set, so the
        // home card can use the new icon.
        UpdateHomeScreen();
    }

    public IEnumerator DownloadPromos(int index)
    {
        var url = ItemAt(index)?.LoadingImageURL;
        if (url == "-")
        {
            // Ends without a verdict, so an app with no picture leaves the flag alone and is not
            // logged as a failure.
            yield break;
        }

        using var fetch = new MediaFetch(Engine, url, CrossPromoUtils.GetImagesPath(Engine, index, ImageType.Promo)!, Settings.MediaMaxBytes, "SelfCrossPromo - DownloadPromos: WWW error: ");
        yield return fetch;
        var ok = fetch.Finish();
        isPromoAvailable = ok;
        yield return ok;
    }

    /// <summary>
    /// Gives null for a missing descriptor or an index outside the list, so a step whose list has
    /// just shrunk gets a null address instead of an exception.
    /// </summary>
    private AppItem? ItemAt(int index) =>
        _currentDesc != null && index >= 0 && index < _currentDesc.Items.Count ? _currentDesc.Items[index] : null;
}
