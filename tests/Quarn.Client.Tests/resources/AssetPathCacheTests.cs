/*
 * Exercises AssetPathCache, which maps bundle names to paths and CRCs from two sources: a zipped
 * packaged list and an append-only log, game.db. A test sets GameConfig and writes the input files
 * first, because InitFileListAndDB reads both, then checks lookups, the bytes on disk and the
 * captured log messages. Records are buffered while the log is open, so exact file contents are
 * compared either after CloseDB or through DbOnDisk, which sees just what has been flushed. A
 * restart is played by ResetForNextRun, which drops the singleton but keeps the files and the
 * configuration.
 */
using System.Text;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests.RawResources;

public sealed class AssetPathCacheTests : ClientStateTest
{
    /// <summary>
    /// Matched as the prefix of the error logged when game.db can't be read to its end, so it has
    /// to equal the cache's message character for character.
    /// </summary>
    private const string ReadFailed = "DB文件读取失败，将清空重建: ";

    /// <summary>
    /// Looked up anew on each use, because ResetForNextRun destroys the singleton; a reference kept
    /// in a field would go on pointing at the closed instance.
    /// </summary>
    private AssetPathCache Cache => AssetPathCache.Instance;

    private string DbPath => Path.Combine(Persistent.Path, "game.db");

    /// <summary>
    /// The trailing slash matters: expected paths are built by plain string concatenation and
    /// compared as strings with what GetBundlePath returns.
    /// </summary>
    private string PackagedRoot => Path.Combine(Packaged.Path, "android") + "/";

    private string PersistentRoot => Persistent.Path + "/";

    /// <summary>
    /// Has to run before InitFileListAndDB to take effect on that start. With refresh false,
    /// RefreshDB is left as it is rather than switched off.
    /// </summary>
    private static void EnableUpdates(bool refresh = false)
    {
        GameConfig.SetClientConfig("UpdateResEnable", "True");
        if (refresh)
            GameConfig.SetClientConfig("RefreshDB", "True");
    }

