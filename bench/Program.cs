using BenchmarkDotNet.Running;

namespace CrystalSquad.Bench;

public static class Program
{
    // Pick benchmarks with --filter; --inProcess is needed because the project file name differs from the assembly's:
    //   dotnet run -c Release --project bench -- --inProcess --filter '*Pool*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
