using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Trays.Service.Accounts;
using Trays.Service.Bench;

// "--record": a finished game's record in base64, for the requests-per-second script to submit.
if (args is ["--record"])
{
    var game = LongGames.All()[1];
    Console.WriteLine($"{game.mode} {game.end_score} {game.end_moves} {game.end_ms / 1000} {Convert.ToBase64String(game.to_bytes())}");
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
