using System.Reflection;

namespace Pemu.Sim;

/// <summary>The services built into this assembly (chat, camera systems): every public <see cref="ISimService"/>
/// with a public parameterless constructor. `pemu-ar sim` and the demo start them all, so adding a service is adding
/// its class.</summary>
public static class SimServiceCatalog
{
    public static IReadOnlyList<ISimService> CreateAll()
        => typeof(SimHost).Assembly.GetExportedTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(ISimService).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (ISimService)Activator.CreateInstance(t)!)
            .ToList();
}
