using System.Globalization;
using BenchmarkDotNet.Running;

namespace Pemu.Bench;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "longpoll")
        {
            int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
            var result = await Sim.LongPollLoad.RunAsync(Arg(1, 50), Arg(2, 200), TimeSpan.FromSeconds(Arg(3, 30)), TimeSpan.FromMilliseconds(Arg(4, 100)));
            Console.WriteLine(result);
            return result.Errors == 0 ? 0 : 1;
        }
        if (args.Length > 1 && args[0] == "startup")
            return Rendering.StartupRace.Run(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 9);
        if (args.Length > 1 && args[0] == "soak")
            return Rendering.WindowSoak.Run(args[1], args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 10);
        if (args.Length > 1 && args[0] == "frames") return Rendering.WindowFrames.Run(args[1..]);
        if (args.Length > 0 && args[0] == "bare-window") return Rendering.StartupRace.BareWindow();
        if (args.Length > 0 && args[0] == "hostile") return Hostile.HostileInputs.Run(args);
        if (args.Length > 0 && args[0] == "camera") return Tracking.CameraPace.Run(args[1..]);
        if (args.Length > 0 && args[0] == "pictures") return Tracking.PictureSideBySide.Run(args);
        if (args.Length > 0 && args[0] == "models") return Models.ModelsSideBySide.Run(args[1..]);
        if (args.Length > 0 && args[0] == "image-targets") return Tracking.PictureSuite.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
