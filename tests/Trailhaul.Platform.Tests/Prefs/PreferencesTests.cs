/*
 * Exercises the preferences store through a real engine whose paths point into a temporary
 * directory, and checks both what the store answers and what lies on disk. Reads see a write at
 * once, while the file changes when a frame ends or the engine is disposed, so the tests step the
 * engine by hand and read the file between steps. Tests about damage, blocked saving and leftovers
 * prepare the directory before calling Boot, because the store looks at it while the engine
 * starts.
 */
using System.Text;
using System.Text.Json;
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tests.Support;
using Store = Trailhaul.Platform.Prefs.Preferences;

namespace Trailhaul.Platform.Tests.Prefs;

public class PreferencesTests
{
    private const float Frame = 1f / 60;

    /// <summary>Writes a key in Update and, in LateUpdate, reads what the file on disk holds at that moment.</summary>
    private sealed class FrameWriter : Behaviour
    {
        /// <summary>
        /// Must be set before the first Step, because Update writes under it.
        /// </summary>
        public string Key = "";
        /// <summary>
        /// Null means that no file existed at LateUpdate, which separates "nothing saved yet" from
        /// "saved with older values".
        /// </summary>
        public string? FileDuringFrame;

        /// <summary>
        /// An absent key reads as 0, so the first frame stores 1 and the second stores 2.
        /// </summary>
        protected override void Update() => Prefs.SetInt(Key, Prefs.GetInt(Key) + 1);

        protected override void LateUpdate() =>
            FileDuringFrame = File.Exists(Prefs.FilePath) ? File.ReadAllText(Prefs.FilePath!) : null;
    }

    /// <summary>
    /// Callers declare the directory first and the engine second; using declarations dispose in
    /// reverse, so the engine can still write its last save into a directory that exists.
    /// </summary>
    private static Engine Boot(TempDirectory dir) => new(new EngineOptions { Paths = dir.Paths });

    [Fact]
    public void AbsentKeysReadNoughtAndEmptyAndWritesAreVisibleAtOnce()
    {
        using var dir = new TempDirectory();
        using var engine = Boot(dir);
        var prefs = engine.Prefs;

        Assert.Equal(0, prefs.GetInt("Missing"));
        Assert.Equal("", prefs.GetString("Missing"));
        Assert.False(prefs.HasKey("Missing"));

        prefs.SetInt("Cash", 350);
        prefs.SetString("GameOver", "LevelComplete");
        Assert.Equal(350, prefs.GetInt("Cash"));
        Assert.Equal("LevelComplete", prefs.GetString("GameOver"));

        // A key holds one kind at a time: the other kind reads as absent.
        prefs.SetString("Cash", "lots");
        Assert.Equal(0, prefs.GetInt("Cash"));
        Assert.Equal("lots", prefs.GetString("Cash"));
        prefs.DeleteKey("Cash");
        Assert.Equal("", prefs.GetString("Cash"));
        // No frame has been stepped, so everything above touched memory alone and no file exists
        // yet.
        Assert.False(File.Exists(prefs.FilePath));
    }

