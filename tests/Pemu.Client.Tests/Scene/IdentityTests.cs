using Pemu.Client.Scene;

namespace Pemu.Client.Tests.Scene;

public class IdentityTests : EngineTestBase
{
    private static Identity With(string name, int id)
    {
        var identity = new SceneObject(name).AddComponent<Identity>();
        identity.Name = name;
        identity.PEMUID = id;
        return identity;
    }

    [Fact]
    public void Redirects_are_followed_to_the_end_of_the_chain()
    {
        var a = With("A", 1);
        var b = With("B", 2);
        var c = With("C", 3);
        a.Redirect = b.SceneObject;
        b.Redirect = c.SceneObject;
        Assert.Same(c, Identity.Get(a.SceneObject));
        Assert.Same(c, a.Follow());
        Assert.Same(c, c.Follow());
        Assert.Null(Identity.Get(new SceneObject("plain")));
        Assert.Null(Identity.Get(null));
    }

    [Fact]
    public void A_redirect_to_an_object_without_an_identity_gives_none()
    {
        var a = With("A", 1);
        a.Redirect = new SceneObject("bare");
        Assert.Null(Identity.Get(a.SceneObject));
        Assert.Same(a, a.Follow());
    }

    [Fact]
    public void A_redirect_cycle_stops_with_one_log_line_instead_of_looping()
    {
        var a = With("A", 1);
        var b = With("B", 2);
        var c = With("C", 3);
        a.Redirect = b.SceneObject;
        b.Redirect = c.SceneObject;
        c.Redirect = a.SceneObject;
        Assert.Same(c, Identity.Get(a.SceneObject));
        Assert.Same(c, Identity.Get(a.SceneObject));
        Assert.Same(a, b.Follow());
        Assert.Single(LogLines, l => l.Text.Contains("form a cycle at A", StringComparison.Ordinal) && l.Level == LogLevel.Warning);

        c.Redirect = c.SceneObject;
        Assert.Same(c, c.Follow());
    }
}
