using System.CommandLine;

namespace Pemu.App;

/// <summary>A subcommand of pemu-ar, registered in <see cref="CommandTable"/>.</summary>
public interface ICliCommand
{
    Command Build();
}

/// <summary>
/// A subcommand that also runs from plain words alone, without the option tree being built: `model-info FILE`.
/// The option parser reads those same words the same way (a test checks it), so only the start-up cost differs.
/// </summary>
public interface IPlainWordsCommand : ICliCommand
{
    /// <summary>The command's name, as <see cref="ICliCommand.Build"/> gives it.</summary>
    string Name { get; }

    /// <summary>How many words follow the name in the plain form.</summary>
    int PlainWords { get; }

    /// <summary>Runs the command on those words; the exit status.</summary>
    int RunPlain(string[] words);
}
