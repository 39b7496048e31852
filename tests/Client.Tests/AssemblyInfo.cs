using System.Runtime.CompilerServices;

// The engine world and the managers are process-wide singletons.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace V3D.Client.Tests;

static class TestAssemblySetup
{
    // The client's path roots are fixed on first use. Fix them here, on the build output's folders, so
    // that a test that points the engine at a temporary folder first does not leave them on a deleted one.
    [ModuleInitializer]
    internal static void FixPathRoots() => RuntimeHelpers.RunClassConstructor(typeof(AssetConfig).TypeHandle);
}
