using Pemu.Sim.Auth;
using Pemu.Sim.Faults;
using Pemu.Sim.Live;
using Pemu.Sim.Share;

namespace Pemu.Sim;

/// <summary>What the request handlers share: the plant and its live state, logins, faults, stores and the ports.</summary>
internal sealed class SimState
{
    public required SimOptions Options { get; init; }
    public required Plant.Plant Plant { get; init; }
    public required LivePlant Live { get; init; }
    public required LiveDataService Data { get; init; }
    public required SimAuth Auth { get; init; }
    public required FaultSwitches Faults { get; init; }
    public required SimLog Log { get; init; }
    public required UserSettingsStore Settings { get; init; }
    public required UploadStore Uploads { get; init; }
    public required SimHost Host { get; init; }
}
