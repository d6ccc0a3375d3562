/*
 * Feeds JSON text straight to parseResponse on a component in a bare engine, with no feed or files
 * involved. The result is either a descriptor whose AppsCount equals its number of items, or null
 * with exactly one error line in the engine's log. A bad version is tolerated and becomes 0,
 * whereas a bad list or item refuses the whole document. Hand-written cases set out these rules,
 * and a run of random edits then checks that they hold for damaged input.
 */
using System.Text;
using Trailhaul.Game.Promotion;
using Trailhaul.Platform;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Game.Tests.Promotion;

public sealed class DescriptorParsingTests : IDisposable
{
    private const string ParseError = "SelfCrossPromo: Json parse error";

    /// <summary>
    /// Created anew for each test case, so its log starts empty and can be checked from position 0.
    /// </summary>
    private readonly Engine engine = new();
    private readonly CrossPromotion promo;

    public DescriptorParsingTests()
    {
        promo = engine.CreateObject("Promo").AddComponent<CrossPromotion>();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Digits with an optional minus count, bare or quoted, so 7 and "7" both give 7. A fraction,
    /// an exponent, a leading space, another type or 99999999999, which is beyond the int maximum
    /// of 2147483647, gives 0 without an error line.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("\"7\"", 7)]
    [InlineData("-3", -3)]
    [InlineData("\"7.5\"", 0)]
    [InlineData("7.5", 0)]
    [InlineData("7e2", 0)]
    [InlineData("\"abc\"", 0)]
    [InlineData("\" 7\"", 0)]
    [InlineData("\"\"", 0)]
    [InlineData("true", 0)]
    [InlineData("null", 0)]
    [InlineData("{}", 0)]
    [InlineData("99999999999", 0)]
    [InlineData(null, 0)]
    public void TheVersionIsAPlainDecimalIntegerOrZero(string? version, int expected)
    {
        // A null argument leaves Version out altogether, unlike the text "null", which writes a
        // JSON null.
        var json = version == null ? "{\"AppsList-Android\":[]}" : $"{{\"Version\":{version},\"AppsList-Android\":[]}}";
        var descriptor = promo.parseResponse(json);
        Assert.Equal(expected, descriptor!.Version);
        Assert.Equal(0, engine.Log.Count);
    }

    [Fact]
    public void ItemsAreReadInOrderAndEveryValueIsTextOrAbsent()
    {
        // "IconUrl" comes after "IconURL" but must not replace its value, so names match by exact
        // case. In the second item the number 42 becomes the text "42", while a null, an object
        // and a missing name all end up as null.
        var descriptor = promo.parseResponse("""
            { "Version": 2, "Other": [1, 2],
              "AppsList-Android": [
                { "AppTitle": "First", "VideoURL": "v", "IconURL": "i", "LoadingImageURL": "-", "Id": "com.a", "AccountName": "Acc", "IconUrl": "other spelling" },
                { "AppTitle": 42, "Id": null, "AccountName": { "nested": true } }
              ],
              "AppsList-iOS": "not read" }
            """)!;

        Assert.Equal(2, descriptor.AppsCount);
        Assert.Equal(descriptor.AppsCount, descriptor.Items.Count);
        var first = descriptor.Items[0];
        Assert.Equal(("First", "v", "i", "-", "com.a", "Acc"), (first.AppTitle, first.VideoURL, first.IconURL, first.LoadingImageURL, first.Id, first.AccountName));
        var second = descriptor.Items[1];
        Assert.Equal("42", second.AppTitle);
        Assert.Null(second.VideoURL);
        Assert.Null(second.Id);
        Assert.Null(second.AccountName);
    }

    /// <summary>
    /// Leaving the list out is accepted as zero apps, while a list that is present but null is
    /// refused in the next test.
    /// </summary>
    [Fact]
    public void AMissingListIsEmpty()
    {
        var descriptor = promo.parseResponse("{\"Version\":\"4\"}")!;
        Assert.Equal((4, 0), (descriptor.Version, descriptor.AppsCount));
        Assert.Empty(descriptor.Items);
    }

    /// <summary>
    /// A single wrong item, such as the 5 after a good one, refuses the document instead of being
    /// skipped.
    /// </summary>
    [Theory]
    [InlineData("{\"AppsList-Android\":{\"AppTitle\":\"x\"}}")]
    [InlineData("{\"AppsList-Android\":\"[]\"}")]
    [InlineData("{\"AppsList-Android\":null}")]
    [InlineData("{\"AppsList-Android\":[{\"AppTitle\":\"x\"}, 5]}")]
    [InlineData("{\"AppsList-Android\":[null]}")]
    [InlineData("[{\"AppTitle\":\"x\"}]")]
    [InlineData("{\"Version\":1,")]
    [InlineData("")]
    [InlineData("<html>502 Bad Gateway</html>")]
    public void AnUnreadableDocumentGivesNoDescriptorAndOneLine(string json)
    {
        Assert.Null(promo.parseResponse(json));
        var line = Assert.Single(engine.Log.Since(0));
        Assert.Equal((LogLevel.Error, ParseError), (line.Level, line.Message));
    }

    [Fact]
    public void ThousandsOfMutatedDescriptorsNeverThrowAndFailOnlyWithTheParseError()
    {
        var original = Encoding.UTF8.GetBytes("""
            {"Version":"3","AppsList-Android":[
              {"AppTitle":"Dust Runner","VideoURL":"http://127.0.0.1:1/v.mp4","IconURL":"http://127.0.0.1:1/i.png","LoadingImageURL":"-","Id":"com.a","AccountName":"A"},
              {"AppTitle":"Night Bus","VideoURL":"http://127.0.0.1:1/w.mp4","IconURL":"http://127.0.0.1:1/j.png","LoadingImageURL":"http://127.0.0.1:1/p.png","Id":"com.b","AccountName":"B"}]}
            """);
        byte[] tokens = "{}[]\",:0-9.eE\\ntu \u0000\u00ff"u8.ToArray();
        // The fixed seed repeats the same edits on every run, so a failing round can be
        // reproduced.
        var random = new Random(20260101);
        var failures = 0;
        for (var round = 0; round < 4000; round++)
        {
            var bytes = original.ToList();
            // Makes one to five edits, as the upper bound is exclusive, and stops early once no
            // bytes are left to index.
            for (var edits = random.Next(1, 6); edits > 0 && bytes.Count > 0; edits--)
            {
                var at = random.Next(bytes.Count);
                switch (random.Next(4))
                {
                    case 0: bytes[at] = tokens[random.Next(tokens.Length)]; break;
                    case 1: bytes.RemoveAt(at); break;
                    case 2: bytes.Insert(at, tokens[random.Next(tokens.Length)]); break;
                    // Cuts off everything from the chosen position; at position 0 that leaves an
                    // empty document.
                    default: bytes.RemoveRange(at, bytes.Count - at); break;
                }
            }

            // The log grows over the rounds, so its length is noted first to pick out the lines of
            // this round.
            var before = engine.Log.Count;
            var descriptor = promo.parseResponse(Encoding.UTF8.GetString([.. bytes]));
            var lines = engine.Log.Since(before);
            if (descriptor == null)
            {
                failures++;
                Assert.Equal(ParseError, Assert.Single(lines).Message);
            }
            else
            {
                Assert.Empty(lines);
                Assert.Equal(descriptor.Items.Count, descriptor.AppsCount);
            }
        }

        // At least 1000 refusals and at least one accepted document among 4000 rounds show that
        // both branches above were really tested.
        Assert.InRange(failures, 1000, 3999);
    }
}