    /// <summary>
    /// Lines hold five fields separated by "|"; the second is the path under the packaged root and
    /// the fourth the CRC. The text must be zipped, since a plain text file counts as damaged.
    /// </summary>
    private void WritePackagedList(string text)
    {
        Directory.CreateDirectory(PackagedRoot);
        File.WriteAllBytes(PackagedRoot + "filelistx2.db", ZipUtility.ZipData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>The record form written by hand, independently of the code under test.</summary>
    private static byte[] Records(params (string Name, string Path, string Crc)[] records)
    {
        var bytes = new List<byte>();
        foreach (var (name, path, crc) in records)
        {
            foreach (var field in new[] { name, path, crc })
            {
                // The first count is in UTF-16 units, as string.Length gives it, and is written as
                // four little-endian bytes whatever the byte order of the machine.
                bytes.AddRange(BitConverter.IsLittleEndian ? BitConverter.GetBytes(field.Length) : BitConverter.GetBytes(field.Length).Reverse());
                var utf8 = Encoding.UTF8.GetBytes(field);
                var count = (uint)utf8.Length;
                // The second count is in UTF-8 bytes, seven bits at a time with the lowest first;
                // the high bit says that another byte follows. 206 becomes 0xCE, then 206 >> 7 = 1
                // is written as 0x01.
                while (count >= 0x80)
                {
                    bytes.Add((byte)(count | 0x80));
                    count >>= 7;
                }
                bytes.Add((byte)count);
                bytes.AddRange(utf8);
            }
        }
        return bytes.ToArray();
    }

    /// <summary>What is on disk now, read past the open append stream.</summary>
    private byte[] DbOnDisk()
    {
        // The cache still holds the file open for writing, so the reader has to share write and
        // delete access; File.ReadAllBytes may be refused on Windows while that handle is open.
        using var stream = new FileStream(DbPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Closes the log for tests that end with it open, on whichever instance is current after any
    /// resets.
    /// </summary>
    protected override void OnDispose() => Cache.CloseDB();

    // ---- the log's record form ----

    [Fact]
    public void RecordLayoutIsPinned()
    {
        EnableUpdates();
        Cache.InitFileListAndDB();

        Assert.True(Cache.UpdateDBCache("a", "b/c.ab", "123", 7));
        Cache.CloseDB();

        // Three fields in the order name, path, CRC, with no header or separator between records.
        // The fourth argument, 7, leaves no trace in the bytes.
        byte[] expected =
        [
            0x01, 0x00, 0x00, 0x00, 0x01, (byte)'a',
            0x06, 0x00, 0x00, 0x00, 0x06, (byte)'b', (byte)'/', (byte)'c', (byte)'.', (byte)'a', (byte)'b',
            0x03, 0x00, 0x00, 0x00, 0x03, (byte)'1', (byte)'2', (byte)'3',
        ];
        Assert.Equal(expected, File.ReadAllBytes(DbPath));
    }

    [Fact]
    public void LongAndNonAsciiFieldsCountUtf16UnitsAndUtf8Bytes()
    {
        EnableUpdates();
        Cache.InitFileListAndDB();
        // 13 + 190 + 3 = 206 characters, past the 127 that fit in a single length byte.
        var longPath = "muti_lang/zh/" + new string('p', 190) + ".ab";
        const string name = "脚本🎲.ab";

        Assert.True(Cache.UpdateDBCache(name, longPath, "4294967295", 0));
        Cache.CloseDB();

        var bytes = File.ReadAllBytes(DbPath);
        Assert.Equal(Records((name, longPath, "4294967295")), bytes);
        // "脚本🎲.ab": 7 UTF-16 units, 13 UTF-8 bytes; the 206-byte path needs two length bytes.
        Assert.Equal([0x07, 0x00, 0x00, 0x00, 0x0D], bytes.Take(5));
        // The skip passes the name's four-byte count, its one length byte and its 13 bytes, then
        // the path's four-byte count, which lands on the path's UTF-8 length.
        Assert.Equal([0xCE, 0x01], bytes.Skip(4 + 1 + 13 + 4).Take(2));

        ResetForNextRun();
        Cache.InitFileListAndDB();
        Assert.Equal("4294967295", Cache.GetFileCrc(name));
        Assert.Equal(PersistentRoot + longPath, Cache.GetBundlePath(name));
    }

    /// <summary>A new run: the index forgets everything but the files.</summary>
    private static void ResetForNextRun()
    {
        // Closing comes first: once the instance is destroyed, Instance yields a new object and
        // the old stream could no longer be reached to flush or release it.
        AssetPathCache.Instance.CloseDB();
        AssetPathCache.DestroyInstance();
    }

    // ---- reading and compacting the log ----

    [Fact]
    public void RepeatedNameKeepsItsLastValuesAndFirstPositionAfterCompaction()
    {
        EnableUpdates();
        // x.ab stands at positions one, three and five with different values, so the expected
        // result tells first, middle and last apart.
        File.WriteAllBytes(DbPath, Records(
            ("x.ab", "x/1.ab", "1"),
            ("y.ab", "y.ab", "10"),
            ("x.ab", "x/2.ab", "2"),
            ("z.ab", "z.ab", "20"),
            ("x.ab", "x/3.ab", "3")));

        Cache.InitFileListAndDB();

        Assert.Equal("3", Cache.GetFileCrc("x.ab"));
        Assert.Equal(PersistentRoot + "x/3.ab", Cache.GetBundlePath("x.ab"));
        Assert.Equal("10", Cache.GetFileCrc("y.ab"));
        var compacted = Records(("x.ab", "x/3.ab", "3"), ("y.ab", "y.ab", "10"), ("z.ab", "z.ab", "20"));
        // Five records shrink to three already during start-up: x.ab takes the values of its last
        // record but stays ahead of y.ab, where it first appeared.
        Assert.Equal(compacted, DbOnDisk());
        Assert.False(File.Exists(DbPath + ".tmp"));

        // Appending after compaction shows that the open stream belongs to the rewritten file and
        // stands at its end; otherwise this record would be lost or would overwrite others.
        Assert.True(Cache.UpdateDBCache("w.ab", "w.ab", "30", 0));
        Cache.CloseDB();
        Assert.Equal([.. compacted, .. Records(("w.ab", "w.ab", "30"))], File.ReadAllBytes(DbPath));
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void LogWithoutRepeatsIsReadAndLeftAlone()
    {
        EnableUpdates();
        var records = Records(("a.ab", "a.ab", "1"), ("b.ab", "sub/b.ab", "2"));
        File.WriteAllBytes(DbPath, records);
        // A time far in the past makes a rewrite visible even if it produced identical bytes,
        // which the content check alone would miss.
        var stamp = new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(DbPath, stamp);

        Cache.InitFileListAndDB();

        Assert.Equal("2", Cache.GetFileCrc("b.ab"));
        Assert.Equal(PersistentRoot + "sub/b.ab", Cache.GetBundlePath("b.ab"));
        Assert.Equal(records, DbOnDisk());
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(DbPath));
    }

    [Fact]
    public void EmptyOrMissingLogGivesEmptyMapsAndIsNotRewritten()
    {
        EnableUpdates();
        Cache.InitFileListAndDB();
        Assert.True(File.Exists(DbPath));
        Assert.Empty(DbOnDisk());
        Assert.Empty(Cache.mBundleCrcDic);

        // The reset closes the log before the time is set, so a change seen afterwards can come
        // only from the second start.
        ResetForNextRun();
        var stamp = new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(DbPath, stamp);
        Cache.InitFileListAndDB();
        Assert.Empty(Cache.mBundleCrcDic);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(DbPath));
        Assert.Empty(Logs.Entries);
    }

    /// <summary>
    /// The last record is 24 bytes: 9 for the name, 9 for the path, 6 for the CRC. Cutting 1 loses
    /// the CRC's only character, 3 breaks into its four-byte count, 8 also takes two characters of
    /// the path, and 14 leaves a single byte of the path's count.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(14)]
    public void CutLastRecordEmptiesTheLogButKeepsEarlierRecordsThisRun(int cut)
    {
        EnableUpdates();
        var whole = Records(("a.ab", "a.ab", "1"), ("b.ab", "b.ab", "2"), ("c.ab", "c.ab", "3"));
        File.WriteAllBytes(DbPath, whole.Take(whole.Length - cut).ToArray());

        Cache.InitFileListAndDB();

        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(ReadFailed, StringComparison.Ordinal));
        // Complete records read before the break stay in the maps although the file is emptied, so
        // they are known for this run but gone at the next start. The partial c.ab is not taken in
        // at all.
        Assert.Equal("1", Cache.GetFileCrc("a.ab"));
        Assert.Equal("2", Cache.GetFileCrc("b.ab"));
        Assert.Null(Cache.GetFileCrc("c.ab"));
        Assert.Empty(DbOnDisk());

        // The stream is open afterwards: downloads of this run are recorded in the fresh log.
        Assert.True(Cache.UpdateDBCache("d.ab", "d.ab", "4", 0));
        Cache.CloseDB();
        Assert.Equal(Records(("d.ab", "d.ab", "4")), File.ReadAllBytes(DbPath));
    }

    /// <summary>
    /// Unlike a cut record, the bytes are present here but the length is malformed; the outcome has
    /// to be the same, with earlier records kept in memory and the file emptied.
    /// </summary>
    [Fact]
    public void ImpossibleLengthInTheLogIsAReadFault()
    {
        EnableUpdates();
        // A 7-bit length of five bytes that overflows 32 bits.
        File.WriteAllBytes(DbPath, [.. Records(("a.ab", "a.ab", "1")), 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F]);

        Cache.InitFileListAndDB();

        Assert.True(Logs.Has(LogLevel.Error, ReadFailed));
        Assert.Equal("1", Cache.GetFileCrc("a.ab"));
        Assert.Empty(DbOnDisk());
    }

    [Fact]
    public void RefreshDbStartsEveryRunWithAnEmptyLog()
    {
        EnableUpdates(refresh: true);
        File.WriteAllBytes(DbPath, Records(("a.ab", "a.ab", "1")));

        Cache.InitFileListAndDB();
        Assert.Null(Cache.GetFileCrc("a.ab"));
        Assert.Empty(DbOnDisk());
        Assert.True(Cache.UpdateDBCache("b.ab", "b.ab", "2", 0));

        // The reset flushes b.ab to disk, yet the next start empties the log again, because
        // RefreshDB is still set in the configuration.
        ResetForNextRun();
        Cache.InitFileListAndDB();
        Assert.Null(Cache.GetFileCrc("b.ab"));
        Assert.Empty(DbOnDisk());
    }

    [Fact]
    public void WithoutUpdateResEnableTheLogIsNeitherReadNorWritten()
    {
        var records = Records(("a.ab", "a.ab", "1"));
        File.WriteAllBytes(DbPath, records);

        Cache.InitFileListAndDB();

        Assert.Null(Cache.GetFileCrc("a.ab"));
        // False means that the record did not reach the log, not that the update was ignored.
        Assert.False(Cache.UpdateDBCache("b.ab", "b.ab", "2", 0));
        // The maps still take the download for this run.
        Assert.Equal("2", Cache.GetFileCrc("b.ab"));
        Cache.CloseDB();
        Assert.Equal(records, File.ReadAllBytes(DbPath));

        // With updates off, a missing log is not created either, in contrast to a start with
        // updates on.
        File.Delete(DbPath);
        ResetForNextRun();
        Cache.InitFileListAndDB();
        Assert.False(File.Exists(DbPath));
    }

    [Fact]
    public void RawModeIndexesNothing()
    {
        GameConfig.SetClientConfig("ResRawMode", "True");
        EnableUpdates();
        // Both sources are filled so that the null CRCs below prove they were skipped. The path
        // check alone could not, since the fallback for a.ab equals its listed path.
        WritePackagedList("a.ab|a.ab|1|1|0\n");
        File.WriteAllBytes(DbPath, Records(("b.ab", "b.ab", "2")));

        Cache.InitFileListAndDB();

        Assert.Null(Cache.GetFileCrc("a.ab"));
        Assert.Null(Cache.GetFileCrc("b.ab"));
        Assert.False(Cache.UpdateDBCache("c.ab", "c.ab", "3", 0));
        Assert.Equal(PackagedRoot + "a.ab", Cache.GetBundlePath("a.ab"));
    }

    /// <summary>
    /// The flush is triggered by the count of distinct names, not of records, so the buffer can
    /// hold more than five records before it reaches the disk.
    /// </summary>
    [Fact]
    public void LogIsFlushedEveryFifthName()
    {
        EnableUpdates();
        Cache.InitFileListAndDB();
        var written = new List<(string, string, string)>();

        for (var i = 1; i <= 4; i++)
        {
            Assert.True(Cache.UpdateDBCache("n" + i, "n" + i + ".ab", i.ToString(System.Globalization.CultureInfo.InvariantCulture), 0));
            written.Add(("n" + i, "n" + i + ".ab", i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        // A repeat of a known name adds no name.
        Assert.True(Cache.UpdateDBCache("n1", "n1.ab", "9", 0));
        written.Add(("n1", "n1.ab", "9"));
        // Five records have been written but only four names are known, so nothing is on disk yet.
        Assert.Empty(DbOnDisk());

        Assert.True(Cache.UpdateDBCache("n5", "n5.ab", "5", 0));
        written.Add(("n5", "n5.ab", "5"));
        // The fifth name pushes out all six buffered records in the order of the calls, including
        // both for n1.
        Assert.Equal(Records([.. written]), DbOnDisk());

        Assert.True(Cache.UpdateDBCache("n6", "n6.ab", "6", 0));
        Assert.Equal(Records([.. written]), DbOnDisk());
        Cache.CloseDB();
        // n6 was still buffered; CloseDB is what writes it, so a run that ended without closing
        // could lose it.
        Assert.Equal(Records([.. written, ("n6", "n6.ab", "6")]), File.ReadAllBytes(DbPath));
    }

    [Fact]
    public void CloseDbThenInitAgainReopensWithoutRereading()
    {
        EnableUpdates();
        File.WriteAllBytes(DbPath, Records(("a.ab", "a.ab", "1")));
        Cache.InitFileListAndDB();
        Cache.CloseDB();
        // With the stream closed the update goes to the maps alone, which is why b.ab is still
        // known at the end but missing from the file.
        Assert.False(Cache.UpdateDBCache("b.ab", "b.ab", "2", 0));

        // Called on the same instance, without a reset: it reopens the log for appending, so c.ab
        // lands after a.ab.
        Cache.InitFileListAndDB();

        Assert.True(Cache.UpdateDBCache("c.ab", "c.ab", "3", 0));
        Cache.CloseDB();
        Assert.Equal(Records(("a.ab", "a.ab", "1"), ("c.ab", "c.ab", "3")), File.ReadAllBytes(DbPath));
        Assert.Equal("2", Cache.GetFileCrc("b.ab"));
    }

    [Fact]
    public void LogThatCannotBeOpenedIsReportedAndNothingIsWritten()
    {
        EnableUpdates();
        // A folder with the log's name makes opening it fail. The failure must be logged rather
        // than thrown, and CloseDB must cope with a stream that was never opened.
        Directory.CreateDirectory(DbPath);

        Cache.InitFileListAndDB();

        Assert.True(Logs.Has(LogLevel.Error, "打开DB流失败："));
        Assert.False(Cache.UpdateDBCache("a.ab", "a.ab", "1", 0));
        Assert.Equal("1", Cache.GetFileCrc("a.ab"));
        Cache.CloseDB();
    }

    // ---- unsafe paths ----

    [Theory]
    [InlineData("../x.ab")]
    [InlineData("a/../../x.ab")]
    [InlineData("a/..")]
    [InlineData("..\\x.ab")]
    [InlineData("/abs/x.ab")]
    [InlineData("\\abs\\x.ab")]
    [InlineData("C:/x.ab")]
    public void PathsLeavingThePersistentFolderAreRefused(string path)
    {
        // Backslashes and a drive prefix are refused like their slash forms, and so is "a/..",
        // which only leads back to the root itself.
        EnableUpdates();
        Cache.InitFileListAndDB();

        // This refusal also keeps the maps untouched, unlike an update that merely could not be
        // logged; the lookup therefore falls back to the packaged root plus the name.
        Assert.False(Cache.UpdateDBCache("x.ab", path, "1", 0));
        Assert.Null(Cache.GetFileCrc("x.ab"));
        Assert.Equal(PackagedRoot + "x.ab", Cache.GetBundlePath("x.ab"));
        Cache.CloseDB();
        Assert.Empty(File.ReadAllBytes(DbPath));
        Assert.True(Logs.Has(LogLevel.Error, path));

        // The same path in the log (written by something else) is skipped on reading and dropped.
        ResetForNextRun();
        // Without clearing, the error from the refused update above would satisfy the check on the
        // reading below.
        Logs.Clear();
        File.WriteAllBytes(DbPath, Records(("a.ab", "a.ab", "1"), ("x.ab", path, "2"), ("b.ab", "b.ab", "3")));
        Cache.InitFileListAndDB();
        Assert.Null(Cache.GetFileCrc("x.ab"));
        Assert.Equal("3", Cache.GetFileCrc("b.ab"));
        Assert.True(Logs.Has(LogLevel.Error, path));
        // No name repeats here, so a skipped record is enough by itself to have the log rewritten.
        Assert.Equal(Records(("a.ab", "a.ab", "1"), ("b.ab", "b.ab", "3")), DbOnDisk());
    }

    // ---- the packaged list ----

    [Fact]
    public void PackagedListTakesOnlyFiveFieldLines()
    {
        // Covers a CRLF ending, a blank line, too few and too many fields, and a last line without
        // a line break. "empty-fields.ab|x.ab|||" has four separators and so five fields, which
        // makes it valid with an empty CRC.
        WritePackagedList(
            "ui/a.ab|ab/ui/a.ab|100|111|0\r\n" +
            "\n" +
            "four.ab|four.ab|1|2\n" +
            "six.ab|six.ab|1|2|3|4\n" +
            "empty-fields.ab|x.ab|||\n" +
            "model/b.ab|ab/model/b.ab|200|222|9000");

        Cache.InitFileListAndDB();

        Assert.Equal("111", Cache.GetFileCrc("ui/a.ab"));
        Assert.Equal(PackagedRoot + "ab/ui/a.ab", Cache.GetBundlePath("ui/a.ab"));
        Assert.Equal("222", Cache.GetFileCrc("model/b.ab"));
        Assert.Null(Cache.GetFileCrc("four.ab"));
        Assert.Null(Cache.GetFileCrc("six.ab"));
        Assert.Equal("", Cache.GetFileCrc("empty-fields.ab"));
        // ui/a.ab, empty-fields.ab and model/b.ab. Lines with another field count are passed over
        // without a log message.
        Assert.Equal(3, Cache.mBundlePathInternalDic.Count);
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void RepeatedNameInThePackagedListKeepsTheFirstAndGoesOn()
    {
        EnableUpdates();
        // The first entry wins here, the reverse of the log, where the last record does.
        WritePackagedList("a.ab|first/a.ab|1|1|0\nb.ab|b.ab|1|2|0\na.ab|second/a.ab|1|3|0\nc.ab|c.ab|1|4|0\n");

        Cache.InitFileListAndDB();

        Assert.Equal("1", Cache.GetFileCrc("a.ab"));
        Assert.Equal(PackagedRoot + "first/a.ab", Cache.GetBundlePath("a.ab"));
        Assert.Equal("4", Cache.GetFileCrc("c.ab"));
        var error = Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("a.ab", error.Message);
        // Start-up went on: the log is prepared and open.
        Assert.True(Cache.UpdateDBCache("d.ab", "d.ab", "5", 0));
    }

    [Fact]
    public void PackagedListEntryWithAnUnsafePathIsSkipped()
    {
        // The bad entry comes first, so finding b.ab shows that reading went on after it.
        WritePackagedList("a.ab|../../etc/a.ab|1|1|0\nb.ab|b.ab|1|2|0\n");

        Cache.InitFileListAndDB();

        Assert.Null(Cache.GetFileCrc("a.ab"));
        Assert.Equal("2", Cache.GetFileCrc("b.ab"));
        Assert.True(Logs.Has(LogLevel.Error, "../../etc/a.ab"));
    }

    [Fact]
    public void DamagedPackagedListIndexesNothingButStartUpGoesOn()
    {
        EnableUpdates();
        Directory.CreateDirectory(PackagedRoot);
        // Plain text where zipped data is expected. The log is filled as well, to show that it is
        // still read after the list has failed.
        File.WriteAllText(PackagedRoot + "filelistx2.db", "a.ab|a.ab|1|1|0\n");
        File.WriteAllBytes(DbPath, Records(("b.ab", "b.ab", "2")));

        Cache.InitFileListAndDB();

        Assert.Null(Cache.GetFileCrc("a.ab"));
        Assert.Equal("2", Cache.GetFileCrc("b.ab"));
        Assert.True(Logs.Has(LogLevel.Error, "filelistx2.db"));
    }

    [Fact]
    public void InitTwiceRereadsThePackagedListWithoutComplaint()
    {
        WritePackagedList("a.ab|a.ab|1|1|0\n");
        Cache.InitFileListAndDB();
        // Since a repeated name within one reading is reported as an error, the second reading
        // must not count the names of the first as repeats.
        Cache.InitFileListAndDB();

        Assert.Equal("1", Cache.GetFileCrc("a.ab"));
        Assert.Empty(Logs.Entries);
    }

    // ---- lookups ----

    [Fact]
    public void BundlePathPrefersDownloadedThenPackagedThenTheNameAndCachesFoundPaths()
    {
        EnableUpdates();
        WritePackagedList("both.ab|pk/both.ab|1|1|0\npacked.ab|pk/packed.ab|1|2|0\nlate.ab|pk/late.ab|1|3|0\n");
        File.WriteAllBytes(DbPath, Records(("both.ab", "dl/both.ab", "10")));
        Cache.InitFileListAndDB();

        Assert.Equal(PersistentRoot + "dl/both.ab", Cache.GetBundlePath("both.ab"));
        Assert.Equal(PackagedRoot + "pk/packed.ab", Cache.GetBundlePath("packed.ab"));
        Assert.Equal(PackagedRoot + "unknown.ab", Cache.GetBundlePath("unknown.ab"));
        // The fallback path is not cached; if it were, the later download of unknown.ab could not
        // be found in this run.
        Assert.DoesNotContain("unknown.ab", Cache.mBundleRealPathDic.Keys);

        // Found paths stay for the run, even after a newer copy arrives.
        Assert.Equal(PackagedRoot + "pk/late.ab", Cache.GetBundlePath("late.ab"));
        Assert.True(Cache.UpdateDBCache("late.ab", "dl/late.ab", "30", 0));
        Assert.True(Cache.UpdateDBCache("unknown.ab", "dl/unknown.ab", "40", 0));
        Assert.Equal(PackagedRoot + "pk/late.ab", Cache.GetBundlePath("late.ab"));
        Assert.Equal(PersistentRoot + "dl/unknown.ab", Cache.GetBundlePath("unknown.ab"));
        // Only the path is frozen: the CRC already belongs to the new copy while GetBundlePath
        // still gives the packaged one, until the next run.
        Assert.Equal("30", Cache.GetFileCrc("late.ab"));

        ResetForNextRun();
        Cache.InitFileListAndDB();
        Assert.Equal(PersistentRoot + "dl/late.ab", Cache.GetBundlePath("late.ab"));
    }

    [Fact]
    public void FileCrcPrefersTheDownloadedCopy()
    {
        WritePackagedList("a.ab|a.ab|1|100|0\nb.ab|b.ab|1|200|0\n");
        Cache.InitFileListAndDB();
        // Sets the downloaded CRC alone, so a.ab has one in both sources and the lookup has to
        // choose.
        Cache.AddOrUpdateBundleCrc("a.ab", "101");

        Assert.Equal("101", Cache.GetFileCrc("a.ab"));
        Assert.Equal("200", Cache.GetFileCrc("b.ab"));
        Assert.Null(Cache.GetFileCrc("c.ab"));
        // Names are compared with regard to case.
        Assert.Null(Cache.GetFileCrc("A.AB"));
    }

    [Fact]
    public void RootsFollowThePlatformFoldersUntilSet()
    {
        Assert.Equal(PackagedRoot, AssetConfig.StreamingAssetsPath);
        Assert.Equal(PersistentRoot, AssetConfig.PersistentDataPath);

        AssetConfig.PersistentDataPath = Packaged.Path + "/elsewhere/";
        // If the getter still followed the platform folder after being set, "/nowhere/" would show
        // up in the next check.
        Quarn.Engine.Platform.Application.persistentDataPath = "/nowhere";
        Assert.Equal(Packaged.Path + "/elsewhere/", AssetConfig.PersistentDataPath);
        // The platform folder is static state, so it is put back for the code that runs after this
        // test.
        Quarn.Engine.Platform.Application.persistentDataPath = Persistent.Path;
    }
}
