using Pemu.Engine;

namespace ColabClient;

/// <summary>The published hub, for clients whose back reference is not set yet.</summary>
public static class CollabHub
{
    static CollabHub() => StaticResets.Register(() => Instance = null);

    public static ICollabHub? Instance { get; set; }
}
