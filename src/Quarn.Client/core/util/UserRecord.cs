using Microsoft.Data.Sqlite;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;

namespace QuarnClient;

/// <summary>
/// The installation's persisted key-value records ("user.ndb"), mirrored in memory. Reads come from
/// the memory copy alone, so they keep working when the database is closed or never opened.
/// Main thread only.
/// </summary>
public sealed class UserRecord : Singleton<UserRecord>
{
    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS ClientInfo(ClientKey char(512),ClientValue char(512),PRIMARY KEY (ClientKey))";
    private const string DeleteAllSql = "DELETE FROM ClientInfo";
    private const string SelectAllSql = "SELECT ClientKey, ClientValue FROM ClientInfo";
    private const string ReplaceSql = "REPLACE INTO ClientInfo (ClientKey, ClientValue) VALUES ($key, $value)";

    public readonly string mDbName = "user.ndb";

    private readonly Dictionary<string, string> mRecordMap = new();
    private SqliteTool? mSqlTool;

    public static UserRecord GetInstance() => Instance;

    /// <summary>True while the database file is open.</summary>
    public bool IsOpen => mSqlTool is { IsOpen: true };

    /// <summary>Opens the database and loads the records, unless a database is already open.</summary>
    public void InitDBAndRecord()
    {
        if (mSqlTool is { IsOpen: true })
            return;
        InitDB();
        InitRecord();
    }

    /// <summary>
    /// Opens "user.ndb" in the persistent folder, empties it when "RefreshDB" is set, and makes the table.
    /// </summary>
    public void InitDB()
    {
        var folder = Application.persistentDataPath;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Opening below fails and logs; the records then live in memory for this run.
        }
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FileUtils.CombinePath(folder, mDbName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, closing really releases the file (the next run, or a test, may reopen or delete it).
            Pooling = false,
        };
        mSqlTool?.CloseDB();
        mSqlTool = new SqliteTool();
        mSqlTool.OpenDB(builder.ToString());
        var file = FileUtils.CombinePath(folder, mDbName);
        if (mSqlTool.IsOpen && File.Exists(file) && !mSqlTool.IsSound(out var problem))
        {
            // A damaged file would refuse every record of this and every later run; it is kept aside
            // for inspection and the records start again from an empty database.
            mSqlTool.CloseDB();
            var aside = FileUtils.MoveAside(file);
            Log.Error("UserRecord: " + file + " is damaged (" + problem + "); "
                + (aside is null ? "it could not be moved aside" : "moved aside to " + aside) + ", starting with no records");
            mSqlTool.OpenDB(builder.ToString());
        }
        if (GameConfig.GetClientConfigBool("RefreshDB", false))
            DropDB();
        if (!mSqlTool.ExecuteCmd(CreateTableSql))
            Log.Error("Create ClientInfo DB Fail!");
    }

    /// <summary>Replaces the memory copy by the rows of the database (empty when none is open).</summary>
    public void InitRecord()
    {
        mRecordMap.Clear();
        if (mSqlTool == null || !mSqlTool.IsOpen)
            return;
        var reader = mSqlTool.ExecuteQuery(SelectAllSql);
        if (reader == null)
            return;
        try
        {
            while (reader.Read())
            {
                if (reader.IsDBNull(0))
                    continue;
                mRecordMap[reader.GetString(0)] = reader.IsDBNull(1) ? "" : reader.GetString(1);
            }
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or InvalidCastException)
        {
            Log.Error("Sqlite: " + ex.Message);
        }
        finally
        {
            reader.Dispose();
        }
    }

    /// <summary>Deletes every row; the table itself stays.</summary>
    public void DropDB()
    {
        if (mSqlTool == null || !mSqlTool.IsOpen)
            return;
        if (!mSqlTool.ExecuteCmd(DeleteAllSql))
            Log.Error("DROP DB Fail!");
    }

    /// <summary>Closes the database; the memory copy stays and later writes change only it.</summary>
    public void CloseDB()
    {
        mSqlTool?.CloseDB();
        mSqlTool = null;
    }

    public string? GetRecord(string key) =>
        key != null && mRecordMap.TryGetValue(key, out var value) ? value : null;

    /// <summary>Sets the value in memory and, when the database is open, stores it as bound parameters.</summary>
    public void SetRecord(string key, string value)
    {
        if (key == null)
            return;
        value ??= "";
        mRecordMap[key] = value;
        if (mSqlTool == null || !mSqlTool.IsOpen)
            return;
        if (!mSqlTool.ExecuteCmd(ReplaceSql, ("$key", key), ("$value", value)))
            Log.Error("UserRecord: record " + key + " was not stored");
    }

    public string GetString(string key, string defaultValue) => GetRecord(key) ?? defaultValue;

    public void SetString(string key, string value) => SetRecord(key, value);

    public int GetInt(string key, int defaultValue) =>
        ValueText.TryParseInt(GetRecord(key), out var value) ? value : defaultValue;

    public void SetInt(string key, int value) => SetRecord(key, ValueText.FromInt(value));

    public bool GetBool(string key, bool defaultValue) =>
        ValueText.TryParseBool(GetRecord(key), out var value) ? value : defaultValue;

    public void SetBool(string key, bool value) => SetRecord(key, ValueText.FromBool(value));
}
