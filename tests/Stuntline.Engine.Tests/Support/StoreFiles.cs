using System;
using System.Collections.Generic;
using System.IO;
using Microsoft.Data.Sqlite;

namespace Stuntline.Engine.Tests;

/// <summary>Makes and reads store files behind the store's back, as a hand edit or a damaged disk would.</summary>
static class StoreFiles
{
    public const string Schema =
        "CREATE TABLE ints (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;" +
        "CREATE TABLE texts (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;";

    public static void Exec(string file, string sql)
    {
        using var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// What a plain lookup of each key finds in <paramref name="file"/>, read without changing it: the raw value,
    /// or nothing when the lookup fails or finds no row.
    /// </summary>
    public static Dictionary<string, object> Lookup(string file, string table, IEnumerable<string> keys, string? section = null)
    {
        var found = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            using var c = new SqliteConnection($"Data Source={new Uri(file).AbsoluteUri}?immutable=1;Mode=ReadOnly;Pooling=False");
            c.Open();
            foreach (var k in keys)
            {
                try
                {
                    using var q = c.CreateCommand();
                    q.CommandText = section is null ? $"SELECT value FROM {table} WHERE key = $k;" : $"SELECT value FROM {table} WHERE section = $s AND key = $k;";
                    q.Parameters.AddWithValue("$k", k);
                    if (section is not null) q.Parameters.AddWithValue("$s", section);
                    using var r = q.ExecuteReader();
                    if (r.Read()) found[k] = r.GetValue(0);
                }
                catch (SqliteException) { }
            }
        }
        catch (SqliteException) { }
        return found;
    }

    /// <summary>What the store promises to read for a raw integer cell: saturated beyond 32 bits, 0 when not an integer.</summary>
    public static int AsInt(object raw) => raw is long v ? (int)Math.Clamp(v, int.MinValue, int.MaxValue) : 0;

    /// <summary>What the store promises to read for a raw text cell: empty when not a text.</summary>
    public static string AsText(object raw) => raw as string ?? "";

    public static void DeleteAll(string dir)
    {
        foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
    }
}
