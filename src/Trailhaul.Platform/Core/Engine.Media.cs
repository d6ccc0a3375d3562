using Trailhaul.Platform.Media;

namespace Trailhaul.Platform;

public sealed partial class Engine
{
    private VideoService? video;

    /// <summary>Video decoding shared by the players; made on first use, its decoders stop with the engine.</summary>
    public VideoService Video
    {
        get
        {
            if (video == null)
            {
                video = new VideoService(VideoService.FindFfmpeg());
                Own(video);
            }

            return video;
        }
    }
}
