using System.Runtime.CompilerServices;

namespace Pemu.Engine.Ui;

internal static class UiModule
{
    // The UI and animation systems join the frame cycle as soon as the engine loads, so the first frame of any
    // host (window or headless) already runs events, animators and the GUI recorder.
#pragma warning disable CA2255 // the engine is the application's own layer; its systems must exist before the first frame
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        UiSystem.EnsureRegistered();
        Animation.Animator.EnsureRegistered();
    }
}
