/*
 * Carries a keyframe animation from channel paths to scene objects. A LanimBuilder hands out one
 * ChannelBuilder per path and the caller fills its keys; Normalise can then rescale the times, and
 * Create copies everything into the arrays of a Lamination. Normalise has to come before Create,
 * which takes both the key times and TotalTime from the builders as they stand. Apply then finds
 * each channel's object and adds its keys to a LanimationApplication, grouped by object and
 * channel name.
 */
namespace Pemu.Client.Models;

/// <summary>One keyframe animation: channels of keys addressed by object path, channel and axis.</summary>
public sealed class Lamination
{
    public Channel[] Channels = [];
    /// <summary>The largest absolute key time of all channels; 0 without keys.</summary>
    public float TotalTime;

    public readonly record struct Keyframe(float TimeOffset, float Value);

    public sealed class Channel
    {
        public SceneObject? Obj;
        /// <summary>
        /// Slash-separated path below the object given to Apply; null or empty means that object
        /// itself.
        /// </summary>
        public string? ObjectName = "";
        public string ChannelName = "";
        public string SubChannelName = "";
        public Keyframe[] Keyframes = [];
        /// <summary>
        /// NaN until a default is set; it never equals itself, so test it with float.IsNaN.
        /// </summary>
        public float Default = float.NaN;
    }

    /// <summary>A channel being filled; keys keep their insertion order.</summary>
    public sealed class ChannelBuilder
    {
        public string? ObjectName;
        public string ChannelName = "";
        public string? SubchannelName;
        public OrderedKeys Keyframes = new();
        public float Default = float.NaN;
    }

    /// <summary>Time → value, enumerated in insertion order.</summary>
    public sealed class OrderedKeys : IEnumerable<KeyValuePair<float, float>>
    {
        private readonly Dictionary<float, float> m_Map = new();
        /// <summary>
        /// Kept in step with m_Map, which supplies lookup and refuses duplicates while this list
        /// supplies the order. TryAdd is the one place that writes either.
        /// </summary>
        private readonly List<float> m_Order = new();

        public int Count => m_Order.Count;
        public bool ContainsKey(float t) => m_Map.ContainsKey(t);
        public bool TryAdd(float t, float v)
        {
            // The first value for a time stays; a repeated time changes neither collection.
            if (!m_Map.TryAdd(t, v)) return false;
            m_Order.Add(t);
            return true;
        }
        public float this[float t] => m_Map[t];
        public IEnumerator<KeyValuePair<float, float>> GetEnumerator()
        {
            foreach (var t in m_Order) yield return new(t, m_Map[t]);
        }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Collects channels while a file is read.</summary>
    public sealed class LanimBuilder
    {
        public List<ChannelBuilder> Channels = new();

        /// <summary>The channel named by an AnimationChannelPath such as Arm/Hand/Rotate:X; the same text gives the same builder.</summary>
        public ChannelBuilder AddChannel(string Chan)
        {
            string? obj = null;
            var rest = Chan;
            // The last slash ends the object path: Arm/Hand/Rotate:X gives Arm/Hand, Rotate and X.
            // Without a slash the object stays null, without a colon the sub-channel does, and
            // text after a second colon is dropped.
            int slash = Chan.LastIndexOf('/');
            if (slash >= 0) { obj = Chan[..slash]; rest = Chan[(slash + 1)..]; }
            string channel = rest;
            string? sub = null;
            var parts = rest.Split(':');
            if (parts.Length >= 2) { channel = parts[0]; sub = parts[1]; }
            foreach (var c in Channels)
                if (c.ObjectName == obj && c.ChannelName == channel && c.SubchannelName == sub) return c;
            var b = new ChannelBuilder { ObjectName = obj, ChannelName = channel, SubchannelName = sub };
            Channels.Add(b);
            return b;
        }

