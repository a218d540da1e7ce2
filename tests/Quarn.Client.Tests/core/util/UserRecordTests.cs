/*
 * Checks UserRecord, a key-value store that answers from memory and writes through to a SQLite
 * file. Tests open it with InitDBAndRecord, change records, then use Restart to see what a new run
 * would load, or RowsOnDisk to read the table without going through UserRecord. Further tests
 * cover the RefreshDB setting, a database that is closed, not yet open or impossible to open, and
 * the typed getters and setters, which work on the in-memory records alone.
 */
using Microsoft.Data.Sqlite;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests;

public sealed class UserRecordTests : ClientStateTest
{
    private string DbPath => Persistent.File("user.ndb");

    /// <summary>Closes the database and starts over as the next run of the program would.</summary>
    private static UserRecord Restart()
    {
        // The order matters: the database is closed through the old instance before that instance
        // is dropped. References held by the caller still point at the old object, so callers must
        // go on with the returned one.
        UserRecord.Instance.CloseDB();
        UserRecord.DestroyInstance();
        var records = UserRecord.GetInstance();
        records.InitDBAndRecord();
        return records;
    }

    private List<(string Key, string Value)> RowsOnDisk()
    {
        // Read-only mode keeps this helper from creating a missing file, and without pooling the
        // file handle is released as soon as the connection is disposed. It is also called while
        // UserRecord has the database open, so it sees only what has already been committed.
        var builder = new SqliteConnectionStringBuilder { DataSource = DbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT ClientKey, ClientValue FROM ClientInfo ORDER BY ClientKey";
        using var reader = command.ExecuteReader();
        var rows = new List<(string, string)>();
        while (reader.Read())
            rows.Add((reader.GetString(0), reader.GetString(1)));
        return rows;
    }

    [Theory]
    [InlineData("plain", "value")]
    [InlineData("quote'key", "it's")]
    [InlineData("dq", "say \"hi\"")]
    [InlineData("x'); DROP TABLE ClientInfo;--", "x'); DROP TABLE ClientInfo;--")]
    [InlineData("sql", "'), ('evil', 'row'); DELETE FROM ClientInfo; --")]
    [InlineData("unicode", "中文 \u00e9 \U0001F600")]
    [InlineData("empty", "")]
    [InlineData("percent", "100% $value ?1 :name @p")]
    public void RecordsRoundTripThroughTheDatabaseUnchanged(string key, string value)
    {
        var records = UserRecord.Instance;
        records.InitDBAndRecord();
        // This second record shows that SQL inside a key or value harms no other row; with the
        // tested key it makes the two rows counted at the end.
        records.SetRecord("before", "1");
        records.SetRecord(key, value);

        records = Restart();

        Assert.Equal(value, records.GetRecord(key));
        Assert.Equal("1", records.GetRecord("before"));
        Assert.Equal(2, RowsOnDisk().Count);
    }

    [Fact]
    public void ReplacingAKeyKeepsOneRow()
    {
        var records = UserRecord.Instance;
        records.InitDBAndRecord();
        records.SetString("ResVersion", "3");
        records.SetString("ResVersion", "4");
        // Read without closing first, so the replacement must reach the file at the time of the
        // call.
        Assert.Equal([("ResVersion", "4")], RowsOnDisk());
        Assert.Equal("4", Restart().GetString("ResVersion", "0"));
    }

    [Fact]
    public void AfterCloseReadsStillWorkAndWritesStayInMemory()
    {
        var records = UserRecord.Instance;
        records.InitDBAndRecord();
        records.SetInt("AppInstall", 1);
        records.CloseDB();

        Assert.Equal(1, records.GetInt("AppInstall", 0));
        records.SetString("late", "memory only");
        Assert.Equal("memory only", records.GetString("late", ""));

        records = Restart();
        Assert.Equal(1, records.GetInt("AppInstall", 0));
        // "late" was set after CloseDB and so lived only in the old instance's memory, while
        // "AppInstall" was on disk before the close.
        Assert.Null(records.GetRecord("late"));
    }

    [Fact]
    public void RecordsWrittenBeforeTheDatabaseOpensAreDropped()
    {
        var records = UserRecord.Instance;
        records.SetString("early", "x");
        Assert.Equal("x", records.GetString("early", ""));
        // Opening replaces the in-memory records with what the table holds, so "early" is neither
        // kept nor written to the file.
        records.InitDBAndRecord();
        Assert.Null(records.GetRecord("early"));
    }

    [Fact]
    public void SecondInitDoesNothingWhileOpen()
    {
        var records = UserRecord.Instance;
        records.InitDBAndRecord();
        records.SetString("k", "v");
        // With this flag on, an initialization that really ran again would empty the records, so
        // the surviving "v" proves the second call returned early.
        GameConfig.SetClientConfig("RefreshDB", "True");
        records.InitDBAndRecord();
        Assert.Equal("v", records.GetString("k", ""));
        Assert.Single(RowsOnDisk());
    }

    [Fact]
    public void RefreshDbEmptiesTheRecordsAtEveryStart()
    {
        var records = UserRecord.Instance;
        records.InitDBAndRecord();
        records.SetInt("AppInstall", 1);

        // The lower-case spelling counts as well. The flag is read at each initialization, so the
        // restart below clears "AppInstall", and a further one clears "after".
        GameConfig.SetClientConfig("RefreshDB", "true");
        records = Restart();

        Assert.Null(records.GetRecord("AppInstall"));
        Assert.Empty(RowsOnDisk());
        Assert.False(Logs.Contains("DROP DB Fail!"));
        records.SetString("after", "1");
        Assert.Equal([("after", "1")], RowsOnDisk());
        records = Restart();
        Assert.Null(records.GetRecord("after"));

        GameConfig.SetClientConfig("RefreshDB", "False");
        // This run began with the refresh on, but the flag is off by the time of the next start,
        // so the record survives it.
        records.SetString("kept", "1");
        Assert.Equal("1", Restart().GetString("kept", ""));
    }

    [Fact]
    public void RefreshDbOnAFreshInstallationLogsTheFailedDeleteThenCreatesTheTable()
    {
        GameConfig.SetClientConfig("RefreshDB", "True");
        var records = UserRecord.Instance;
        // A new database has no table to drop, so the drop fails and is logged; the table must
        // still be created afterwards, which the write below relies on.
        records.InitDBAndRecord();

        Assert.True(Logs.Has(LogLevel.Error, "DROP DB Fail!"));
        Assert.False(Logs.Contains("Create ClientInfo DB Fail!"));
        records.SetString("k", "v");
        Assert.Single(RowsOnDisk());
    }

    [Fact]
    public void DatabaseThatCannotOpenLeavesRecordsInMemory()
    {
        // The persistent "folder" is a file, so the database cannot be made inside it.
        var blocker = Persistent.WriteText("not-a-folder", "x");
        Quarn.Engine.Platform.Application.persistentDataPath = blocker;

        var records = UserRecord.Instance;
        records.InitDBAndRecord();
        records.SetBool("Sound", true);

        Assert.True(Logs.Has(LogLevel.Error, "Sqlite: "));
        Assert.True(Logs.Has(LogLevel.Error, "Create ClientInfo DB Fail!"));
        // The default is false, so true can only come from the record held in memory.
        Assert.True(records.GetBool("Sound", false));
    }

    [Fact]
    public void MissingPersistentFolderIsCreated()
    {
        // Two missing levels are used, so creating just the last folder would not be enough.
        Quarn.Engine.Platform.Application.persistentDataPath = Persistent.File("nested/deeper");
        var records = UserRecord.Instance;
        records.InitDBAndRecord();
        records.SetString("k", "v");
        Assert.True(File.Exists(Persistent.File("nested/deeper/user.ndb")));
        Assert.Empty(Logs.Messages);
    }

    [Theory]
    [InlineData("42", 42)]
    [InlineData(" 42 ", 42)]
    [InlineData("-3", -3)]
    [InlineData("12abc", 7)]
    [InlineData("", 7)]
    [InlineData("4.5", 7)]
    [InlineData("99999999999", 7)]
    [InlineData(null, 7)]
    public void GetIntReadsSigned32BitDecimal(string? stored, int expected)
    {
        // A null row leaves the key unset. The other fallbacks to 7 are text that is not a whole
        // number and 99999999999, which exceeds 32 bits.
        if (stored != null)
            UserRecord.Instance.SetString("n", stored);
        Assert.Equal(expected, UserRecord.Instance.GetInt("n", 7));
    }

    [Theory]
    [InlineData("True", false, true)]
    [InlineData("FALSE", true, false)]
    [InlineData(" true ", false, true)]
    [InlineData("1", true, true)]
    [InlineData("", false, false)]
    [InlineData(null, true, true)]
    public void GetBoolReadsTrueOrFalseInAnyCase(string? stored, bool defaultValue, bool expected)
    {
        if (stored != null)
            UserRecord.Instance.SetString("b", stored);
        // In the first three rows the default is the opposite of the expected result, so the
        // answer must come from the stored text.
        Assert.Equal(expected, UserRecord.Instance.GetBool("b", defaultValue));
    }

    [Fact]
    public void TypedSettersStoreInvariantTexts()
    {
        var records = UserRecord.Instance;
        records.SetInt("i", -12);
        records.SetBool("t", true);
        records.SetBool("f", false);
        Assert.Equal("-12", records.GetRecord("i"));
        Assert.Equal("True", records.GetRecord("t"));
        Assert.Equal("False", records.GetRecord("f"));
        Assert.Equal("dflt", records.GetString("missing", "dflt"));
    }
}
