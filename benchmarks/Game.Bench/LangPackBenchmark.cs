using System.Diagnostics;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Trays.Framework;
using Trays.Platform.Hosting;
using Trays.Platform.Storage;

namespace Trays.Game.Bench;

/// <summary>
/// Storing a 2,000-key language pack, beside the sqlite3 command-line tool doing the same 2,000
/// inserts in one transaction on a store with the same journal and sync settings.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The benchmark runner ends it in GlobalCleanup.")]
public class LangPackBenchmark
{
    const int Keys = 2000;
    string _folder = "";
    HeadlessHost _host = null!;
    Tavrin_lang _lang = null!;
    Preferences _prefs = null!;
    string _pack = "";
    KeyValuePair<string, string>[] _texts = [];
    string _script = "";
    string _setupOnly = "";
    string _toolDb = "";
    int _round;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("trays-langbench-").FullName;
        _texts = Enumerable.Range(0, Keys).Select(i => new KeyValuePair<string, string>($"text_key_{i}", $"Un texte traduit numéro {i}, d'une longueur ordinaire")).ToArray();
        _pack = JsonSerializer.Serialize(_texts.ToDictionary(t => t.Key, t => t.Value));

        _host = new HeadlessHost(Path.Combine(_folder, "game"));
        var root = TavrinScene.Build(_host.Runtime);
        _lang = root.GetComponent<Tavrin>()!.lang!;
        root.GetComponent<Tavrin>()!.Load_Tavrin();
        _prefs = new Preferences(Path.Combine(_folder, "prefs"));

        _toolDb = Path.Combine(_folder, "tool.db");
        var sql = new StringBuilder();
        sql.AppendLine("PRAGMA journal_mode=WAL;");
        sql.AppendLine("PRAGMA synchronous=FULL;");
        sql.AppendLine("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, text_value TEXT, int_value INTEGER) WITHOUT ROWID;");
        _setupOnly = sql.ToString();
        sql.AppendLine("BEGIN;");
        foreach (var (k, v) in _texts)
            sql.AppendLine($"INSERT INTO prefs (key, kind, text_value, int_value) VALUES ('{k}', 0, '{v.Replace("'", "''", StringComparison.Ordinal)}', NULL) " +
                           "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, text_value = excluded.text_value, int_value = excluded.int_value;");
        sql.AppendLine("COMMIT;");
        _script = sql.ToString();
    }

    /// <summary>The whole step: parse the pack, skip settings keys, one transaction, refresh the texts.</summary>
    [Benchmark]
    public void SaveDataLang() => _lang.save_data_lang(_pack);

    /// <summary>The store alone, already open as it is in the game.</summary>
    [Benchmark]
    public void PreferencesSetStrings() => _prefs.SetStrings(_texts);

    /// <summary>The store opened, written and closed, as the tool does it.</summary>
    [Benchmark]
    public void PreferencesOpenSetStringsClose()
    {
        using var prefs = new Preferences(Path.Combine(_folder, "cold" + (_round++ % 2)));
        prefs.SetStrings(_texts);
    }

    [Benchmark(Baseline = true)]
    public void Sqlite3Tool() => RunTool(_script);

    /// <summary>The tool started on the same store with nothing to insert: what of its time is start-up.</summary>
    [Benchmark]
    public void Sqlite3ToolStartOnly() => RunTool(_setupOnly);

    void RunTool(string script)
    {
        var psi = new ProcessStartInfo("sqlite3", [_toolDb]) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        using var tool = Process.Start(psi)!;
        tool.StandardInput.Write(script);
        tool.StandardInput.Close();
        tool.StandardOutput.ReadToEnd();
        tool.WaitForExit();
        if (tool.ExitCode != 0) throw new InvalidOperationException("sqlite3 failed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _prefs.Dispose();
        _host.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
