/*
 * Keeps string settings in a SQLite table, with a dictionary answering repeated reads. RecordTable
 * builds the SQL and owns the cache; SqliteTool owns the connection and turns most database
 * failures into a log line and a false result, though queries throw. Start must run before
 * anything reaches the file. Until then, after CloseDB, or when opening failed, the same calls
 * work on the dictionary alone. Writes go to the dictionary first and then to the table, while a
 * read asks the table only for keys the dictionary lacks.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using V3D.Engine;

namespace V3D.Client;

/// <summary>One SQLite connection with a reusable command and the reader of the last query.</summary>
public class SqliteTool
{
    private const string UriPrefix = "URI=file:";

    private SqliteConnection? mDbConnection;
    private SqliteCommand? mDbCommand;
    private SqliteDataReader? mDbReader;

    public bool IsOpen => mDbConnection != null;

    /// <summary>
    /// Opens the database, closing one opened before; "URI=file:" followed by a path names a file,
    /// created when missing.
    /// </summary>
    public void OpenDB(string connectionString)
    {
        // Runs before the attempt, so a failed open leaves the tool closed rather than on the
        // previous database.
        CloseDB();
        try
        {
            var connection = new SqliteConnection(ToConnectionString(connectionString));
            try
            {
                connection.Open();
            }
            catch
            {
                // The field is not assigned yet, so CloseDB could not reach this connection; it is
                // released here and the rethrow lets the outer handler log the failure.
                connection.Dispose();
                throw;
            }
            mDbConnection = connection;
            mDbCommand = connection.CreateCommand();
            EngineLog.Log("Sqlite: Connected to db");
        }
        catch (Exception e) when (e is SqliteException or ArgumentException or InvalidOperationException)
        {
            // Callers get no exception for these failures; they learn of them through IsOpen or a
            // false ExecuteCmd.
            EngineLog.LogError("Sqlite: " + e.Message);
        }
    }

    /// <summary>
    /// Releases the command and reader before the connection they depend on. Nulling each field
    /// makes a repeated call harmless and turns IsOpen false.
    /// </summary>
    public void CloseDB()
    {
        mDbCommand?.Dispose();
        mDbCommand = null;
        mDbReader?.Dispose();
        mDbReader = null;
        mDbConnection?.Dispose();
        mDbConnection = null;
    }

    /// <summary>Runs a query on a new command; its reader becomes the current reader.</summary>
    public SqliteDataReader ExecuteQuery(string sqlQuery) => ExecuteQuery(sqlQuery, []);

    /// <summary>Runs a query whose values are bound to named parameters ("$name").</summary>
    public SqliteDataReader ExecuteQuery(string sqlQuery, params (string Name, object? Value)[] parameters)
    {
        if (mDbConnection == null) throw new InvalidOperationException("Sqlite: the database is not open");
        // A separate command, because the shared one may be given new text by ExecuteCmd while
        // this reader is still being read.
        var command = mDbConnection.CreateCommand();
        command.CommandText = sqlQuery;
        Bind(command, parameters);
        mDbReader = command.ExecuteReader();
        return mDbReader;
    }

    /// <summary>Runs a statement; true when it ran and its affected-row count is not negative.</summary>
    public bool ExecuteCmd(string sqlQuery) => ExecuteCmd(sqlQuery, []);

    public bool ExecuteCmd(string sqlQuery, params (string Name, object? Value)[] parameters)
    {
        // A closed database counts as a failed statement, not an exception; RecordTable relies on
        // this when its file did not open.
        if (mDbCommand == null) return false;
        try
        {
            mDbCommand.CommandText = sqlQuery;
            Bind(mDbCommand, parameters);
            return mDbCommand.ExecuteNonQuery() >= 0;
        }
        catch (SqliteException e)
        {
            EngineLog.LogError("Sqlite: " + e.Message);
            return false;
        }
    }

    private static void Bind(SqliteCommand command, (string Name, object? Value)[] parameters)
    {
        // The shared command keeps its parameters between calls, so the previous statement's must
        // go before the same names are added again.
        command.Parameters.Clear();
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
    }

    private static string ToConnectionString(string connectionString)
    {
        // Text without the prefix is passed on as an ordinary connection string. With it,
        // "URI=file:/data/user.vdb" gives the data source "/data/user.vdb".
        if (!connectionString.StartsWith(UriPrefix, StringComparison.OrdinalIgnoreCase)) return connectionString;
        // Unpooled, so that closing really releases the file.
        return new SqliteConnectionStringBuilder
        {
            DataSource = connectionString[UriPrefix.Length..],
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
    }
}

/// <summary>
/// A persistent text-to-text store: one table of one SQLite file with a memory cache in front.
/// When the file is closed, reads and writes use the cache alone.
/// </summary>
internal sealed class RecordTable
{
    private readonly string mDbName;
    private readonly string mTable;
    private readonly string mKeyColumn;
    private readonly string mCreateFailText;
    /// <summary>
    /// Holds values read or written since the last Stop; a key without a row is not remembered, so
    /// it is queried again each time.
    /// </summary>
    private readonly Dictionary<string, string?> mRecordMap = new();
    private SqliteTool? mSqlTool;

    public RecordTable(string dbName, string table, string keyColumn)
    {
        mDbName = dbName;
        mTable = table;
        mKeyColumn = keyColumn;
        mCreateFailText = "Create " + table + " DB Fail!";
    }

    public void Start(string folder)
    {
        // The tool stays set even when opening or creating the table failed, so another attempt
        // needs CloseDB or Stop first.
        if (mSqlTool != null) return;
        mSqlTool = new SqliteTool();
        mSqlTool.OpenDB("URI=file:" + folder + mDbName);
        if (!mSqlTool.ExecuteCmd($"CREATE TABLE IF NOT EXISTS {mTable}({mKeyColumn} char(512),ClientValue TEXT,PRIMARY KEY ({mKeyColumn}))"))
        {
            EngineLog.LogError(mCreateFailText);
            // Works on as a closed store: the cache alone.
            mSqlTool.CloseDB();
        }
    }

    public void Stop()
    {
        mRecordMap.Clear();
        CloseDB();
    }

    public void CloseDB()
    {
        mSqlTool?.CloseDB();
        mSqlTool = null;
    }

    public void DropDB()
    {
        // Cached keys keep answering with their old values afterwards, until Stop clears them.
        if (mSqlTool != null && !mSqlTool.ExecuteCmd("DELETE FROM " + mTable)) EngineLog.LogError("DROP DB Fail!");
    }

    public string? GetRecord(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (mRecordMap.TryGetValue(key, out var cached)) return cached;
        if (mSqlTool is not { IsOpen: true }) return null;
        try
        {
            using var reader = mSqlTool.ExecuteQuery($"SELECT ClientValue FROM {mTable} WHERE {mKeyColumn} = $key", ("$key", key));
            if (!reader.Read()) return null;
            // A NULL column reads as empty text, which keeps null as the sign of a missing record.
            var value = reader.IsDBNull(0) ? "" : reader.GetString(0);
            mRecordMap[key] = value;
            return value;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    public void SetRecord(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        mRecordMap[key] = value;
        // Table and column names cannot be bound as parameters, so they are spliced in and must be
        // valid identifiers; key and value are bound. The primary key makes REPLACE overwrite an
        // existing row. A null value stays null in the cache but is stored as empty text.
        mSqlTool?.ExecuteCmd($"REPLACE INTO {mTable}({mKeyColumn},ClientValue) VALUES ($key,$value)", ("$key", key), ("$value", value ?? ""));
    }

    public string GetString(string key, string defaultValue) => GetRecord(key) ?? defaultValue;

    /// <summary>
    /// A missing record or text that is not an int gives the default: "-5" parses, while "1.5" and
    /// " 5" do not.
    /// </summary>
    public int GetInt(string key, int defaultValue) =>
        int.TryParse(GetRecord(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : defaultValue;

    /// <summary>
    /// Case is ignored, so "true" matches what SetBool writes as "True"; other text, such as "1",
    /// gives the default.
    /// </summary>
    public bool GetBool(string key, bool defaultValue) => GetRecord(key) switch
    {
        var v when string.Equals(v, "True", StringComparison.OrdinalIgnoreCase) => true,
        var v when string.Equals(v, "False", StringComparison.OrdinalIgnoreCase) => false,
        _ => defaultValue,
    };

    public void SetInt(string key, int value) => SetRecord(key, value.ToString(CultureInfo.InvariantCulture));

    public void SetBool(string key, bool value) => SetRecord(key, value ? "True" : "False");
}
