// Checks release archives before anyone downloads them: each holds the files its platform needs, in
// their places, with the executables marked executable, the icon where the system looks for it, code
// for the right processor, and every shipped asset.
//   dotnet run build/check-package.cs -- VERSION ARCHIVE...
//   dotnet run build/check-package.cs -- --desktop-entry FILE PROGRAM   (its Exec line starts PROGRAM)
// Exits 1 naming every problem found; prints each archive's size when all is well.
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Xml.Linq;

// Reads each archive into memory as a map from path to content and executable flag, takes the
// platform from the archive's file name and runs that platform's layout over the map. A layout
// asks its questions through a Check, which adds each failure to the archive's own list and goes
// on, so one run reports as much as it can. The lists are merged under the archive names and
// decide the exit code. The desktop entry mode is separate and returns before any of this. Archive
// mode must run from the repository root, because the assets and the icon are found from the
// current directory.
if (args is ["--desktop-entry", var entryFile, var program])
{
    // Only the first Exec line counts. Unescape must come before ExecArguments, because the file
    // format's escapes wrap the quoting of the command line: four backslashes inside quotes become
    // two, then one.
    var exec = File.ReadLines(entryFile).FirstOrDefault(l => l.StartsWith("Exec=", StringComparison.Ordinal));
    var command = exec == null ? null : DesktopEntry.ExecArguments(DesktopEntry.Unescape(exec["Exec=".Length..]));
    // The program must be the sole argument, so "trailhaul %f" fails with two. A null command,
    // from a missing Exec line or bad quoting, does not match the list pattern either.
    if (command is [var only] && only == program)
    {
        Console.WriteLine($"{entryFile} starts {program}.");
        return 0;
    }

    Console.Error.WriteLine($"{entryFile}: {exec ?? "no Exec line"} does not start {program} (read as [{string.Join("] [", command ?? [])}]).");
    return 1;
}

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: check-package.cs VERSION ARCHIVE...");
    return 2;
}

var version = args[0];
var repo = Directory.GetCurrentDirectory();
// Paths are made relative to assets and given forward slashes, so that they can be appended to a
// folder inside the archive and match its entry names on any system. The comparison is
// case-sensitive.
var shippedAssets = Directory.GetFiles(Path.Combine(repo, "assets"), "*", SearchOption.AllDirectories)
    .Select(f => Path.GetRelativePath(Path.Combine(repo, "assets"), f).Replace('\\', '/'))
    .ToHashSet(StringComparer.Ordinal);
var problems = new List<string>();
foreach (var archive in args.Skip(1))
{
    var name = Path.GetFileName(archive);
    // A missing archive is a problem like the others, so the remaining archives are still checked.
    if (!File.Exists(archive))
    {
        problems.Add($"{name}: not built");
        continue;
    }

    // The Check below writes into this same list, which is why it can be read after the layout has
    // run.
    var found = new List<string>();
    var entries = Archive.Read(archive);
    // What is left after removing the known prefix and suffix is the platform: with version 1.2.0,
    // "trailhaul-1.2.0-linux-x64.tar.gz" gives "linux-x64". A name carrying another version keeps
    // its prefix and ends in the default case.
    var rid = name.Replace($"trailhaul-{version}-", "", StringComparison.Ordinal).Replace(".tar.gz", "", StringComparison.Ordinal).Replace(".zip", "", StringComparison.Ordinal);
    var check = new Check(entries, found);
    switch (rid)
    {
        case "linux-x64":
            Layouts.Linux(check, $"trailhaul-{version}-{rid}/", version, shippedAssets);
            break;
        case "win-x64":
            Layouts.Windows(check, $"trailhaul-{version}-{rid}/", shippedAssets, File.ReadAllBytes(Path.Combine(repo, "assets/icon/trailhaul-256.png")));
            break;
        case "osx-x64" or "osx-arm64":
            Layouts.MacOS(check, rid, version, shippedAssets);
            break;
        default:
            found.Add($"not an archive this script makes (expected trailhaul-{version}-RID with RID one of linux-x64, win-x64, osx-x64, osx-arm64)");
            break;
    }

    problems.AddRange(found.Select(p => $"{name}: {p}"));
    // Printed for archives with problems too, with their number appended. The count is of distinct
    // file paths, as directories are not kept.
    Console.WriteLine($"{name}: {new FileInfo(archive).Length / 1048576.0:0.0} MiB, {entries.Count} files{(found.Count == 0 ? "" : $", {found.Count} problem(s)")}");
}

