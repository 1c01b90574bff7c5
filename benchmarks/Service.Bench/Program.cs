using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Trays.Service.Accounts;
using Trays.Service.Bench;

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
