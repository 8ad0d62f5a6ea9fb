using System.CommandLine;
using Pemu.Tracking.Codes;
using Pemu.Tracking.Markers;

namespace Pemu.App.Commands;

/// <summary>`pemu-ar markers`: writes printable sheets of matrix-code markers.</summary>
public sealed class MarkersCommand : ICliCommand
{
    public Command Build()
    {
        var ids = new Option<string>("--ids") { Description = "Marker ids: a number, a range such as 0-9, or a list such as 0-3,7", DefaultValueFactory = _ => "0-9" };
        var size = new Option<double>("--size-mm") { Description = "Side of each marker in millimetres, border included", DefaultValueFactory = _ => 80 };
        var output = new Option<string>("--out") { Description = "Folder the PNG sheets are written to", DefaultValueFactory = _ => "." };
        var type = new Option<int>("--matrix-code-type") { Description = "Matrix-code type: 3, 259, 515, 4, 772 or 1028", DefaultValueFactory = _ => 3 };
        var dpi = new Option<double>("--dpi") { Description = "Print resolution of the sheets", DefaultValueFactory = _ => 300 };
        var command = new Command("markers", "Write printable A4 sheets of square markers (PNG, 300 dpi), each labelled with its id and size");
        foreach (var o in new Option[] { ids, size, output, type, dpi }) command.Options.Add(o);
        command.SetAction(result =>
        {
            var outw = result.InvocationConfiguration.Output;
            var err = result.InvocationConfiguration.Error;
            var family = MatrixCodeFamily.ForType(result.GetValue(type));
            if (family is null)
            {
                err.WriteLine($"markers: matrix-code type {result.GetValue(type)} is not supported; use one of {string.Join(", ", MatrixCodeFamily.Families.Select(f => $"{f.Type} ({f.Name})"))}.");
                return 2;
            }
            if (!MarkerSheet.TryParseIds(result.GetValue(ids) ?? "", out var list, out var why))
            {
                err.WriteLine($"markers: --ids {why}.");
                return 2;
            }
            MarkerSheet sheet;
            try { sheet = new MarkerSheet(list, result.GetValue(size), family, result.GetValue(dpi)); }
            catch (ArgumentException ex)
            {
                err.WriteLine($"markers: {ex.Message.Split(" (Parameter")[0]}.");
                return 2;
            }
            try
            {
                foreach (var path in sheet.Write(result.GetValue(output)!)) outw.WriteLine(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                err.WriteLine($"markers: cannot write to '{result.GetValue(output)}': {ex.Message}");
                return 1;
            }
            err.WriteLine($"markers: {list.Count} markers of type {family.Type} ({family.Name}), {sheet.SizeMm:0.#} mm, on {sheet.PageCount} page(s); print at 100 % scale.");
            return 0;
        });
        return command;
    }
}
