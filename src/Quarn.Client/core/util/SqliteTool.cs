using Microsoft.Data.Sqlite;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>
/// A thin wrapper of one SQLite connection. Statements and queries never raise: a failure answers
/// false or no reader, and the caller logs what it means.
/// </summary>
public sealed class SqliteTool
{
    private SqliteConnection? mDbConnection;
    private SqliteCommand? mDbCommand;
    private SqliteDataReader? mDbReader;

    public bool IsOpen => mDbConnection != null;

    /// <summary>Opens the connection; on failure logs "Sqlite: " and the error and stays closed.</summary>
    public void OpenDB(string connectionString)
    {
        CloseDB();
        SqliteConnection? connection = null;
        try
        {
            connection = new SqliteConnection(connectionString);
            connection.Open();
            mDbCommand = connection.CreateCommand();
            mDbConnection = connection;
        }
        catch (Exception ex)
        {
            Log.Error("Sqlite: " + ex.Message);
            mDbCommand = null;
            connection?.Dispose();
        }
    }

    /// <summary>Runs a fixed statement on the reusable command; false when it fails.</summary>
    public bool ExecuteCmd(string sqlQuery) => ExecuteCmd(sqlQuery, []);

    /// <summary>
    /// Runs a statement whose values travel as bound parameters (never pasted into the text), so any
    /// value, quotes and SQL included, is stored as it is.
    /// </summary>
    public bool ExecuteCmd(string sqlQuery, params (string Name, object? Value)[] parameters)
    {
        if (mDbCommand == null)
            return false;
        try
        {
            mDbCommand.Parameters.Clear();
            mDbCommand.CommandText = sqlQuery;
            foreach (var (name, value) in parameters)
                mDbCommand.Parameters.AddWithValue(name, value ?? DBNull.Value);
            mDbCommand.ExecuteNonQuery();
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
        {
            Log.Warning("Sqlite: " + ex.Message);
            return false;
        }
        finally
        {
            mDbCommand.Parameters.Clear();
        }
    }

    /// <summary>Runs a query on a new command; its reader is kept until the next query or close. Null on failure.</summary>
    public SqliteDataReader? ExecuteQuery(string sqlQuery)
    {
        if (mDbConnection == null)
            return null;
        try
        {
            var command = mDbConnection.CreateCommand();
            command.CommandText = sqlQuery;
            mDbReader = command.ExecuteReader();
            return mDbReader;
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
        {
            Log.Warning("Sqlite: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Asks SQLite whether the open file is a sound database (a quick structural check). A file of other
    /// bytes or a truncated one opens without complaint and fails only at its first statement, so this
    /// is asked right after opening. False, with SQLite's words, when it is not; nothing is logged.
    /// </summary>
    public bool IsSound(out string problem)
    {
        problem = "";
        if (mDbConnection == null)
        {
            problem = "not open";
            return false;
        }
        try
        {
            using var command = mDbConnection.CreateCommand();
            command.CommandText = "PRAGMA quick_check";
            var answer = command.ExecuteScalar() as string;
            if (answer == "ok") return true;
            problem = answer ?? "no answer to the check";
            return false;
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
        {
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>Disposes the command, closes the kept reader and closes the connection.</summary>
    public void CloseDB()
    {
        try
        {
            mDbCommand?.Dispose();
            mDbReader?.Dispose();
            mDbConnection?.Dispose();
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
        {
            Log.Warning("Sqlite: " + ex.Message);
        }
        finally
        {
            mDbCommand = null;
            mDbReader = null;
            mDbConnection = null;
        }
    }
}
