/*
 * Checks how VEAssetHierarchy.Find resolves slash-separated paths over a small object tree. The
 * constructor builds the tree through Add, which records each object under its full path so that
 * test data can name a start object as text. PathOf turns a result back into such a path, with
 * "none" for null. Two further tests destroy or deactivate objects to see what the lookup still
 * finds.
 */
using Pemu.Client.Scene;

namespace Pemu.Client.Tests.Scene;

public class ScenePathTests : EngineTestBase
{
    /// <summary>
    /// Keyed by the full path at creation, which keeps the objects named Valve apart. Keys are
    /// case-sensitive, unlike the paths under test.
    /// </summary>
    private readonly Dictionary<string, SceneObject> m_At = new();

    /// <summary>
    /// Dynamic Object Base
    ///   PUMPS / p1 / Valve, PUMPS / P2
    ///   Tanks / T1 / Inner / Valve (deep), Tanks / T2 / Valve (shallower, later), Tanks / valve-less T3
    ///   all
    /// </summary>
    public ScenePathTests()
    {
        var root = Add("Dynamic Object Base", null);
        var pumps = Add("PUMPS", root);
        Add("Valve", Add("p1", pumps));
        Add("P2", pumps);
        var tanks = Add("Tanks", root);
        // This Valve is created first but lies one level deeper than the one under T2. "*Valve"
        // from Tanks must return T2's, so the search goes level by level; going down branch by
        // branch would find this one first.
        Add("Valve", Add("Inner", Add("T1", tanks)));
        Add("Valve", Add("T2", tanks));
        Add("all", root);
        Add("Elsewhere", null);
    }

    private SceneObject Add(string name, SceneObject? parent)
    {
        var o = new SceneObject(name, parent?.Transform);
        m_At[PathOf(o)] = o;
        return o;
    }

    private static string PathOf(SceneObject? o)
    {
        if (o is null) return "none";
        var parts = new List<string>();
        // Walks up to the top, putting each parent's name in front.
        for (var t = o.Transform; t is not null; t = t.Parent) parts.Insert(0, t.SceneObject.Name);
        return string.Join("/", parts);
    }

    private const string Root = "Dynamic Object Base";

    /// <summary>
    /// A "*" search includes the start object itself, and among matches of equal depth the earlier
    /// branch wins. In "../.." both segments climb, from Valve through p1 to PUMPS. Without a start
    /// object a relative path begins at the root, but the empty path returns the start object
    /// itself, hence "none".
    /// </summary>
    [Theory]
    // from the root, case never matters
    [InlineData("/Pumps/P1", Root + "/Tanks/T2", Root + "/PUMPS/p1")]
    [InlineData("/pumps/p1/valve", null, Root + "/PUMPS/p1/Valve")]
    // direct children only, unless the segment starts with "*"
    [InlineData("Valve", Root + "/PUMPS/p1", Root + "/PUMPS/p1/Valve")]
    [InlineData("Valve", Root + "/PUMPS", "none")]
    [InlineData("*Valve", Root + "/Tanks", Root + "/Tanks/T2/Valve")]
    [InlineData("*Valve", Root, Root + "/PUMPS/p1/Valve")]
    [InlineData("*Pumps", Root + "/PUMPS", Root + "/PUMPS")]
    [InlineData("*Nothing/p1", Root, "none")]
    [InlineData("*Nothing", Root, "none")]
    // ".." alone names the object itself; inside a path it climbs, and stays at the top
    [InlineData("..", Root + "/PUMPS/p1", Root + "/PUMPS/p1")]
    [InlineData("../..", Root + "/PUMPS/p1/Valve", Root + "/PUMPS")]
    [InlineData("../PUMPS", Root, Root + "/PUMPS")]
    [InlineData("..", null, Root)]
    [InlineData("../../P2", Root + "/PUMPS/p1/Valve", Root + "/PUMPS/P2")]
    // ordinary segments, empty paths and empty segments
    [InlineData("ALL", Root, Root + "/all")]
    [InlineData("/all", "Elsewhere", Root + "/all")]
    [InlineData("", Root + "/Tanks", Root + "/Tanks")]
    [InlineData("", null, "none")]
    [InlineData("/", null, "none")]
    [InlineData("PUMPS//p1", Root, "none")]
    [InlineData("PUMPS/", Root, "none")]
    [InlineData("/*", null, "none")]
    public void Paths_resolve_from_the_given_object_or_the_root(string path, string? from, string expected)
    {
        var start = from is null ? null : m_At[from];
        Assert.Equal(expected, PathOf(VEAssetHierarchy.Find(path, start)));
    }

    [Fact]
    public void Without_the_root_object_every_rooted_path_gives_none()
    {
        // Takes effect at once, so no frame is needed before the lookups.
        EngineObject.DestroyImmediate(m_At[Root]);
        Assert.Null(VEAssetHierarchy.Find("/PUMPS"));
        Assert.Null(VEAssetHierarchy.Find("PUMPS"));
        Assert.Null(VEAssetHierarchy.Find(".."));
        // An empty path returns its start object without needing the root.
        Assert.Same(m_At["Elsewhere"], VEAssetHierarchy.Find("", m_At["Elsewhere"]));
    }

    [Fact]
    public void An_inactive_root_is_not_found_but_an_inactive_child_is()
    {
        // Activity matters only for finding the root; below it, children are matched whether
        // active or not.
        m_At[Root + "/PUMPS"].SetActive(false);
        Assert.Same(m_At[Root + "/PUMPS/p1"], VEAssetHierarchy.Find("/PUMPS/p1"));
        m_At[Root].SetActive(false);
        Assert.Null(VEAssetHierarchy.Find("/PUMPS/p1"));
    }
}
