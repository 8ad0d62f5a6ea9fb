using System.CommandLine;
using Pemu.App;

namespace Pemu.App.Tests;

public class CommandTableTests
{
    [Fact]
    public void Every_command_of_the_program_is_in_the_table_and_listed_in_help_and_reached_by_its_name()
    {
        var implementations = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(ICliCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .OrderBy(t => t.FullName).ToList();
        Assert.Equal(implementations, CommandTable.All().Select(c => c.GetType()).OrderBy(t => t.FullName));

        var root = Program.BuildRoot();
        var help = new StringWriter();
        Assert.Equal(0, root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = help }));
        foreach (var command in CommandTable.All())
        {
            var name = command.Build().Name;
            Assert.Matches(@"(?m)^\s+" + System.Text.RegularExpressions.Regex.Escape(name) + @"\b", help.ToString());
            var parse = root.Parse([name, "--help"]);
            Assert.Empty(parse.Errors);
            Assert.Equal(name, parse.CommandResult.Command.Name);
            if (command is IPlainWordsCommand plain) Assert.Equal(name, plain.Name);
            // Found by its name for the plain form exactly when it has one.
            Assert.Equal(command is IPlainWordsCommand ? command.GetType() : null, CommandTable.PlainWordsCommand(name)?.GetType());
        }
    }

    [Theory]
    [InlineData(true, "model-info", "x.obj")]
    [InlineData(true, "model-info", "/tmp/a b/ü.obj")]
    [InlineData(true, "model-info", "demo")]
    [InlineData(true, "model-info", "model-info")]
    [InlineData(true, "model-info", "a=b:c.obj")]
    [InlineData(true, "model-info", "help")]
    [InlineData(false, "model-info")]
    [InlineData(false, "model-info", "a.obj", "b.obj")]
    [InlineData(false, "model-info", "-h")]
    [InlineData(false, "model-info", "--help")]
    [InlineData(false, "model-info", "--", "x.obj")]
    [InlineData(false, "model-info", "-")]
    [InlineData(false, "model-info", "@args.rsp")]
    [InlineData(false, "model-info", "[diagram]")]
    [InlineData(false, "model-info", "")]
    [InlineData(false, "Model-Info", "x.obj")]
    [InlineData(false, "--headless", "model-info", "x.obj")]
    [InlineData(false, "demo", "x")]
    [InlineData(false)]
    public void Plain_words_run_the_command_the_option_parser_would_with_the_same_values(bool plain, params string[] args)
    {
        var command = CommandTable.PlainCommand(args);
        Assert.Equal(plain, command is not null);
        if (command is null) return;
        var parse = Program.BuildRoot().Parse(args);
        Assert.Empty(parse.Errors);
        Assert.Equal(command.Name, parse.CommandResult.Command.Name);
        var values = parse.CommandResult.Command.Arguments.Select(a => parse.GetValue<string>(a.Name)).ToArray();
        Assert.Equal(args[1..], values);
    }

    [Fact]
    public void An_exception_out_of_a_plain_command_is_reported_as_the_option_parser_reports_it()
    {
        var failing = new Command("fail");
        failing.SetAction(new Func<ParseResult, int>(_ => throw new InvalidOperationException("it broke")));
        var parsed = new StringWriter();
        int parsedCode = new RootCommand { failing }.Parse(["fail"]).Invoke(new InvocationConfiguration { Error = parsed });

        var ours = new StringWriter();
        Exception thrown;
        try { throw new InvalidOperationException("it broke"); } catch (Exception ex) { thrown = ex; }
        CommandTable.ReportUnhandled(thrown, ours);

        Assert.Equal(1, parsedCode);
        Assert.Equal(FirstLine(parsed.ToString()), FirstLine(ours.ToString()));
        static string FirstLine(string s) => s.Split('\n')[0];
    }

    internal static string ModelFixture(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "tests", "Pemu.Client.Tests", "Models", "fixtures", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException(name);
    }
}

/// <summary>`pemu-ar model-info` as a program against the same command run inside a program that goes on.</summary>
[Collection(Pemu.TestHost.EngineCollection.Name)]
public class ModelInfoProcessTests
{
    [Fact]
    public void Model_info_prints_the_same_with_and_without_the_option_parser()
    {
        var fixture = CommandTableTests.ModelFixture("nested.obj");
        var missing = Path.Combine(Path.GetTempPath(), "no-such-model-" + Guid.NewGuid().ToString("N") + ".obj");
        foreach (var file in new[] { fixture, missing })
        {
            // "--" ends the options: the same words, read by the parser.
            var plain = PemuAr.Run(TimeSpan.FromSeconds(60), "model-info", file);
            var parsed = PemuAr.Run(TimeSpan.FromSeconds(60), "model-info", "--", file);
            Assert.Equal(parsed, plain);
        }
    }

    [Fact]
    public void The_program_describes_every_model_as_the_command_does_inside_a_running_program()
    {
        var folder = Path.GetDirectoryName(CommandTableTests.ModelFixture("nested.obj"))!;
        var cut = Path.Combine(Path.GetTempPath(), $"cut-{Guid.NewGuid():N}.fbx");
        File.WriteAllBytes(cut, File.ReadAllBytes(Path.Combine(folder, "cube.fbx"))[..2000]);
        try
        {
            var files = Directory.GetFiles(folder).Where(f => Path.GetExtension(f) is ".fbx" or ".obj" or ".ply" or ".svg").Order()
                .Append(cut).Append(Path.Combine(folder, "make-fixtures.sh")).ToList();
            foreach (var file in files)
            {
                var o = new StringWriter(); var e = new StringWriter();
                int code = Pemu.App.Commands.ModelInfoCommand.Run(file, o, e);
                Assert.Equal((code, o.ToString(), e.ToString()), PemuAr.Run(TimeSpan.FromSeconds(60), "model-info", file));
            }
        }
        finally { File.Delete(cut); }
    }
}