foreach (var problem in problems)
{
    Console.Error.WriteLine(problem);
}

Console.WriteLine(problems.Count == 0 ? "Every archive holds what its platform needs." : $"{problems.Count} problem(s) in the archives.");
return problems.Count == 0 ? 0 : 1;

/// <summary>One file of an archive: its path, its content and whether it is marked executable.</summary>
internal sealed record Entry(string Path, byte[] Content, bool Executable);

internal static class Archive
{
    /// <summary>
    /// The extension alone picks the format: .tar.gz is read as a compressed tar, anything else as
    /// a zip. Should a path occur twice, the later entry replaces the earlier one.
    /// </summary>
    public static Dictionary<string, Entry> Read(string path)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (path.EndsWith(".tar.gz", StringComparison.Ordinal))
        {
            using var gz = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            while (tar.GetNextEntry() is { } e)
            {
                // Directories and links are passed over, so a link standing where a file is
                // required is reported as missing.
                if (e.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile)
                {
                    using var content = new MemoryStream();
                    // The content is copied before the next entry is read, since the gzip stream
                    // cannot seek back. An empty file may have no data stream and then gets empty
                    // content.
                    e.DataStream?.CopyTo(content);
                    entries[e.Name] = new Entry(e.Name, content.ToArray(), (e.Mode & UnixFileMode.UserExecute) != 0);
                }
            }
        }
        else
        {
            using var zip = ZipFile.OpenRead(path);
            foreach (var e in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
            {
                using var content = new MemoryStream();
                using (var s = e.Open())
                {
                    s.CopyTo(content);
                }

                // Info-ZIP keeps the Unix mode in the high half of the external attributes.
                var mode = (e.ExternalAttributes >> 16) & 0xFFF;
                // 0x40 is the owner's execute bit. Mode 755 is 0x1ED, which has it; mode 644 is
                // 0x1A4, which does not.
                entries[e.FullName] = new Entry(e.FullName, content.ToArray(), (mode & 0x40) != 0);
            }
        }

        return entries;
    }
}

/// <summary>
/// Answers a layout's questions about one archive and collects the failures in the list it was
/// given. Its methods record a problem instead of throwing, so a layout can ask them in any order.
/// </summary>
internal sealed class Check(Dictionary<string, Entry> entries, List<string> problems)
{
    /// <summary>
    /// Returns null only when the path is missing. A file lacking its executable mark is reported
    /// but still returned, so the caller can go on to examine its content. Callers need not report
    /// a null themselves.
    /// </summary>
    public Entry? File(string path, bool executable = false)
    {
        if (!entries.TryGetValue(path, out var entry))
        {
            problems.Add($"{path} is missing");
            return null;
        }

        if (executable && !entry.Executable)
        {
            problems.Add($"{path} is not marked executable");
        }

        return entry;
    }

    public void Problem(string text) => problems.Add(text);

    /// <summary>
    /// Guards against archives that unpack files beside their own top folder; each stray file is
    /// its own problem.
    /// </summary>
    public void OnlyUnder(string prefix)
    {
        foreach (var stray in entries.Keys.Where(k => !k.StartsWith(prefix, StringComparison.Ordinal)))
        {
            problems.Add($"{stray} lies outside {prefix}");
        }
    }

