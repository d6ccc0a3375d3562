using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Trailhaul.Game;
using Trailhaul.Game.Config;
using Trailhaul.Game.Core;
using Trailhaul.Platform;
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Media;
using Trailhaul.Platform.Net;

namespace Trailhaul.Bench;

/// <summary>
/// A cached 512 x 512 promotion icon read back from the data folder and decoded, as the promotion's
/// picture loader does: a sample feed icon (a flat design, 11 KB), and a noisy picture (720 KB) that
/// compresses about as badly as a photograph, the slow end for inflating.
/// </summary>
[MemoryDiagnoser]
public class PromoImageBenchmarks
{
    private readonly GameLog log = new(historySize: 64);
    private string folder = "";
    private string path = "";

    [Params("sample icon", "noisy picture")]
    public string Picture { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "trailhaul-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, "CPIcon_0.png");
        var assets = AssetStore.Locate(AppContext.BaseDirectory) ?? throw new InvalidOperationException("The assets folder was not found.");
        File.WriteAllBytes(path, Picture == "sample icon"
            ? File.ReadAllBytes(Path.Combine(assets, "promo-sample", "apps", "harbor-crane", "icon.png"))
            : PromoBenchFiles.Png(512, 512));
        if (ImageDecoder.Load(path, log) is not { Width: 512, Height: 512 })
        {
            throw new InvalidOperationException($"{Picture} is not a 512 x 512 picture.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public int LoadCachedPng512() => ImageDecoder.Load(path, log)!.Width;
}

/// <summary>
/// A frame of the real main menu with and without a 64 MiB download running from a server on 127.0.0.1.
/// The download is restarted as soon as it finishes, so every measured frame has one in flight.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MaxColumn, MedianColumn, Q3Column]
public class PromoDownloadFrameBenchmarks
{
    private const int Size = 64 * 1024 * 1024;

    private Engine engine = null!;
    private LoopbackHttpServer server = null!;
    private HttpDownload? download;
    private string url = "";

    [Params(false, true)]
    public bool Downloading { get; set; }

    public int Completed { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var body = new byte[Size];
        new Random(1).NextBytes(body);
        server = LoopbackHttpServer.Start((_, response, token) => response.SendBytesAsync(200, "OK", body, "video/mp4", false, token));
        url = server.BaseAddress + "/big.mp4";

        var log = new GameLog(historySize: 256) { MinimumLevel = LogLevel.Warning };
        var config = GameConfig.FromOverrideText("""{ "promotion": { "crossPromotion": { "store": -1, "configFileUrl": "" } } }""", log);
        engine = new Engine(TrailhaulGame.BootOptions(config, new EngineOptions { Log = log, RandomSeed = 1 }));
        TrailhaulGame.Install(engine, config);
        engine.Prefs.SetInt(PrefKeys.PrivacyPannel, 1);
        TrailhaulGame.Start(engine);
        engine.RunFor(7);
        if (engine.Scenes.ActiveScene != SceneNames.MainMenu)
        {
            throw new InvalidOperationException($"Expected the main menu, found '{engine.Scenes.ActiveScene}'.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        download?.Dispose();
        engine.Dispose();
        server.Dispose();
    }

    [Benchmark]
    public void MainMenuFrame()
    {
        if (Downloading && download is not { IsDone: false })
        {
            if (download != null)
            {
                if (download.Bytes?.Length != Size)
                {
                    throw new InvalidOperationException($"The download failed: {download.Error}");
                }

                Completed++;
                download.Dispose();
            }

            download = engine.Http.Get(url, Size);
        }

        engine.Step(1f / 60f);
    }
}

/// <summary>Picture files for the benchmarks, encoded here so the benchmarks need no tools.</summary>
internal static class PromoBenchFiles
{
    /// <summary>A PNG with a gradient and some noise, so it compresses like a real picture rather than like a flat one.</summary>
    public static byte[] Png(int width, int height)
    {
        var random = new Random(3);
        var raw = new byte[((width * 4) + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var row = y * ((width * 4) + 1);
            for (var x = 0; x < width; x++)
            {
                var i = row + 1 + (x * 4);
                raw[i] = (byte)(x * 255 / width);
                raw[i + 1] = (byte)(y * 255 / height);
                raw[i + 2] = (byte)(128 + random.Next(-24, 24));
                raw[i + 3] = 255;
            }
        }

        using var deflated = new MemoryStream();
        using (var z = new ZLibStream(deflated, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", deflated.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        png.Write(typed);
        var crc = 0xFFFFFFFFu;
        foreach (var b in typed)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        BinaryPrimitives.WriteUInt32BigEndian(number, ~crc);
        png.Write(number);
    }
}
