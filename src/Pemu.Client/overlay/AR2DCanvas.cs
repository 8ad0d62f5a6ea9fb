namespace Pemu.Client.Overlay;

/// <summary>
/// Keeps every overlay panel at the screen position of the tag it belongs to. The registry is static, so
/// registrations made before the canvas exists are served by whichever canvas runs.
/// </summary>
public sealed class AR2DCanvas : Behaviour
{
    /// <summary>One registration: the tracked object and the overlay object that follows it.</summary>
    public sealed class OverlayReg
    {
        /// <summary>The tracked object whose position the overlay follows (a tag object or an AR part's proxy).</summary>
        public SceneObject? Parent;
        /// <summary>The overlay object.</summary>
        public SceneObject? Element;
    }

    /// <summary>All registrations of the process, in registration order.</summary>
    public static readonly List<OverlayReg> Registrations = new();

    static AR2DCanvas() => StaticResets.Register(() => Registrations.Clear());

    /// <summary>Removes every registration of <paramref name="g"/>, destroying its overlay object; the others keep their order.</summary>
    public static void Unregister(SceneObject? g)
    {
        for (int i = 0; i < Registrations.Count;)
        {
            var r = Registrations[i];
            if (ReferenceEquals(r.Parent, g))
            {
                Destroy(r.Element);
                Registrations.RemoveAt(i);
            }
            else i++;
        }
    }
}