    public void NoneMatching(string prefix, string suffix, string why)
    {
        foreach (var path in entries.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.EndsWith(suffix, StringComparison.Ordinal)))
        {
            problems.Add($"{path}: {why}");
        }
    }

    /// <summary>Every file of the repository's assets folder, under <paramref name="folder"/>.</summary>
    public void Assets(string folder, HashSet<string> shipped)
    {
        // Looks in one direction only: a shipped asset absent from the archive is reported, an
        // extra file in the folder is not.
        foreach (var asset in shipped)
        {
            File(folder + asset);
        }
    }

    /// <summary>The game's own assemblies, compiled ahead of time or not, as asked.</summary>
    public void ReadyToRun(string folder, bool expected)
    {
        foreach (var assembly in new[] { "Trailhaul.dll", "Trailhaul.Game.dll", "Trailhaul.Platform.dll" })
        {
            if (File(folder + assembly) is not { } entry)
            {
                continue;
            }

            using var pe = new PEReader(new MemoryStream(entry.Content));
            // Precompiled assemblies carry a managed native header. Without a CLR header the
            // comparison with null yields false, so the file counts as not precompiled.
            var precompiled = pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
            if (precompiled != expected)
            {
                problems.Add($"{folder}{assembly} is {(precompiled ? "" : "not ")}ReadyToRun code");
            }
        }
    }
}

