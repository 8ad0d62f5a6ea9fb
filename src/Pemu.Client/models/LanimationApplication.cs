namespace Pemu.Client.Models;

/// <summary>An animation bound to scene objects: one application per object and transform kind.</summary>
public sealed class LanimationApplication
{
    public List<Application> Applications = new();

    /// <summary>Sets every bound value for the position <paramref name="Time"/> (0 to 1).</summary>
    public void Animate(float Time)
    {
        foreach (var a in Applications) a.Animate(Time);
    }

    public sealed class KeySet
    {
        public Lamination.Keyframe[] KFArray = [];
        public int ChannelID = -1;
        public float Default = float.NaN;
    }

    public sealed class Application
    {
        public string Name = "";
        public float Duration = 1;
        public float Default = float.NaN;
        public SceneObject? GO;
        public LAnim.ILAnimationApplier Applier;
        public float[] BaseChannelValues;
        public float[] PreviousChannelValues;
        public List<KeySet> KeyframeSets = new();
        public float AnimLength = 1;

        public Application(LAnim.ILAnimationApplier App)
        {
            Applier = App;
            int n = App.GetChannelCount();
            BaseChannelValues = new float[n];
            for (int c = 0; c < n; c++) BaseChannelValues[c] = App.GetChannel(c);
            PreviousChannelValues = (float[])BaseChannelValues.Clone();
        }

        /// <summary>Linear between keys; before the first key from the base value (as a key at time -1); the last key holds after the end.</summary>
        public void Animate(float Perc)
        {
            float T = Duration * Perc;
            for (int c = 0; c < BaseChannelValues.Length; c++)
            {
                float prevT = -1, prevV = BaseChannelValues[c], nextT = -1, nextV = BaseChannelValues[c];
                bool any = false;
                foreach (var set in KeyframeSets)
                {
                    if (set.ChannelID != c) continue;
                    any = true;
                    foreach (var k in set.KFArray)
                    {
                        if (k.TimeOffset < T) { prevT = k.TimeOffset; prevV = k.Value; }
                        else { nextT = k.TimeOffset; nextV = k.Value; break; }
                    }
                }
                if (!any) continue;
                float span = nextT - prevT;
                float f = span == 0 ? 0 : Math.Clamp((T - prevT) / span, 0f, 1f);
                if (float.IsNaN(f)) f = 0;
                Applier.SetChannel(c, prevV + (nextV - prevV) * f);
            }
            Applier.Apply();
        }
    }
}
