/*
 * Picks one figure run or a benchmark run from the command-line arguments; the first match ends
 * the program with that run's exit code, or with 0. Modes such as text-figures match only when
 * they stand alone, so an extra argument lets them fall through to BenchmarkSwitcher, which gets
 * the arguments unchanged.
 */
using BenchmarkDotNet.Running;
using V3D.Bench;

// "net-figures" prints the network figures from one headless run (see NetFigures); anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "net-figures") return NetFigures.Run(args[1..]);
if (args is ["render-figures"]) return RenderFigures.Run();
if (args is ["grass-figures"]) return GrassFigures.Run();
if (args is ["water-figures"]) return WaterFigures.Run();
if (args is ["render-cpu"]) return RenderCpuFigures.Run(Console.Out);
if (args is ["asset-profile", var mode, _, ..])
{
    // asset-profile inline|threads kept|fresh [outside|all]: sampled main-thread (or all threads') allocations by type
    using var scenario = new AssetPipelineScenario { ProfileOutsideFrames = args.Length > 3 && args[3] == "outside" };
    using var profile = new AllocationProfile { AllThreads = args.Length > 3 && args[3] == "all" };
    profile.TrackThisThread();
    bool keep = args[2] == "kept";
    // Runs once before the profile is attached, which keeps first-use allocations out of the 30
    // profiled runs.
    scenario.Run(mode == "inline", keep);
    scenario.Profile = profile;
    for (int i = 0; i < 30; i++) scenario.Run(mode == "inline", keep);
    profile.Print(Console.Out);
    return 0;
}
if (args is ["asset-figures", ..])
{
    using var scenario = new AssetPipelineScenario();
    // "asset-figures 5" passes 5; without a number 3 is passed, and text that is no integer makes
    // int.Parse throw.
    scenario.Report(Console.Out, args.Length > 1 ? int.Parse(args[1]) : 3);
    return 0;
}
if (args is ["text-figures"]) return TextFigures.Run(Console.Out);
if (args is ["registry-figures"]) return RegistryFigures.Run(Console.Out);
if (args is ["http"])
{
    V3D.Bench.HttpFigures.Run(Console.Out);
    return 0;
}
if (args is ["list-figures"]) return V3D.Bench.ListFigures.Run(Console.Out);
if (args is ["capture"]) return V3D.Bench.CaptureFigures.Run(Console.Out);
if (args is ["recording"]) return V3D.Bench.RecordingFigures.Run(Console.Out);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
