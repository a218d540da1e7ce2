/*
 * Checks ZipUtility: bzip2 packing of byte arrays, reading zip archives held in memory, and
 * writing and extracting archives on disk. Test archives come from BuildZip, or from BuildRawZip
 * when an entry name must reach the headers unaltered, and several are then damaged byte by byte.
 * Source files are placed under Packaged and extracted ones under Persistent. Much of the checking
 * concerns failure: UnzipData returns null, GetUnzipData and CreateZipFile raise, ZipFileList and
 * UnzipFile return false, and the log is inspected through Errors.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests.RawResources;

public sealed class ZipUtilityTests : ClientStateTest
{
    private static byte[] RandomBytes(int length, int seed)
    {
        var data = new byte[length];
        // A fixed seed gives the same bytes on each run, and random bytes hardly compress, so
        // packed sizes stay close to the input size.
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>A zip archive in memory with the entries exactly as named (no name clean-up).</summary>
    internal static byte[] BuildZip(params (string Name, byte[]? Data)[] entries)
    {
        using var buffer = new MemoryStream();
        // Disposing the zip stream writes the central directory, so the buffer is read only after
        // this block. IsStreamOwner is false so that disposing does not close the buffer as well.
        using (var zip = new ZipOutputStream(buffer) { IsStreamOwner = false })
        {
            foreach (var (name, data) in entries)
            {
                // Null data makes an entry without content, used for folder names such as "a/",
                // whose trailing slash marks a directory.
                zip.PutNextEntry(new ZipEntry(name) { Size = data?.Length ?? 0 });
                if (data != null)
                    zip.Write(data, 0, data.Length);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Like <see cref="BuildZip"/>, but entry names go into the headers byte for byte: the writer would
    /// clean names such as "/abs" or "..\\x", which a hostile archive need not.
    /// </summary>
    internal static byte[] BuildRawZip(params (string Name, byte[] Data)[] entries)
    {
        // Each placeholder has the same UTF-8 length as the real name, so swapping it in moves no
        // offset and leaves the recorded name lengths right. The first letter differs per entry to
        // keep the searches apart: "before.txt", "../x" and "after.txt" become K, L and M followed
        // by 9, 3 and 8 letters Q. An empty name is not possible here, as the count of Q would be
        // -1.
        var placeholders = entries.Select((e, i) => (char)('K' + i) + new string('Q', Encoding.UTF8.GetByteCount(e.Name) - 1)).ToArray();
        var zip = BuildZip(entries.Select((e, i) => (placeholders[i], (byte[]?)e.Data)).ToArray());
        for (var i = 0; i < entries.Length; i++)
        {
            var from = Encoding.UTF8.GetBytes(placeholders[i]);
            var to = Encoding.UTF8.GetBytes(entries[i].Name);
            var replaced = 0;
            for (var at = 0; at + from.Length <= zip.Length; at++)
            {
                if (zip.AsSpan(at, from.Length).SequenceEqual(from))
                {
                    to.CopyTo(zip, at);
                    replaced++;
                }
            }
            // A name stands once in the entry's local header and once in the central directory.
            // Any other count means that a copy was missed or that entry data happened to contain
            // the placeholder.
            if (replaced != 2)
                throw new InvalidOperationException("name of entry " + i + " found " + replaced + " times");
        }
        return zip;
    }

    /// <summary>
    /// Only error entries whose message begins with the prefix count, so tests that must rule out
    /// other log lines look at Logs.Entries as well.
    /// </summary>
    private IReadOnlyList<LogEntry> Errors(string prefix) =>
        Logs.Entries.Where(e => e.Level == LogLevel.Error && e.Message.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    // ---- bzip2 ----

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1024)]
    [InlineData(1025)]
    [InlineData(3000)]
    [InlineData(950_000)]
    public void Bzip2RoundTripReturnsExactlyTheInput(int length)
    {
        // The length doubles as the seed. A stream marked BZh9 works in blocks of 900,000 bytes,
        // so the 950,000-byte case needs a second block.
        var data = RandomBytes(length, length);

        var packed = ZipUtility.ZipData(data);

        Assert.Equal("BZh9"u8.ToArray(), packed.Take(4).ToArray());
        Assert.Equal(data, ZipUtility.UnzipData(packed));
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void Bzip2OfTextIsTheBareStandardStream()
    {
        var text = Encoding.UTF8.GetBytes("a.ab|a.ab|10|123|0\n脚本.ab|x/脚本.ab|1|2|3\n");
        var packed = ZipUtility.ZipData(text);
        // Decodes with the library's own reader too: nothing of ours wraps the stream.
        using var decoder = new ICSharpCode.SharpZipLib.BZip2.BZip2InputStream(new MemoryStream(packed));
        using var output = new MemoryStream();
        decoder.CopyTo(output);
        Assert.Equal(text, output.ToArray());
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("BZh0xxxxxxxx")]
    [InlineData("BZx9xxxxxxxx")]
    [InlineData("PK\u0003\u0004")]
    public void DataWithoutBzip2SignatureGivesEmptyAndNoLog(string text)
    {
        // All of these have at least four bytes, enough to compare a signature: "BZh0" fails on
        // the level digit, which must be 1 to 9, and "BZx9" on the third byte. The answer is an
        // empty array, not the null given for broken streams.
        var result = ZipUtility.UnzipData(Encoding.ASCII.GetBytes(text));

        Assert.NotNull(result);
        Assert.Empty(result);
        Assert.Empty(Logs.Entries);
    }

    /// <summary>
    /// These inputs are either absent, too short to hold the four signature bytes, or begin with a
    /// valid signature and fail later. Those are the cases that give null and a log line.
    /// </summary>
    public static TheoryData<string, byte[]?> BrokenBzip2 => new()
    {
        { "null", null },
        { "empty", [] },
        { "three bytes", "BZh"u8.ToArray() },
        { "signature then garbage", "BZh9 this is not a bzip2 block at all"u8.ToArray() },
        { "signature only", "BZh9"u8.ToArray() },
        { "truncated", ZipUtility.ZipData(RandomBytes(20_000, 1)).Take(5_000).ToArray() },
        { "damaged block", Damage(ZipUtility.ZipData(Encoding.ASCII.GetBytes(new string('q', 5000) + "tail")), 20) },
    };

    private static byte[] Damage(byte[] data, int at)
    {
        // Working on a copy leaves the caller's array intact, and XOR with a non-zero value is
        // certain to change both bytes. Offset 20 lies behind the 4-byte stream header and the 10
        // bytes of block magic and checksum, so the signature still passes.
        var copy = (byte[])data.Clone();
        copy[at] ^= 0x5A;
        copy[at + 1] ^= 0xA5;
        return copy;
    }

    [Theory]
    [MemberData(nameof(BrokenBzip2))]
    public void BrokenBzip2GivesNullAndOneErrorLine(string label, byte[]? data)
    {
        var result = ZipUtility.UnzipData(data);

        Assert.True(result == null, label);
        var errors = Errors("[ZipUtility.UnzipData]: ");
        Assert.Single(errors);
        // Together with the check above, this rules out log lines of other levels or prefixes.
        Assert.Single(Logs.Entries);
    }

    // ---- zip in memory ----

    [Theory]
    [InlineData(100_000, 100_000, true)]
    [InlineData(100_001, 100_000, false)]
    [InlineData(4_000_000, 1_000_000, false)]
    public void DecompressionStopsPastItsCap(int length, int cap, bool ok)
    {
        // Zeros compress to almost nothing: the shape of a stream crafted to grow without bound.
        var small = ZipUtility.ZipData(new byte[length]);
        // The cap is a static setting shared with other tests, so it is put back in the finally
        // block even when an assertion fails.
        var old = ZipUtility.MaxUnzipBytes;
        ZipUtility.MaxUnzipBytes = cap;
        try
        {
            // The cap is inclusive: 100,000 bytes pass under a cap of 100,000, while 100,001 give
            // null and an error naming the cap.
            var result = ZipUtility.UnzipData(small);
            if (ok)
            {
                Assert.Equal(length, result!.Length);
                Assert.Empty(Errors("[ZipUtility.UnzipData]: "));
            }
            else
            {
                Assert.Null(result);
                Assert.Contains("more than " + cap + " bytes", Assert.Single(Errors("[ZipUtility.UnzipData]: ")).Message);
            }
        }
        finally
        {
            ZipUtility.MaxUnzipBytes = old;
        }
    }

    [Fact]
    public void InMemoryArchiveListsFilesAndReadsEntriesIgnoringCase()
    {
        var lua = Encoding.UTF8.GetBytes("return { name = '甲' }");
        var big = RandomBytes(70_000, 9);
        var zipBytes = BuildZip(("a/", null), ("a/b.lua", lua), ("a/Big.bin", big), ("c.lua", []), ("脚本/乙.lua", lua));

        using var zip = ZipUtility.CreateZipFile(zipBytes, "ignored");

        // The folder entry "a/" is left out, and the files keep their archive order and spelling.
        Assert.Equal(["a/b.lua", "a/Big.bin", "c.lua", "脚本/乙.lua"], ZipUtility.GetEntryNames(zip));
        Assert.Equal(lua, ZipUtility.GetUnzipData(zip, "a/b.lua", ""));
        Assert.Equal(lua, ZipUtility.GetUnzipData(zip, "A/B.LUA", ""));
        Assert.Equal(big, ZipUtility.GetUnzipData(zip, "a/big.bin", ""));
        Assert.Equal(lua, ZipUtility.GetUnzipData(zip, "脚本/乙.lua", ""));
        // An entry with no content gives an empty array, while a missing one gives null, so
        // callers can tell them apart. A bare file name such as "b.lua" does not match "a/b.lua";
        // the full path is needed.
        Assert.Empty(ZipUtility.GetUnzipData(zip, "c.lua", "")!);
        Assert.Null(ZipUtility.GetUnzipData(zip, "a/missing.lua", ""));
        Assert.Null(ZipUtility.GetUnzipData(zip, "b.lua", ""));
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void FirstOfTwoEntriesDifferingOnlyInCaseIsRead()
    {
        var zipBytes = BuildZip(("X.lua", "first"u8.ToArray()), ("x.lua", "second"u8.ToArray()));
        using var zip = ZipUtility.CreateZipFile(zipBytes, "");

        // The requested name matches the second entry exactly, yet archive order decides and the
        // first is returned.
        Assert.Equal("first"u8.ToArray(), ZipUtility.GetUnzipData(zip, "x.lua", ""));
    }

    [Fact]
    public void NotAnArchiveRaises()
    {
        Assert.ThrowsAny<Exception>(() => ZipUtility.CreateZipFile("this is no zip archive"u8.ToArray(), ""));
        // The record that closes an archive without a comment takes 22 bytes, so cutting 30
        // removes it along with the end of the central directory, and the entries can no longer be
        // located.
        var cut = BuildZip(("a.lua", RandomBytes(4000, 2)));
        Assert.ThrowsAny<Exception>(() => ZipUtility.CreateZipFile(cut.Take(cut.Length - 30).ToArray(), ""));
    }

    [Fact]
    public void DamagedEntryDataRaisesWithALogLine()
    {
        var content = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 3000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        var zipBytes = BuildZip(("a.lua", content));
        // Local header is 30 bytes + the name; scramble the deflate data behind it.
        for (var i = 40; i < 80; i++)
            zipBytes[i] = 0xFF;
        // Opening still succeeds because the central directory at the end is untouched; the damage
        // shows only when the entry is inflated.
        using var zip = ZipUtility.CreateZipFile(zipBytes, "");

        Assert.ThrowsAny<Exception>(() => ZipUtility.GetUnzipData(zip, "a.lua", ""));
        Assert.Single(Errors("[ZipUtility.GetUnzipData]: "));
    }

    [Fact]
    public void EntryShorterThanItsRecordedSizeRaisesInsteadOfSpinning()
    {
        var content = RandomBytes(3000, 5);
        var zipBytes = BuildZip(("a.lua", content));
        // Claim 1000 more uncompressed bytes in both the local and the central header.
        PatchUncompressedSize(zipBytes, 0x04034b50, 22, 4000);
        PatchUncompressedSize(zipBytes, 0x02014b50, 24, 4000);
        using var zip = ZipUtility.CreateZipFile(zipBytes, "");

        // The data ends after 3000 of the claimed 4000 bytes. A loop waiting for the remaining
        // 1000 would never finish, so the read must raise, and the message has to name the entry.
        var ex = Assert.ThrowsAny<Exception>(() => ZipUtility.GetUnzipData(zip, "a.lua", ""));
        Assert.Contains("a.lua", ex.Message);
        Assert.Single(Errors("[ZipUtility.GetUnzipData]: "));
    }

    /// <summary>
    /// Finds the first header with the signature and overwrites its 4-byte size field, changing the
    /// array in place. The field sits 22 bytes into a local header and 24 into a central one. Zip
    /// fields are little-endian, so reading and writing through BitConverter relies on a machine of
    /// that byte order. Only the first match is patched, which suits an archive with a single
    /// entry.
    /// </summary>
    private static void PatchUncompressedSize(byte[] zip, uint signature, int offset, uint size)
    {
        for (var i = 0; i + 4 <= zip.Length; i++)
        {
            if (BitConverter.ToUInt32(zip, i) != signature)
                continue;
            BitConverter.GetBytes(size).CopyTo(zip, i + offset);
            return;
        }
        throw new InvalidOperationException("header not found");
    }

    // ---- writing and extracting on disk ----

    private string MakeTree()
    {
        // The tree has files at three depths, one with a non-ASCII name, and an empty folder, so
        // the tests can see how each is stored. The full path of its root is returned.
        var root = Directory.CreateDirectory(Packaged.File("tree")).FullName;
        Directory.CreateDirectory(Path.Combine(root, "sub", "deep"));
        Directory.CreateDirectory(Path.Combine(root, "empty"));
        File.WriteAllText(Path.Combine(root, "one.txt"), "one");
        File.WriteAllBytes(Path.Combine(root, "sub", "two.bin"), RandomBytes(5000, 7));
        File.WriteAllText(Path.Combine(root, "sub", "deep", "三.txt"), "三");
        return root;
    }

    private static List<string> EntryNames(string zipPath)
    {
        using var zip = new ZipFile(zipPath);
        return zip.Cast<ZipEntry>().Select(e => e.Name).ToList();
    }

    [Fact]
    public void WritesFoldersAndFilesAndExtractsThemBack()
    {
        var tree = MakeTree();
        var single = Packaged.WriteText("single.txt", "single");
        var zipPath = Packaged.File("out.zip");

        Assert.True(ZipUtility.ZipFileList([tree, single], zipPath, "", null));

        var names = EntryNames(zipPath);
        // All folder entries of the tree come before its files, so extraction can create each
        // folder before it writes into it. Entry names start at the listed item's own name, not at
        // its full path, and a folder with nothing in it gets no entry.
        Assert.Equal(["tree/", "tree/sub/", "tree/sub/deep/", "tree/one.txt", "tree/sub/two.bin", "tree/sub/deep/三.txt", "single.txt"], names);
        Assert.DoesNotContain("tree/empty/", names);

        var target = Persistent.File("unpacked");
        Assert.True(ZipUtility.UnzipFile(zipPath, target, ""));
        Assert.Equal("one", File.ReadAllText(Path.Combine(target, "tree", "one.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(tree, "sub", "two.bin")), File.ReadAllBytes(Path.Combine(target, "tree", "sub", "two.bin")));
        Assert.Equal("三", File.ReadAllText(Path.Combine(target, "tree", "sub", "deep", "三.txt")));
        Assert.Equal("single", File.ReadAllText(Path.Combine(target, "single.txt")));
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void ArchivesOfTheSameFilesAreIdentical()
    {
        var tree = MakeTree();
        var first = Packaged.File("first.zip");
        var second = Packaged.File("second.zip");
        Assert.True(ZipUtility.ZipFileList([tree], first, null, null));
        // Changing a write time between the two runs shows that the time of a source file does not
        // reach the archive bytes.
        File.SetLastWriteTimeUtc(Path.Combine(tree, "one.txt"), new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        Assert.True(ZipUtility.ZipFileList([tree], second, null, null));

        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
    }

    [Fact]
    public void PasswordProtectedArchiveExtractsOnlyWithThePassword()
    {
        var file = Packaged.WriteText("secret.txt", "hidden text");
        var zipPath = Packaged.File("locked.zip");
        Assert.True(ZipUtility.ZipFileList([file], zipPath, "pw", null));

        // The same archive is tried both ways, so the failure comes from the password and not from
        // a bad file.
        Assert.False(ZipUtility.UnzipFile(zipPath, Persistent.File("nopw"), ""));
        Assert.True(ZipUtility.UnzipFile(zipPath, Persistent.File("withpw"), "pw"));
        Assert.Equal("hidden text", File.ReadAllText(Persistent.File("withpw/secret.txt")));
    }

    [Fact]
    public void FilterSeesPathNameAndKindAndSkips()
    {
        var tree = MakeTree();
        var seen = new List<(string Name, bool IsDir)>();
        var zipPath = Packaged.File("filtered.zip");

        Assert.True(ZipUtility.ZipFileList([tree], zipPath, "", (path, name, isDir) =>
        {
            Assert.Equal(name, Path.GetFileName(path));
            seen.Add((name, isDir));
            // Returning true means skip. Skipping the folder "deep" also stops the walk there,
            // which is why the filter never sees the file inside it, while "one.txt" is offered
            // and then left out.
            return name == "deep" || name == "one.txt";
        }));

        Assert.Contains(("tree", true), seen);
        Assert.Contains(("two.bin", false), seen);
        Assert.DoesNotContain(("三.txt", false), seen);
        Assert.Equal(["tree/", "tree/sub/", "tree/sub/two.bin"], EntryNames(zipPath));
    }

    [Fact]
    public void FilterRefusingEveryFileGivesAnArchiveWithoutFiles()
    {
        var tree = MakeTree();
        var zipPath = Packaged.File("nofiles.zip");

        // The filter skips whatever is not a folder. That is still a success, and the test looks
        // only for file entries, leaving open whether folder entries remain.
        Assert.True(ZipUtility.ZipFileList([tree], zipPath, "", (_, _, isDir) => !isDir));

        using var zip = new ZipFile(zipPath);
        Assert.DoesNotContain(zip.Cast<ZipEntry>(), e => e.IsFile);
    }

    [Fact]
    public void MissingPathFailsAndLeavesNoArchive()
    {
        var file = Packaged.WriteText("here.txt", "x");
        var zipPath = Packaged.File("fail.zip");

        // The valid file comes first in the list, so the failure on the second path must also
        // leave no partly written archive behind.
        Assert.False(ZipUtility.ZipFileList([file, Packaged.File("not-there.txt")], zipPath, "", null));
        Assert.False(File.Exists(zipPath));
        Assert.NotEmpty(Errors("[ZipUtility.ZipFile]: "));
    }

    [Fact]
    public void EmptyListGivesAnEmptyArchive()
    {
        var zipPath = Packaged.File("empty.zip");

        Assert.True(ZipUtility.ZipFileList([], zipPath, "", null));
        Assert.Empty(EntryNames(zipPath));
    }

    [Fact]
    public void FileEntryWithoutItsFolderEntryFailsWhenTheFolderIsMissing()
    {
        var zipPath = Packaged.Write("nofolder.zip", BuildZip(("dir/file.txt", "x"u8.ToArray())));

        // The archive has no entry for "dir", and extraction does not create a folder just because
        // a file name mentions it. With the folder made beforehand, the same archive extracts.
        Assert.False(ZipUtility.UnzipFile(zipPath, Persistent.File("out"), ""));
        Assert.Single(Errors("[ZipUtility.UnzipFile]: "));

        Directory.CreateDirectory(Persistent.File("out2/dir"));
        Assert.True(ZipUtility.UnzipFile(zipPath, Persistent.File("out2"), ""));
        Assert.Equal("x", File.ReadAllText(Persistent.File("out2/dir/file.txt")));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("..\\x")]
    [InlineData("a\\..\\..\\x")]
    [InlineData("/abs/x")]
    [InlineData("\\abs\\x")]
    [InlineData("a/../x")]
    public void AnEntryLeadingOutOfTheTargetStopsTheExtractionThere(string evil)
    {
        // The target sits one level down so that a file written by "../x" would land in "box",
        // where the listing below would show it. The last case, "a/../x", would resolve to a place
        // inside the target and is refused all the same, and backslashes count as separators too.
        var target = Persistent.File("box/inner");
        Directory.CreateDirectory(target);
        // BuildRawZip is needed because the ordinary writer would tidy these names. The order of
        // the three entries matters, as the test tells what was written before the stop from what
        // comes after it.
        var zipPath = Packaged.Write("evil.zip", BuildRawZip(("before.txt", "b"u8.ToArray()), (evil, "evil"u8.ToArray()), ("after.txt", "a"u8.ToArray())));

        Assert.False(ZipUtility.UnzipFile(zipPath, target, ""));

        // What came before the hostile entry is written; nothing of it or after it is.
        Assert.Equal("b", File.ReadAllText(Path.Combine(target, "before.txt")));
        Assert.Equal(["before.txt"], Directory.GetFileSystemEntries(target).Select(Path.GetFileName));
        Assert.Equal(["inner"], Directory.GetFileSystemEntries(Persistent.File("box")).Select(Path.GetFileName));
        Assert.False(File.Exists("/abs/x"));
        var error = Assert.Single(Errors("[ZipUtility.UnzipFile]: "));
        Assert.Contains(evil, error.Message);
    }

    [Fact]
    public void DamagedArchiveEndsTheExtractionWithALoggedError()
    {
        var content = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("abcdefghij", 2000)));
        var good = BuildZip(("a.txt", content), ("b.txt", content));

        // A third of the file has lost the central directory, which stands at the end of a zip.
        var truncated = Packaged.Write("cut.zip", good.Take(good.Length / 3).ToArray());
        Assert.False(ZipUtility.UnzipFile(truncated, Persistent.File("cut"), ""));

        var scrambled = (byte[])good.Clone();
        // The bytes from 40 on lie behind the first entry's 30-byte header and 5-byte name, so the
        // archive opens and fails while "a.txt" is being extracted.
        for (var i = 40; i < 70; i++)
            scrambled[i] ^= 0x3C;
        var damaged = Packaged.Write("damaged.zip", scrambled);
        Assert.False(ZipUtility.UnzipFile(damaged, Persistent.File("damaged"), ""));

        Assert.False(ZipUtility.UnzipFile(Packaged.File("absent.zip"), Persistent.File("absent"), ""));
        // One error line for each of the three failed calls: cut, scrambled and absent.
        Assert.Equal(3, Errors("[ZipUtility.UnzipFile]: ").Count);
    }
}
