using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Trays.Service.Accounts;
using Trays.Service.Bench;
using Trays.Service.Storage;

// "--record": a finished game's record in base64, for the requests-per-second script to submit.
if (args is ["--record"])
{
    var game = LongGames.All()[1];
    Console.WriteLine($"{game.mode} {game.end_score} {game.end_moves} {game.end_ms / 1000} {Convert.ToBase64String(game.to_bytes())}");
    return;
}
// "--board-sql": the statements behind each board and a submission, as the store runs them, for
// the board script to run beside the service on the same database.
if (args is ["--board-sql"])
{
    var statements = new System.Text.Json.Nodes.JsonObject
    {
        ["board_all"] = SqlServiceStore.ListAllTimeSql,
        ["place_all"] = SqlServiceStore.AllTimePlaceSql,
        ["board_week"] = SqlServiceStore.ListBoardSql,
        ["place_week"] = SqlServiceStore.BoardPlaceSql,
        ["board_day"] = SqlServiceStore.ListDayBoardSql,
        ["place_day"] = SqlServiceStore.DayBoardPlaceSql,
        ["add_score"] = new System.Text.Json.Nodes.JsonArray(SqlServiceStore.AddScoreSql, SqlServiceStore.KeepBestSql),
        // What rows loaded in bulk need beside them to be as the store's own inserts leave them.
        ["fill"] = new System.Text.Json.Nodes.JsonArray(SqlServiceStore.KeepBestsSql),
    };
    Console.WriteLine(statements.ToJsonString());
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(PasswordHashBenchmarks).Assembly).Run(args);

namespace Trays.Service.Bench
{
    /// <summary>The cost of one password hash at the deployed setting: it bounds sign-ins per core per second.</summary>
    [MemoryDiagnoser]
    public class PasswordHashBenchmarks
    {
        readonly PasswordHasher _hasher = new(PasswordHasher.DefaultIterations);
        string _stored = "";

        [GlobalSetup]
        public void Setup() => _stored = _hasher.Hash("correct horse battery");

        [Benchmark]
        public string Hash() => _hasher.Hash("correct horse battery");

        [Benchmark]
        public bool Verify() => _hasher.Verify("correct horse battery", _stored);
    }
}