/// <summary>
/// One method for each platform, stating what its package must hold. Presence is checked through
/// Check.File, and the content tests run only on files that were found, so a missing file yields
/// one problem and not several.
/// </summary>
internal static class Layouts
{
    public static void Linux(Check check, string root, string version, HashSet<string> shipped)
    {
        check.OnlyUnder(root);
        check.File(root + "trailhaul", executable: true);
        check.File(root + "install-desktop-entry", executable: true);
        // The eight bytes are the PNG signature; the rest of the picture is not read.
        if (check.File(root + "trailhaul.png") is { } png && !png.Content.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }))
        {
            check.Problem($"{root}trailhaul.png is not a PNG");
        }

        if (check.File(root + "trailhaul.desktop") is { } desktop)
        {
            // Whole lines are compared, so trailing spaces or a carriage return before the line
            // feed make a wanted line count as lacking. The order of the lines does not matter.
            var lines = System.Text.Encoding.UTF8.GetString(desktop.Content).Split('\n');
            foreach (var wanted in new[] { "[Desktop Entry]", "Type=Application", "Name=Trailhaul", "Icon=trailhaul", "Exec=trailhaul", $"X-Trailhaul-Version={version}" })
            {
                if (!lines.Contains(wanted))
                {
                    check.Problem($"{root}trailhaul.desktop lacks the line {wanted}");
                }
            }
        }

        var lib = root + "lib/";
        // The native host lives in lib, apart from the "trailhaul" at the root, which is tested
        // only for presence and its executable mark.
        if (check.File(lib + "Trailhaul", executable: true) is { } host)
        {
            Elf(check, lib + "Trailhaul", host.Content);
        }

        foreach (var native in new[] { "libraylib.so", "libcoreclr.so", "libclrjit.so", "libhostfxr.so", "libSystem.Native.so" })
        {
            if (check.File(lib + native) is { } so)
            {
                Elf(check, lib + native, so.Content);
            }
        }

        check.File(lib + "Trailhaul.runtimeconfig.json");
        check.ReadyToRun(lib, expected: true);
        check.Assets(lib + "assets/", shipped);
        check.NoneMatching(root, ".dll.so", "unexpected");
        check.NoneMatching(lib, ".dylib", "a macOS library in the Linux package");
    }

    public static void Windows(Check check, string root, HashSet<string> shipped, byte[] iconPicture)
    {
        check.OnlyUnder(root);
        if (check.File(root + "Trailhaul.exe") is { } exe)
        {
            using var pe = new PEReader(new MemoryStream(exe.Content));
            if (pe.PEHeaders.CoffHeader.Machine != Machine.Amd64)
            {
                check.Problem($"{root}Trailhaul.exe is built for {pe.PEHeaders.CoffHeader.Machine}, not x64");
            }

            if (pe.PEHeaders.PEHeader?.Subsystem != Subsystem.WindowsGui)
            {
                check.Problem($"{root}Trailhaul.exe is a console program, which opens a console window beside the game");
            }

            // The icon's resources hold its pictures byte for byte; the largest stands for them all.
            if (exe.Content.AsSpan().IndexOf(iconPicture) < 0)
            {
                check.Problem($"{root}Trailhaul.exe does not carry the game's icon");
            }
        }

        foreach (var native in new[] { "raylib.dll", "coreclr.dll", "clrjit.dll", "hostfxr.dll", "System.Private.CoreLib.dll" })
        {
            check.File(root + native);
        }

        // Windows is the one layout whose assemblies must not be precompiled; the Linux and macOS
        // layouts require the opposite.
        check.ReadyToRun(root, expected: false);
        check.Assets(root + "assets/", shipped);
        check.NoneMatching(root, ".so", "a Linux library in the Windows package");
    }

    public static void MacOS(Check check, string rid, string version, HashSet<string> shipped)
    {
        const string contents = "Trailhaul.app/Contents/";
        check.OnlyUnder("Trailhaul.app/");
        // The processor numbers as Mach-O headers store them, arm64 first and x86-64 second.
        var cpu = rid == "osx-arm64" ? 0x0100000Cu : 0x01000007u;
        var executable = "Trailhaul";
        if (check.File(contents + "Info.plist") is { } plist)
        {
            var dict = XDocument.Parse(System.Text.Encoding.UTF8.GetString(plist.Content)).Root!.Element("dict")!;
            // A property list puts each key just before its value as siblings. Parsing drops the
            // whitespace between them, so the next node is the value's element.
            var keys = dict.Elements("key").ToDictionary(k => k.Value, k => (k.NextNode as XElement)?.Value, StringComparer.Ordinal);
            // The host is looked up under the name the bundle declares, not the expected one. With
            // the key absent the name is empty and the lookup below reports the bare MacOS/ path
            // as missing; with no plist at all "Trailhaul" stands.
            executable = keys.GetValueOrDefault("CFBundleExecutable") ?? "";
            foreach (var (key, wanted) in new[] { ("CFBundleShortVersionString", version), ("CFBundleVersion", version), ("CFBundlePackageType", "APPL"), ("CFBundleExecutable", "Trailhaul") })
            {
                if (keys.GetValueOrDefault(key) != wanted)
                {
                    check.Problem($"Info.plist has {key} = {keys.GetValueOrDefault(key) ?? "nothing"}, not {wanted}");
                }
            }

            // The icon name is used exactly as written, so it must include the extension the
            // archived file has.
            if (keys.GetValueOrDefault("CFBundleIconFile") is { } icon && check.File(contents + "Resources/" + icon) is { } icns && !icns.Content.AsSpan(0, 4).SequenceEqual("icns"u8))
            {
                check.Problem($"Resources/{icon} is not an icns file");
            }
        }

        var macos = contents + "MacOS/";
        // The signature is demanded only for osx-arm64, here and for the libraries below.
        if (check.File(macos + executable, executable: true) is { } host)
        {
            MachO(check, macos + executable, host.Content, cpu, rid == "osx-arm64");
        }

        foreach (var native in new[] { "libraylib.dylib", "libcoreclr.dylib", "libclrjit.dylib", "libhostfxr.dylib", "libSystem.Native.dylib" })
        {
            if (check.File(macos + native) is { } dylib)
            {
                MachO(check, macos + native, dylib.Content, cpu, rid == "osx-arm64");
            }
        }

        check.ReadyToRun(macos, expected: true);
        check.Assets(macos + "assets/", shipped);
        check.NoneMatching(contents, ".so", "a Linux library in the macOS package");
    }

    private static void Elf(Check check, string path, byte[] content)
    {
        // 64-bit little-endian ELF for x86-64.
        if (content.Length < 20 || !content.AsSpan(0, 4).SequenceEqual("\u007fELF"u8) || content[4] != 2 || BitConverter.ToUInt16(content, 18) != 62)
        {
            check.Problem($"{path} is not x86-64 Linux code");
        }
    }

    /// <summary>A thin 64-bit Mach-O for the processor, or a universal file holding it; on Apple silicon it must be signed, since unsigned code is refused there.</summary>
    private static void MachO(Check check, string path, byte[] content, uint cpu, bool mustBeSigned)
    {
        // Offsets at which a Mach-O image starts: just 0 for a thin file, one for each processor
        // in a universal file. It stays empty for any other content, which is then reported as
        // holding no code for the processor.
        var slices = new List<int>();
        if (content.Length >= 8 && BitConverter.ToUInt32(content, 0) == 0xFEEDFACFu)
        {
            slices.Add(0);
        }
        else if (content.Length >= 8 && System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(content) == 0xCAFEBABEu)
        {
            var count = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(content.AsSpan(4));
            for (var i = 0; i < count; i++)
            {
                // The universal header is big-endian: 8 bytes, then 20 for each processor, with
                // the image's offset 8 bytes into each record. The first two offsets are therefore
                // read at 16 and 36.
                slices.Add((int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(content.AsSpan(8 + (i * 20) + 8)));
            }
        }

        // The processor is read from the image's own header, not from the universal table. The
        // default must be -1, because 0 is a real offset, that of a thin file.
        var slice = slices.FirstOrDefault(s => s + 8 <= content.Length && BitConverter.ToUInt32(content, s + 4) == cpu, -1);
        if (slice < 0)
        {
            check.Problem($"{path} holds no code for this Mac's processor");
            return;
        }

        if (mustBeSigned && !HasLoadCommand(content, slice, 0x1D))
        {
            check.Problem($"{path} is not code-signed, which Apple silicon refuses to run");
        }
    }

    private static bool HasLoadCommand(byte[] content, int slice, uint command)
    {
        // The image's header is 32 bytes long with the number of load commands at offset 16, and
        // the commands follow it directly.
        var count = BitConverter.ToUInt32(content, slice + 16);
        var at = slice + 32;
        for (var i = 0; i < count && at + 8 <= content.Length; i++)
        {
            if (BitConverter.ToUInt32(content, at) == command)
            {
                return true;
            }

            // Each command starts with its kind and its whole size, four bytes each, so adding the
            // size reaches the next: a first command of 72 bytes at 32 puts the second at 104. The
            // loop's bound keeps both reads inside the content.
            at += (int)BitConverter.ToUInt32(content, at + 4);
        }

        return false;
    }
}

