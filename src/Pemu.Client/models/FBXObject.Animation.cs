/*
 * Flattens an FBX version 7 animation graph into named keyframe channels. ImportAnimations indexes
 * the animation records under Objects by id, then reduces Connections to links that start at such
 * a record and end at another one or at a mesh's model. It walks from each stack down through
 * layers and curve nodes to the curves, and one builder collects the channels of the imported
 * stacks. CreateFromFBX calls it after ReadConnections, which sets the ModelID and Parent used
 * here, and logs any exception, so a failed import leaves the meshes in place.
 */
namespace Pemu.Client.Models;

public sealed partial class FBXObject
{
    /// <summary>One connection that involves an animation object.</summary>
    public sealed class AnimLinkage
    {
        public string FromID = "";
        public string ToID = "";
        public string ToProperty = "";
        public AnimLinkageStyle FromStyle;
        /// <summary>
        /// Only this end can be model: StyleOf never yields it, so no link starts at a mesh.
        /// </summary>
        public AnimLinkageStyle ToStyle;

        public enum AnimLinkageStyle { curve = 0, node = 1, layer = 2, stack = 3, model = 4 }
    }

    /// <summary>Turns the version 7 animation stacks, layers, curve nodes and curves into one <see cref="Lamination"/>.</summary>
    public void ImportAnimations(FBXImporter FBX)
    {
        // The parse helpers report errors through m_Fbx, so it must be set even when CreateFromFBX
        // did not run first.
        m_Fbx ??= FBX;
        var curves = new Dictionary<string, FBXImporter.Node>(StringComparer.Ordinal);
        var nodes = new Dictionary<string, FBXImporter.Node>(StringComparer.Ordinal);
        var layers = new Dictionary<string, FBXImporter.Node>(StringComparer.Ordinal);
        var stacks = new Dictionary<string, FBXImporter.Node>(StringComparer.Ordinal);
        // Keeps file order, which enumerating a Dictionary does not promise.
        var stackOrder = new List<string>();
        var animIds = new HashSet<string>(StringComparer.Ordinal);

        foreach (var n in FBX.GetNode("Objects")?.AllChildren ?? [])
        {
            var map = n.Name switch
            {
                "AnimationCurve" => curves, "AnimationCurveNode" => nodes,
                "AnimationLayer" => layers, "AnimationStack" => stacks, _ => null,
            };
            if (map is null) continue;
            var id = n.GetProperty("", "").Split(',')[0].Trim();
            if (!map.TryAdd(id, n)) throw FBX.Error(n.FindProperty(""), $"{n.Name} id {id} appears twice");
            animIds.Add(id);
            if (map == stacks) stackOrder.Add(id);
        }

        AnimLinkage.AnimLinkageStyle? StyleOf(string id)
            => stacks.ContainsKey(id) ? AnimLinkage.AnimLinkageStyle.stack
             : layers.ContainsKey(id) ? AnimLinkage.AnimLinkageStyle.layer
             : nodes.ContainsKey(id) ? AnimLinkage.AnimLinkageStyle.node
             : curves.ContainsKey(id) ? AnimLinkage.AnimLinkageStyle.curve : null;

        var links = new List<AnimLinkage>();
        foreach (var p in FBX.GetNode("Connections")?.AllProperties ?? [])
        {
            var f = p.Value.Split(',');
            if (f.Length < 3) throw FBX.Error(p, "connection with fewer than three fields");
            string from = f[1].Trim(), to = f[2].Trim();
            if (!animIds.Contains(from)) continue;
            var fromStyle = StyleOf(from)!.Value;
            AnimLinkage.AnimLinkageStyle toStyle;
            // A target is tried as an animation record first, then as a model that owns a mesh; a
            // link to anything else is dropped.
            if (StyleOf(to) is { } s) toStyle = s;
            else if (Meshes.Any(m => m.ModelID == to)) toStyle = AnimLinkage.AnimLinkageStyle.model;
            else continue;
            var prop = "";
            if (f[0].Trim() == "\"OP\"" && f.Length >= 4)
            {
                prop = f[3].Trim();
                if (prop.Length >= 2) prop = prop[1..^1];
            }
            links.Add(new AnimLinkage { FromID = from, ToID = to, ToProperty = prop, FromStyle = fromStyle, ToStyle = toStyle });
        }

        var builder = new Lamination.LanimBuilder();
        foreach (var stackId in stackOrder)
        {
            // The last matching property in the stack's first child block wins. The value only
            // gates the stack: absent or zero skips it, and key times are not scaled by it.
            long stackTime = 0;
            var block = stacks[stackId].Children?.FirstOrDefault();
            foreach (var p in block?.AllProperties ?? [])
            {
                var f = p.Value.Split(',');
                if (f[0].Trim() is "\"ReferenceStart\"" or "\"ReferenceEnd\"" or "\"ReferenceStop\"" or "\"LocalStop\"" && f.Length >= 5)
                    stackTime = ParseLong(f[4], p);
            }
            if (stackTime == 0) continue;

            foreach (var layer in links.Where(l => l.ToStyle == AnimLinkage.AnimLinkageStyle.stack && l.ToID == stackId))
            foreach (var nodeLink in links.Where(l => l.ToID == layer.FromID))
            {
                var nodeId = nodeLink.FromID;
                // A curve node that drives several models is imported for the first one only.
                var modelLink = links.FirstOrDefault(l => l.ToStyle == AnimLinkage.AnimLinkageStyle.model && l.FromID == nodeId);
                var modelId = modelLink?.ToID ?? "";
                var property = modelLink?.ToProperty ?? "";
                var mesh = Meshes.FirstOrDefault(m => m.ModelID == modelId);
                if (mesh is null) { Log.Info("Can't find mesh for keyframe..."); continue; }

                var path = "";
                // Parent links come from the file and may form a loop, so the walk ends after 4096
                // steps.
                int guard = 0;
                for (var m = mesh; m.Parent is not null && guard++ < 4096; m = m.Parent)
                    path = path.Length == 0 ? m.Name : m.Name + "/" + path;
                // The topmost mesh is left out unless it is itself the animated one: in Root > Arm
                // > Hand, Hand gives Arm/Hand/ and Root gives Root/.
                var prefix = (path.Length == 0 ? mesh.Name : path) + "/";
                var channel = property switch
                {
                    "Lcl Translation" or "Lcl Position" or "Lcl Translate" => "Translate",
                    "Lcl Rotation" or "Lcl Rotate" => "Rotate",
                    "Lcl Scaling" or "Lcl Scale" => "Scale",
                    _ => "",
                };
                var axis = "";
                foreach (var curveLink in links.Where(l => l.ToID == nodeId && l.FromStyle == AnimLinkage.AnimLinkageStyle.curve))
                {
                    // Y and Z trade places as in ApplyTransformProperty, so a d|Y curve of Lcl
                    // Translation becomes Translate:Z.
                    axis = curveLink.ToProperty switch
                    {
                        "d|X" => channel + ":X", "d|Y" => channel + ":Z", "d|Z" => channel + ":Y", _ => axis,
                    };
                    var curve = curves[curveLink.FromID];
                    var ch = builder.AddChannel(prefix + axis);
                    var def = curve.FindProperty("Default") ?? throw FBX.Error(curve.FindProperty(""), "animation curve without a default value");
                    ch.Default = ParseFloat(def.Value, def);
                    var timesProp = ArrayProperty(curve, "KeyTime");
                    var valuesProp = ArrayProperty(curve, "KeyValueFloat");
                    // Without key times the channel keeps just its default. Surplus values are
                    // ignored; too few throw before the key loop could index past them.
                    var times = timesProp is null ? [] : Longs(timesProp);
                    var values = valuesProp is null ? [] : Doubles(valuesProp);
                    if (values.Length < times.Length) throw FBX.Error(valuesProp ?? timesProp, $"curve has {times.Length} key times but {values.Length} values");
                    // The mirror from the file's axes to the engine's turns every rotation the other way.
                    bool negate = channel == "Rotate";
                    for (int i = 0; i < times.Length; i++)
                    {
                        // Whole-number division drops the remainder: 250,000,000 becomes 2. Keys
                        // that land on the same t collapse, and TryAdd keeps the first.
                        float t = times[i] / 100_000_000;
                        float v = (float)values[i];
                        ch.Keyframes.TryAdd(t, negate ? -v : v);
                    }
                }
            }
        }
        builder.Normalise(1);
        // Reached only when nothing above threw, so one bad curve discards the whole animation;
        // otherwise one Lamination is added, even without channels.
        Animations.Add(builder.Create());
    }
}
