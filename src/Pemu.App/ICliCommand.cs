using System.CommandLine;

namespace Pemu.App;

/// <summary>A subcommand of pemu-ar. Every non-abstract implementation in this assembly is registered at start-up, so adding a command is adding a file.</summary>
public interface ICliCommand
{
    Command Build();
}
