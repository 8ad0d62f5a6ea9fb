using System.CommandLine;
using Pemu.App.Commands;

namespace Pemu.App;

/// <summary>
/// Every subcommand of pemu-ar. A written list, not a search of the assembly: the search loaded every type of the
/// program (and the assemblies they stand on) at each start. A test checks that no command is left out.
/// </summary>
public static class CommandTable
{
    public static ICliCommand[] All() =>
    [
        new DemoCommand(), new DetectCommand(), new MarkersCommand(), new ModelInfoCommand(), new ProcedureCommand(), new SimCommand(),
    ];

    /// <summary>
    /// Runs a command given only plain words (`model-info FILE`) without building the option tree, which costs
    /// a one-shot command more than its own work; null when the words need the parser (options, help, response
    /// files, another number of words).
    /// </summary>
    public static int? TryRunPlain(string[] args, TextWriter error)
    {
        if (PlainCommand(args) is not { } command) return null;
        try
        {
            return command.RunPlain(args[1..]);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // As the parser's invocation reports what escapes an action.
            ReportUnhandled(ex, error);
            return 1;
        }
    }

    /// <summary>The command these words run in their plain form, or null.</summary>
    public static IPlainWordsCommand? PlainCommand(string[] args)
    {
        if (args.Length == 0) return null;
        for (int i = 1; i < args.Length; i++)
            if (!IsPlainWord(args[i])) return null;
        return PlainWordsCommand(args[0]) is { } p && args.Length - 1 == p.PlainWords ? p : null;
    }

    /// <summary>The command of this name that runs from plain words, made only when asked for (making every
    /// command loads the assemblies they stand on).</summary>
    public static IPlainWordsCommand? PlainWordsCommand(string name) => name switch
    {
        "model-info" => new ModelInfoCommand(),
        _ => null,
    };

    /// <summary>A word the parser takes as an argument value as it stands: no option, response file or directive.</summary>
    private static bool IsPlainWord(string word) => word.Length > 0 && word[0] is not ('-' or '@' or '[');

    /// <summary>What the option parser writes for an exception that escapes a command's action.</summary>
    public static void ReportUnhandled(Exception ex, TextWriter error)
    {
        bool colour = !Console.IsOutputRedirected;
        if (colour) { Console.ResetColor(); Console.ForegroundColor = ConsoleColor.Red; }
        error.Write("Unhandled exception: ");
        error.WriteLine(ex.ToString());
        if (colour) Console.ResetColor();
    }

    /// <summary>Every command's tree, sorted by name.</summary>
    public static IEnumerable<Command> Build() => All().Select(c => c.Build()).OrderBy(c => c.Name, StringComparer.Ordinal);
}
