using System.Globalization;
using System.Xml;

namespace Pemu.Client.Scripts;

/// <summary>
/// Turns the text of a procedure into its ordered steps: options applied, markers recorded, repetition blocks
/// expanded, conditional groups built, one step per element with its attributes set. The engine appends the
/// closing block and runs the result.
/// </summary>
public sealed class ScriptDocument
{
    public const string IndexPlaceholder = "%INDEX%";
    public const string LoopPlaceholder = "%LOOP%";

    /// <summary>Most nodes one document may expand to, so that a mistyped range cannot exhaust memory.</summary>
    public static int MaxNodes { get; set; } = 20000;

    /// <summary>The steps built, in run order (the closing block is not among them).</summary>
    public List<ScriptStep> Steps { get; } = new();
    /// <summary>Marker names and their positions in the expanded node list.</summary>
    public Dictionary<string, int> Markers { get; } = new(StringComparer.Ordinal);
    /// <summary>The node list as expanded (repetition clones included).</summary>
    public List<XmlNode> Nodes { get; } = new();
    /// <summary>Set by the option "lockcamera".</summary>
    public bool FreezeCamera { get; private set; }
    /// <summary>Set by the option "noreturn".</summary>
    public bool ReturnCamera { get; private set; }
    /// <summary>Why the whole document failed, or null; the steps built before the failure are kept.</summary>
    public string? Error { get; private set; }
    /// <summary>True when there was nothing to build: no text, no root element, or an empty step list.</summary>
    public bool IsEmpty { get; private set; }

    static ScriptDocument() => StaticResets.Register(() => MaxNodes = 20000);

    private ScriptDocument() { }

    /// <summary>Builds a procedure from its text; never throws.</summary>
    public static ScriptDocument Build(string? content)
    {
        var d = new ScriptDocument();
        try
        {
            d.BuildFrom(content);
        }
        catch (Exception ex) when (ex is XmlException or InvalidOperationException or ArgumentException)
        {
            d.Error = ex.Message;
        }
        if (d.Error is not null) Log.Error("Error: " + d.Error);
        return d;
    }

    private void BuildFrom(string? content)
    {
        if (string.IsNullOrEmpty(content)) { IsEmpty = true; return; }
        // A declaration, a comment or a document type before the root used to make the procedure silently empty:
        // the procedure is the root element, whatever precedes it.
        var doc = SafeXml.TryParse(content, out string parseError, ignoreDtd: true);
        if (doc is null) throw new XmlException(parseError);
        var container = doc.DocumentElement;
        if (container is null || !container.HasChildNodes) { IsEmpty = true; return; }
        XmlNode list = container;
        if (container.FirstChild is XmlElement { Name: "script" } inner) list = inner;
        if (!list.HasChildNodes) { IsEmpty = true; return; }

        foreach (XmlElement option in doc.GetElementsByTagName("option"))
        {
            var name = option.GetAttributeNode("name")?.Value
                ?? throw new InvalidOperationException("An option element has no name attribute.");
            Log.Info("Processing Option: " + name);
            if (name == "lockcamera") FreezeCamera = true;
            else if (name == "noreturn") ReturnCamera = true;
        }

        foreach (XmlNode n in list.ChildNodes) Nodes.Add(n);
        // The length is read afresh at every node: repetition clones are inserted after their block and walked next.
        for (int i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i];
            if (node.NodeType == XmlNodeType.Comment) continue;
            switch (node.Name)
            {
                case "marker":
                    var markerName = (node as XmlElement)?.GetAttributeNode("name")?.Value
                        ?? throw new InvalidOperationException("A marker element has no name attribute.");
                    if (!Markers.TryAdd(markerName, i))
                        throw new InvalidOperationException($"The marker name \"{markerName}\" is used twice.");
                    break;
                case "option":
                    break;
                case "for":
                    Expand(i);
                    break;
                case "if":
                    BuildGroup(node);
                    break;
                default:
                    if (BuildStep(node) is { } step) Steps.Add(step);
                    break;
            }
        }
    }

    /// <summary>One step from a node: its class by name, its fields from the attributes; null (logged) when no class has the name.</summary>
    public static ScriptStep? BuildStep(XmlNode node)
    {
        var step = ScriptStepTypes.Create(node.Name);
        if (step is null)
        {
            Log.Error("Type Not Found: " + node.Name + " - Step Will Be Skipped");
            return null;
        }
        if (node.Attributes is { } attributes)
            foreach (XmlAttribute a in attributes) ScriptStepTypes.SetField(step, a.Name, a.Value);
        return step;
    }

    private void BuildGroup(XmlNode node)
    {
        var step = BuildStep(node);
        if (step is null) return;
        if (step is scriptif group)
        {
            foreach (XmlNode child in node.ChildNodes)
                if (BuildStep(child) is { } sub) group.SubSteps.Add(sub);
        }
        Steps.Add(step);
        if (step is scriptif g) Steps.AddRange(g.SubSteps);
    }

    /// <summary>Inserts the block's clones right after it: each loop value in turn, each child in order.</summary>
    private void Expand(int i)
    {
        var block = (XmlElement)Nodes[i];
        try
        {
            int start = IntAttribute(block, "start"), end = IntAttribute(block, "end");
            int offset = 1, repetition = 0;
            for (long value = start; value <= end; value++, repetition++)
            {
                if (Nodes.Count + block.ChildNodes.Count > MaxNodes)
                    throw new InvalidOperationException($"the block would make the procedure longer than {MaxNodes} nodes");
                string index = value.ToString(CultureInfo.InvariantCulture), loop = repetition.ToString(CultureInfo.InvariantCulture);
                foreach (XmlNode child in block.ChildNodes)
                {
                    if (child.Name.Contains("#comment", StringComparison.Ordinal)) continue;
                    if (child is not XmlElement original)
                        throw new InvalidOperationException($"\"{child.Name}\" inside a repetition block is not an element.");
                    var clone = block.OwnerDocument.CreateElement(original.Name);
                    foreach (XmlAttribute a in original.Attributes)
                        clone.SetAttribute(a.Name, a.Value.Replace(IndexPlaceholder, index, StringComparison.Ordinal).Replace(LoopPlaceholder, loop, StringComparison.Ordinal));
                    Nodes.Insert(i + offset++, clone);
                }
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or XmlException or ArgumentException)
        {
            Log.Error("Unable to add 'for loop' item " + ex.Message);
        }
    }

    private static int IntAttribute(XmlElement e, string name)
    {
        var text = e.GetAttributeNode(name)?.Value ?? throw new InvalidOperationException($"the \"{name}\" attribute is missing");
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new InvalidOperationException($"the \"{name}\" attribute \"{text}\" is not a whole number");
    }
}