    [Fact]
    public void TheWritesOfAFrameReachTheFileTogetherWhenTheFrameEnds()
    {
        using var dir = new TempDirectory();
        using var engine = Boot(dir);
        var first = engine.CreateObject("A").AddComponent<FrameWriter>();
        first.Key = "A";
        var second = engine.CreateObject("B").AddComponent<FrameWriter>();
        second.Key = "B";

        engine.Step(Frame);
        // Both writers had already run Update, yet neither found a file in LateUpdate.
        Assert.Null(first.FileDuringFrame);
        Assert.Null(second.FileDuringFrame);
        var afterFirst = File.ReadAllText(engine.Prefs.FilePath!);
        Assert.Equal((1, 1), (IntIn(afterFirst, "A"), IntIn(afterFirst, "B")));

        engine.Step(Frame);
        // In the second frame memory already holds 2 for both keys, but the file must still be,
        // character for character, the one committed by the first frame.
        Assert.Equal(afterFirst, second.FileDuringFrame);
        var afterSecond = File.ReadAllText(engine.Prefs.FilePath!);
        Assert.Equal((2, 2), (IntIn(afterSecond, "A"), IntIn(afterSecond, "B")));

        // A frame that changes nothing, or writes what is already there, leaves the file alone.
        first.Object.Destroy();
        second.Object.Destroy();
        // One frame passes before the time stamp is read, so that a save still pending lands
        // before the baseline is taken.
        engine.Step(Frame);
        var written = File.GetLastWriteTimeUtc(engine.Prefs.FilePath!);
        // Moving the stamp back an hour makes a rewrite show even where the file system records
        // times coarsely, since a new save would stamp the present time.
        File.SetLastWriteTimeUtc(engine.Prefs.FilePath!, written.AddHours(-1));
        engine.Prefs.SetInt("A", engine.Prefs.GetInt("A"));
        engine.RunFrames(3);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(engine.Prefs.FilePath!));
    }

    [Fact]
    public void ValuesComeBackInTheNextLaunch()
    {
        using var dir = new TempDirectory();
        var text = "Ünïcødé \"quoted\"\nnew line \\ back";
        using (var engine = Boot(dir))
        {
            engine.Prefs.SetInt("Max", int.MaxValue);
            engine.Prefs.SetInt("Min", int.MinValue);
            engine.Prefs.SetString("Text", text);
            engine.Prefs.SetString("Empty", "");
            engine.Step(Frame);
            // No frame follows this write, so only the engine's disposal at the end of the block
            // can carry it to disk.
            engine.Prefs.SetInt("Unframed", 7);
        }

        using var again = Boot(dir);
        Assert.Equal(int.MaxValue, again.Prefs.GetInt("Max"));
        Assert.Equal(int.MinValue, again.Prefs.GetInt("Min"));
        Assert.Equal(text, again.Prefs.GetString("Text"));
        // GetString gives "" for an absent key too, so only HasKey can prove that an empty value
        // was stored.
        Assert.True(again.Prefs.HasKey("Empty"));
        Assert.Equal(7, again.Prefs.GetInt("Unframed"));
    }

    /// <summary>
    /// The cases run from text that is no JSON, through JSON cut short and roots or sections of the
    /// wrong kind, to single bad values: a quoted number, a fraction, 99999999999 (beyond the int
    /// limit of 2147483647) and a number among the strings.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"version\":1,\"ints\":{\"Cash\":35")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":5}")]
    [InlineData("{\"ints\":{\"Cash\":\"350\"}}")]
    [InlineData("{\"ints\":{\"Cash\":3.5}}")]
    [InlineData("{\"ints\":{\"Cash\":99999999999}}")]
    [InlineData("{\"strings\":{\"Name\":7}}")]
    public void ADamagedFileIsSetAsideAndTheGameStartsClean(string content)
    {
        using var dir = new TempDirectory();
        var path = dir.File(Store.FileName);
        File.WriteAllText(path, content);

        using var engine = Boot(dir);

        Assert.Equal(0, engine.Prefs.Count);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, Store.FileName + ".damaged-*"));
        // The old content must survive unchanged under the new name, so setting aside loses
        // nothing.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(engine.Log.Contains($"Preferences file {path} is damaged"));
        Assert.True(engine.Log.Contains(aside));

        // Setting the damaged file aside must also leave the usual path free for the next save.
        engine.Prefs.SetInt("Cash", 1);
        engine.Step(Frame);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty("Cash").GetInt32());
    }

    [Fact]
    public void AStoreThatCannotBeSavedSaysSoOnceAndSavesWhenItCan()
    {
        using var dir = new TempDirectory();
        var path = dir.File(Store.FileName);
        // A directory standing where the file belongs makes each save fail without relying on
        // permissions.
        Directory.CreateDirectory(path);
        using var engine = Boot(dir);

        engine.Prefs.SetInt("Cash", 5);
        engine.RunFrames(10);
        Assert.Equal(5, engine.Prefs.GetInt("Cash"));
        // Ten frames pass with the value unsaved, but the failure is logged once, not once a
        // frame.
        Assert.Single(engine.Log.Since(0), l => l.Message.StartsWith("Preferences could not be saved", StringComparison.Ordinal));

        // No new SetInt follows: the value kept in memory must still count as unsaved for this
        // step to write it.
        Directory.Delete(path);
        engine.Step(Frame);
        Assert.Contains("\"Cash\": 5", File.ReadAllText(path));
        Assert.True(engine.Log.Contains("saved to"));
    }

    [Fact]
    public void TemporaryFilesLeftByAKilledGameAreClearedAtTheNextLaunch()
    {
        using var dir = new TempDirectory();
        // The two numbers differ, so the clearing cannot depend on one particular number in the
        // name.
        var leftovers = new[] { $"{Store.FileName}.4242{AtomicFile.TempSuffix}", $"{Store.FileName}.77{AtomicFile.TempSuffix}" };
        foreach (var name in leftovers)
        {
            File.WriteAllText(dir.File(name), "{ half a fi");
        }

        File.WriteAllText(dir.File("other.tmp"), "not ours");
        using var engine = Boot(dir);

        Assert.All(leftovers, name => Assert.False(File.Exists(dir.File(name))));
        Assert.True(File.Exists(dir.File("other.tmp")));
        Assert.Equal(0, engine.Prefs.Count);
        // The half-written text in a leftover must not be read as the preferences themselves.
        Assert.False(engine.Log.Contains("damaged"));
    }

    private static int IntIn(string json, string key)
    {
        // GetProperty throws when the section or key is missing, so an unsaved key fails the test
        // instead of reading as 0.
        using var doc = JsonDocument.Parse(Encoding.UTF8.GetBytes(json));
        return doc.RootElement.GetProperty("ints").GetProperty(key).GetInt32();
    }
}