        /// <summary>Maps every key time of every channel onto 0 to <paramref name="Multiplier"/>.</summary>
        public void Normalise(float Multiplier)
        {
            // One range across all channels keeps them in time with each other: keys at 2, 3 and 6
            // with a multiplier of 1 become 0, 0.25 and 1.
            float min = float.MaxValue, max = float.MinValue;
            foreach (var c in Channels)
                foreach (var kv in c.Keyframes) { min = MathF.Min(min, kv.Key); max = MathF.Max(max, kv.Key); }
            foreach (var c in Channels)
            {
                var map = new OrderedKeys();
                foreach (var kv in c.Keyframes)
                {
                    float t = (kv.Key - min) / (max - min) * Multiplier;
                    // Different times can round to the same float once scaled; throwing here
                    // prevents a key from being lost silently.
                    if (!map.TryAdd(t, kv.Value))
                        throw new InvalidDataException($"two keys of {c.ObjectName}/{c.ChannelName}:{c.SubchannelName} fall on one time");
                }
                c.Keyframes = map;
            }
        }

        public Lamination Create()
        {
            var l = new Lamination { Channels = new Channel[Channels.Count] };
            float total = 0;
            for (int i = 0; i < Channels.Count; i++)
            {
                var b = Channels[i];
                // Keys stay in insertion order, not sorted by time.
                var keys = new Keyframe[b.Keyframes.Count];
                int k = 0;
                foreach (var kv in b.Keyframes)
                {
                    keys[k++] = new Keyframe(kv.Key, kv.Value);
                    if (MathF.Abs(kv.Key) > total) total = MathF.Abs(kv.Key);
                }
                l.Channels[i] = new Channel
                {
                    ObjectName = b.ObjectName, ChannelName = b.ChannelName, SubChannelName = b.SubchannelName ?? "",
                    Keyframes = keys, Default = b.Default,
                };
            }
            l.TotalTime = total;
            return l;
        }
    }

    /// <summary>Binds the channels to the objects under <paramref name="GO"/>, adding applications to <paramref name="BS"/>.</summary>
    public void Apply(SceneObject GO, LanimationApplication BS)
    {
        foreach (var ch in Channels)
        {
            var target = string.IsNullOrEmpty(ch.ObjectName) ? GO : FindGO(ch.ObjectName.Split('/'), GO, 0);
            // A channel whose object isn't found is skipped, and the rest still bind.
            if (target is null) continue;
            LanimationApplication.Application? app = null;
            // Rotate:X, Rotate:Y and Rotate:Z of one object must share an applier, because its
            // Apply writes all three axes at once; separate ones would overwrite each other's
            // axes. Applications already in BS match too.
            foreach (var a in BS.Applications)
                if (a.Name == ch.ChannelName && a.GO == target) { app = a; break; }
            if (app is null)
            {
                // Names are case-sensitive. The new applier reads the target's current transform,
                // so an axis without a channel starts from that value.
                LAnim.ILAnimationApplier? applier = ch.ChannelName switch
                {
                    "Rotate" => new LAnim.RotationApplier(target),
                    "Scale" => new LAnim.ScaleApplier(target),
                    "Translate" => new LAnim.TranslationApplier(target),
                    _ => null,
                };
                if (applier is null) continue;
                app = new LanimationApplication.Application(applier);
                BS.Applications.Add(app);
            }
            app.GO = target;
            app.Name = ch.ChannelName;
            // A sub-channel other than X, Y or Z maps to -1, which SetChannel ignores.
            app.KeyframeSets.Add(new LanimationApplication.KeySet
            {
                ChannelID = app.Applier.MapName(ch.SubChannelName), KFArray = ch.Keyframes, Default = ch.Default,
            });
            // The whole animation's length, even if this channel's keys end sooner.
            app.Duration = TotalTime;
        }
    }

    /// <summary>Follows child names level by level; when a level has no such child, the first object with a mesh
    /// renderer below <paramref name="G"/> (or G itself) named like the last element.</summary>
    public static SceneObject? FindGO(string[] Bits, SceneObject G, int indx)
    {
        var cur = G;
        for (int level = indx; level < Bits.Length; level++)
        {
            var next = cur.Transform.Children.FirstOrDefault(c => c.SceneObject.Name == Bits[level])?.SceneObject;
            if (next is null)
            {
                // The fallback searches from G, not from the level reached, and ignores the names
                // in between: for Arm/Hand without an Arm, a mesh object named Hand at any depth
                // matches, inactive ones included.
                var last = Bits[^1];
                foreach (var r in G.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                    if (r.SceneObject.Name == last) return r.SceneObject;
                return null;
            }
            cur = next;
        }
        return cur;
    }
}
