namespace Pemu.Client.Scene;

/// <summary>The interactions of one target that are ready now, sorted by name, and the one the user runs by name.</summary>
public sealed class Interactor
{
    /// <summary>Names of the offered interactions, sorted.</summary>
    public List<string> Interactions = new();
    /// <summary>The offered interactions, in component order.</summary>
    public List<Interaction> IList = new();
    /// <summary>Second-level choices of the last interaction run.</summary>
    public List<InteractionSubItem> Subs = new();
    public Interaction[] I = [];
    public SceneObject? G;
    public Interaction? Remaining;
    public int RunningCount;
    public int ActiveSubItem = -1;

    public Interactor() { }

    public Interactor(SceneObject? GO) => GetInteractions(GO);

    /// <summary>Rebuilds the offer for a target; the tap menu calls it on every GUI pass so the offer follows the live values.</summary>
    public void GetInteractions(SceneObject? GO)
    {
        IList.Clear();
        Interactions.Clear();
        G = GO;
        Remaining = null;
        RunningCount = 0;
        AddInteractions(GO);
        if (IList.Count == 0 && Remaining is not null)
        {
            Log.Info("Introducing 'Remaining' Interaction");
            IList.Add(Remaining);
            Interactions.Add(Remaining.Name);
        }
        Interactions.Sort(StringComparer.InvariantCulture);
    }

    /// <summary>The scan: the target's identity object stands in for it; running interactions empty the offer.</summary>
    public void AddInteractions(SceneObject? GO)
    {
        if (GO is not null && GO.GetComponent<Identity>() is not null && Identity.Get(GO) is { } end) GO = end.SceneObject;
        I = GO.IsAlive() ? GO!.GetComponents<Interaction>() : [];
        for (int i = 0; i < I.Length; i++)
        {
            var interaction = I[i];
            try
            {
                if (!interaction.isReady()) continue;
                if (interaction.Action == Interaction.ConditionType.remaining && Remaining is null)
                {
                    Remaining = interaction;
                    continue;
                }
                if (interaction.isRunning())
                {
                    // A target whose ready interaction is still playing offers nothing, not even its fallback.
                    IList.Clear();
                    Interactions.Clear();
                    Remaining = null;
                    return;
                }
                IList.Add(interaction);
                Interactions.Add(interaction.Name);
            }
            catch (Exception ex)
            {
                Log.Warning("Spotted Exception " + ex.Message + " on Interaction " + i);
            }
        }
    }

    /// <summary>Runs the first offered interaction with exactly this name.</summary>
    public void Interact(string Name)
    {
        Subs.Clear();
        try
        {
            foreach (var interaction in IList)
            {
                if (interaction.Name != Name) continue;
                interaction.Interact(this);
                break;
            }
        }
        finally
        {
            ActiveSubItem = -1;
        }
    }
}
