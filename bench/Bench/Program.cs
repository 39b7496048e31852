using BenchmarkDotNet.Running;

if (args is ["http"])
{
    V3D.Bench.HttpFigures.Run(Console.Out);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
