[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Steelbay.Tests.Support
{
    static class EmbeddedServicesForTests
    {
        // The clients' defaults point at the in-process services, as the program sets them at start.
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Install() => Steelbay.Services.EmbeddedServices.Install();
    }
}
