using Pemu.Client.Scripts;

namespace Pemu.Client.Scene;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>
/// Places a point of interest for the rest of the procedure ("gyroobject" in a document). The first such step
/// opens the points-of-interest view and ties it to its procedure; each step removes its point when it ends.
/// </summary>
public sealed class scriptgyroobject : ScriptStep
{
    public string Name = "Name Here";
    public string Description = "Description Here";
    /// <summary>"a,b,c", placed at (c, b, a).</summary>
    public string Position = "0,0,5";

    public override void Begin()
    {
        if (!GyroObjects.Instance.IsAlive())
        {
            var view = World.FindObjectOfType<GyroObjects>()
                ?? throw new InvalidOperationException("There is no points-of-interest view (GyroObjects) in the scene to place \"" + Name + "\" in.");
            view.ParentScript = Parent;
            view.SceneObject.SetActive(true);
            view.Enabled = true;
        }
        GyroObjects.AddObject(Name, Description, Position);
        Finished();
    }

    public override void Cleanup() => GyroObjects.RemoveObject(Name);
}