/// <summary>Reads a desktop entry's Exec value as a launcher does (the freedesktop.org desktop entry format, version 1.5).</summary>
internal static class DesktopEntry
{
    /// <summary>The file format's string escapes: \s \n \t \r and \\.</summary>
    public static string Unescape(string value)
    {
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                i++;
                // A character with no special meaning, the backslash included, stands for itself
                // without the leading backslash. A lone backslash at the end of the value is kept
                // by the other branch.
                text.Append(value[i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', var c => c });
            }
            else
            {
                text.Append(value[i]);
            }
        }

        return text.ToString();
    }

    /// <summary>The program and its arguments: split at spaces, double quotes group, and inside them a backslash escapes " ` $ \\; %% is a percent sign.</summary>
    public static List<string>? ExecArguments(string exec)
    {
        var arguments = new List<string>();
        var current = new System.Text.StringBuilder();
        var quoted = false;
        // Tells an empty quoted argument from no argument at all: "" sets it without adding a
        // character, so an empty string is still added to the list.
        var started = false;
        for (var i = 0; i < exec.Length; i++)
        {
            var c = exec[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < exec.Length && exec[i + 1] is '"' or '`' or '$' or '\\')
                {
                    current.Append(exec[++i]);
                }
                else if (c == '"')
                {
                    // Closing a quote does not end the argument; only a space or the end of the
                    // text does, so "a b"c reads as the single argument a bc.
                    quoted = false;
                }
                else if (c is '`' or '$' or '"')
                {
                    return null;
                }
                else
                {
                    current.Append(c);
                }
            }
            else if (c == '"')
            {
                quoted = started = true;
            }
            else if (c == ' ')
            {
                // Runs of spaces add nothing, because started is already false after the first.
                if (started)
                {
                    arguments.Add(current.ToString());
                    current.Clear();
                    started = false;
                }
            }
            else
            {
                current.Append(c);
                started = true;
            }
        }

        if (quoted)
        {
            return null;
        }

        if (started)
        {
            arguments.Add(current.ToString());
        }

        // Percent signs are reduced after splitting, on each finished argument. A single one stays
        // as it is, so a field code such as %f remains an argument of its own.
        return arguments.Select(a => a.Replace("%%", "%", StringComparison.Ordinal)).ToList();
    }
}
